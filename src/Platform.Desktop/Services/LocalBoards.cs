using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// The boards on this computer: an SQLite database in the data folder, one best score per profile and board.
/// Signing in is taking the local player's profile, named after the system account until the player types another
/// name on the boards' screen (that choice is kept for later runs). A report keeps the higher of the old and the new
/// score, with the time it was first reached. Every query is parameterised.
///
/// A file that is not a readable database of ours is moved aside under a new name with a warning and a new one is
/// started, as the preference file does; a folder that cannot be written leaves the boards in memory for the run.
/// Answers reach their callbacks in <see cref="Pump"/>, which the host calls once a frame on the main thread.
/// </summary>
public sealed class LocalBoards : IBoardsClient, IDisposable
{
    public const string FileName = "boards.db";
    public const int NameMaxLength = BoardNames.MaxLength;
    public const string FallbackName = "Player";

    /// <summary>The layout of the tables this build reads and writes, kept in the file's user_version.</summary>
    public const int SchemaVersion = 1;

    private const string PlayerKey = "player";
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly ILog log;
    private readonly string systemAccount;
    private readonly Func<DateTime> utcNow;
    private readonly List<(Action<bool> Done, bool Result)> pending = new();
    private readonly List<(Action<bool> Done, bool Result)> running = new();
    private SqliteConnection? db;
    private long playerId;
    private bool debug;

    /// <param name="folder">The data folder the database lives in.</param>
    /// <param name="systemAccount">The name of the system account, the player's name until they type another.</param>
    /// <param name="utcNow">The clock the dates of scores come from; the system's by default.</param>
    public LocalBoards(string folder, ILog log, string systemAccount, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        this.log = log;
        this.systemAccount = systemAccount ?? "";
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a damaged database was moved at start-up, if one was.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>False when the boards live in memory for this run (the folder or the file could not be used).</summary>
    public bool Saved { get; private set; }

    public bool IsInitialised => db != null;
    public bool IsAuthenticated { get; private set; }

    /// <summary>The name the player plays under.</summary>
    public string PlayerName { get; private set; } = "";

    /// <summary>Rises with every change of what the boards show, so a screen knows when to read them again.</summary>
    public int Version { get; private set; }

    /// <summary>The screen the game asked for and that is still open, or null.</summary>
    public BoardsScreen? OpenScreen { get; private set; }

    /// <summary>How many times the game asked for the screen.</summary>
    public int ShowCount { get; private set; }

    // ---- the game-services client ----

    public void Initialise(bool debugLogging)
    {
        debug = debugLogging;
        if (db != null) return;
        Open();
    }

    /// <summary>
    /// Starts opening the database file on another thread (its first use loads SQLite and checks the file, which
    /// takes a while), so that <see cref="Initialise"/> finds it open. Nothing reads or shows the boards before
    /// that call all the same.
    /// </summary>
    public void OpenAhead()
    {
        if (db != null || connecting != null) return;
        connecting = Task.Run(Connect);
    }

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var ok = db != null;
        IsAuthenticated = ok;
        if (debug) log.Debug(ok ? $"boards: signed in as {PlayerName}" : "boards: sign-in before the boards were set up");
        pending.Add((done, ok));
    }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var ok = false;
        if (db == null || !IsAuthenticated || string.IsNullOrEmpty(boardId))
        {
            if (debug) log.Debug($"boards: report {score} to {boardId} refused (not signed in)");
        }
        else
        {
            ok = Keep(boardId, playerId, score);
            if (ok) { Version++; pagesStale = true; }
            if (debug) log.Debug($"boards: report {score} to {boardId} for {PlayerName}: {(ok ? "kept" : "failed")}");
        }
        pending.Add((done, ok));
    }

    public void ShowBoards(BoardsScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (db == null) Open();
        OpenScreen = screen;
        ShowCount++;
        if (debug) log.Debug("boards: screen shown");
    }

    /// <summary>Closes the screen (its close button, Escape, the pad's back button).</summary>
    public void CloseBoards()
    {
        OpenScreen = null;
        pages.Clear();
    }

    /// <summary>Hands the answers of the calls made since the last pump to their callbacks.</summary>
    public void Pump()
    {
        if (OpenScreen != null) ReadPages();
        if (pending.Count == 0) return;
        running.AddRange(pending);
        pending.Clear();
        foreach (var (done, result) in running) done(result);
        running.Clear();
    }

    // ---- the screen's side ----

    private readonly Dictionary<(string Board, BoardSpan Span), (int Count, BoardPage? Page)> pages = new();
    private bool pagesStale;

    public BoardsStatus Status => db == null ? new(BoardsState.Opening, "")
        : Saved ? new(BoardsState.Ready, FilePath) : new(BoardsState.NotSaving, "the boards are in memory for this run");

    private static readonly BoardSpan[] AllTimeOnly = [BoardSpan.AllTime];

    /// <summary>Only all time: the file keeps each profile's best, not every game, so a week's best is not known.</summary>
    public IReadOnlyList<BoardSpan> Spans => AllTimeOnly;

    public void Request(string boardId, BoardSpan span, int count)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        if (span != BoardSpan.AllTime) return;
        pages[(boardId, span)] = (count, pages.TryGetValue((boardId, span), out var had) ? had.Page : null);
        pagesStale = true;
    }

    public BoardPage? Page(string boardId, BoardSpan span) => pages.TryGetValue((boardId, span), out var p) ? p.Page : null;

    public void Rename(string name, Action<NameChange> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var outcome = SetPlayerName(name);
        pending.Add((ok => done(outcome), true));
    }

    private void ReadPages()
    {
        if (!pagesStale || db == null) return;
        pagesStale = false;
        foreach (var (key, (count, _)) in pages.ToArray())
            pages[key] = (count, new BoardPage(key.Board, key.Span, Top(key.Board, count), PlayerRow(key.Board)));
        Version++;
    }

    // ---- reading and naming ----

    /// <summary>The best <paramref name="count"/> lines of a board, highest first; equal scores by who got there first.</summary>
    public List<BoardRow> Top(string boardId, int count)
    {
        var rows = new List<BoardRow>();
        if (db == null) return rows;
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = RankedSelect + " ORDER BY rank, set_at, name LIMIT $limit";
            cmd.Parameters.AddWithValue("$board", boardId);
            cmd.Parameters.AddWithValue("$limit", Math.Max(0, count));
            Read(cmd, rows);
        }
        catch (SqliteException e)
        {
            log.Warning($"Cannot read the boards in {FilePath} ({e.Message}).");
        }
        return rows;
    }

    /// <summary>The player's own line of a board, or null when they have no score on it.</summary>
    public BoardRow? PlayerRow(string boardId)
    {
        if (db == null) return null;
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT * FROM (" + RankedSelect + ") WHERE profile = $player";
            cmd.Parameters.AddWithValue("$board", boardId);
            cmd.Parameters.AddWithValue("$player", playerId);
            var rows = new List<BoardRow>(1);
            Read(cmd, rows);
            return rows.Count > 0 ? rows[0] : null;
        }
        catch (SqliteException e)
        {
            log.Warning($"Cannot read the boards in {FilePath} ({e.Message}).");
            return null;
        }
    }

    private const string RankedSelect =
        "SELECT RANK() OVER (ORDER BY s.score DESC) AS rank, p.name AS name, s.score AS score, s.set_at AS set_at, s.profile AS profile "
        + "FROM score s JOIN profile p ON p.id = s.profile WHERE s.board = $board";

    private void Read(SqliteCommand cmd, List<BoardRow> into)
    {
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var at = DateTime.Parse(r.GetString(3), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            into.Add(new BoardRow(r.GetInt32(0), r.GetString(1), r.GetInt64(2), at, r.GetInt64(4) == playerId));
        }
    }

    /// <summary>The name as it would be kept, or null when it cannot be a name (<see cref="BoardNames.Clean"/>).</summary>
    public static string? CleanName(string? name) => BoardNames.Clean(name);

    /// <summary>
    /// Plays under another name from now on, in this run and the next ones: the profile that has it (names are
    /// told apart without regard to case), or a new one. Scores already set stay with the profile they were set by.
    /// </summary>
    public NameChange SetPlayerName(string name)
    {
        var clean = CleanName(name);
        if (clean == null) return NameChange.Invalid;
        if (db == null) return NameChange.Failed;
        try
        {
            using var tx = db.BeginTransaction();
            var id = ProfileFor(clean, tx, rename: true);
            SetMeta(PlayerKey, id.ToString(CultureInfo.InvariantCulture), tx);
            tx.Commit();
            playerId = id;
            PlayerName = clean;
            Version++;
            pagesStale = true;
            if (debug) log.Debug($"boards: now playing as {clean}");
            return NameChange.Changed;
        }
        catch (SqliteException e)
        {
            log.Warning($"Cannot keep the player's name in {FilePath} ({e.Message}).");
            return NameChange.Failed;
        }
    }

    // ---- the file ----

    private Task<(SqliteConnection Conn, bool Saved)>? connecting;

    private void Open()
    {
        var (conn, saved) = connecting != null ? connecting.GetAwaiter().GetResult() : Connect();
        connecting = null;
        db = conn;
        Saved = saved;
        TakePlayer();
        Version++;
        if (debug) log.Debug($"boards: {(Saved ? FilePath : "in memory")}, playing as {PlayerName}");
    }

    /// <summary>The file opened, set aside and started again if damaged, or else a database in memory; on any thread.</summary>
    private (SqliteConnection Conn, bool Saved) Connect()
    {
        var outcome = TryOpen(FilePath, out var conn, out var problem);
        if (outcome == OpenOutcome.Damaged)
        {
            if (SetAside(problem)) outcome = TryOpen(FilePath, out conn, out problem);
            else outcome = OpenOutcome.Unusable;
        }
        if (outcome != OpenOutcome.Ok)
        {
            if (outcome != OpenOutcome.Damaged || KeptAside == null)
                log.Warning($"Cannot use the boards at {FilePath} ({problem}); this run keeps its scores in memory only.");
            else
                log.Warning($"The new boards at {FilePath} could not be started ({problem}); this run keeps its scores in memory only.");
            if (TryOpen(":memory:", out conn, out problem) != OpenOutcome.Ok)
                throw new InvalidOperationException("SQLite cannot open a database in memory: " + problem);
        }
        return (conn!, outcome == OpenOutcome.Ok);
    }

    private enum OpenOutcome
    {
        Ok,
        Damaged,
        Unusable,
    }

    private OpenOutcome TryOpen(string path, out SqliteConnection? conn, out string problem)
    {
        problem = "";
        conn = null;
        var memory = path == ":memory:";
        try
        {
            if (!memory) Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return OpenOutcome.Unusable;
        }
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file is ours alone to move aside: no connection may be left open behind our back.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            c.Open();
            if (Scalar(c, "PRAGMA quick_check") as string != "ok")
            {
                problem = "its own check found it damaged";
                c.Dispose();
                return OpenOutcome.Damaged;
            }
            var version = Convert.ToInt32(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                // A later build's boards: leave them whole for it.
                problem = $"it was written by a newer version of the game (layout {version})";
                c.Dispose();
                return OpenOutcome.Unusable;
            }
            // Only once the file is known to be ours to write.
            if (!memory)
            {
                var mode = Scalar(c, "PRAGMA journal_mode=WAL") as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    log.Warning($"The boards at {path} could not use a write-ahead journal (the file system gave '{mode}').");
            }
            if (version == 0) CreateTables(c);
            if (!HasOurTables(c))
            {
                problem = "it does not hold the tables of the boards";
                c.Dispose();
                return OpenOutcome.Damaged;
            }
            conn = c;
            return OpenOutcome.Ok;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            c.Dispose();
            return e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase ? OpenOutcome.Damaged : OpenOutcome.Unusable;
        }
    }

    private static void CreateTables(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS profile (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE COLLATE NOCASE);
            CREATE TABLE IF NOT EXISTS score (
                board TEXT NOT NULL,
                profile INTEGER NOT NULL REFERENCES profile(id),
                score INTEGER NOT NULL,
                set_at TEXT NOT NULL,
                PRIMARY KEY (board, profile));
            CREATE INDEX IF NOT EXISTS score_by_board ON score (board, score DESC);
            CREATE TABLE IF NOT EXISTS meta (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            PRAGMA user_version = 1;
            """;
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    private static bool HasOurTables(SqliteConnection c)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, name FROM profile LIMIT 0; SELECT board, profile, score, set_at FROM score LIMIT 0; SELECT key, value FROM meta LIMIT 0;";
            using var r = cmd.ExecuteReader();
            while (r.NextResult()) { }
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            return false;
        }
    }

    /// <summary>Moves a damaged database (and its journal) aside under a new name; false when it cannot be moved.</summary>
    private bool SetAside(string problem)
    {
        var aside = FilePath + ".broken-" + utcNow().ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = aside;
        for (var n = 2; File.Exists(aside); n++) aside = stem + "~" + n;
        try
        {
            File.Move(FilePath, aside);
            if (File.Exists(FilePath + "-wal")) File.Move(FilePath + "-wal", aside + "-wal");
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The boards at {FilePath} are damaged ({problem}) and could not be moved aside ({e.Message}); they are left as they are.");
            return false;
        }
        KeptAside = aside;
        log.Warning($"The boards at {FilePath} could not be read ({problem}); kept them as {aside} and started new boards.");
        return true;
    }

    /// <summary>The profile the player chose last time, or the system account's.</summary>
    private void TakePlayer()
    {
        var c = db!;
        try
        {
            using var tx = c.BeginTransaction();
            long id = 0;
            string? name = null;
            if (long.TryParse(GetMeta(PlayerKey, tx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kept))
            {
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "SELECT name FROM profile WHERE id = $id";
                cmd.Parameters.AddWithValue("$id", kept);
                name = cmd.ExecuteScalar() as string;
                if (name != null) id = kept;
            }
            if (name == null)
            {
                name = CleanName(systemAccount) ?? CleanName(Truncate(systemAccount)) ?? FallbackName;
                id = ProfileFor(name, tx, rename: false);
                name = ProfileName(id, tx);
                SetMeta(PlayerKey, id.ToString(CultureInfo.InvariantCulture), tx);
            }
            tx.Commit();
            playerId = id;
            PlayerName = name;
        }
        catch (SqliteException e)
        {
            log.Warning($"Cannot read the player's profile in {FilePath} ({e.Message}); playing as {FallbackName}.");
            PlayerName = FallbackName;
        }
    }

    private static string Truncate(string s)
    {
        var info = new StringInfo(s.Trim());
        return info.LengthInTextElements <= NameMaxLength ? s : info.SubstringByTextElements(0, NameMaxLength);
    }

    private long ProfileFor(string name, SqliteTransaction tx, bool rename)
    {
        using var find = db!.CreateCommand();
        find.Transaction = tx;
        find.CommandText = "SELECT id FROM profile WHERE name = $name";
        find.Parameters.AddWithValue("$name", name);
        if (find.ExecuteScalar() is long existing)
        {
            if (rename)
            {
                // Typed again with other capitals: the profile takes the spelling just typed.
                using var up = db.CreateCommand();
                up.Transaction = tx;
                up.CommandText = "UPDATE profile SET name = $name WHERE id = $id";
                up.Parameters.AddWithValue("$name", name);
                up.Parameters.AddWithValue("$id", existing);
                up.ExecuteNonQuery();
            }
            return existing;
        }
        using var add = db.CreateCommand();
        add.Transaction = tx;
        add.CommandText = "INSERT INTO profile (name) VALUES ($name) RETURNING id";
        add.Parameters.AddWithValue("$name", name);
        return (long)add.ExecuteScalar()!;
    }

    private string ProfileName(long id, SqliteTransaction tx)
    {
        using var cmd = db!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM profile WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return (string)cmd.ExecuteScalar()!;
    }

    private string? GetMeta(string key, SqliteTransaction tx)
    {
        using var cmd = db!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT value FROM meta WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    private void SetMeta(string key, string value, SqliteTransaction tx)
    {
        using var cmd = db!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Keeps a score when it beats the profile's best on the board (an equal one keeps the earlier date).</summary>
    private bool Keep(string boardId, long profile, long score)
    {
        try
        {
            using var cmd = db!.CreateCommand();
            cmd.CommandText = """
                INSERT INTO score (board, profile, score, set_at) VALUES ($board, $profile, $score, $at)
                ON CONFLICT (board, profile) DO UPDATE SET score = excluded.score, set_at = excluded.set_at
                WHERE excluded.score > score.score
                """;
            cmd.Parameters.AddWithValue("$board", boardId);
            cmd.Parameters.AddWithValue("$profile", profile);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$at", utcNow().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            log.Warning($"Cannot keep a score on the boards in {FilePath} ({e.Message}).");
            return false;
        }
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        // A file still being opened is let go once it is.
        if (connecting != null)
        {
            try
            {
                connecting.GetAwaiter().GetResult().Conn.Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Debug("boards: opening ahead failed: " + e.Message);
            }
            connecting = null;
        }
        db?.Dispose();
        db = null;
        IsAuthenticated = false;
    }
}
