using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// The boards on this computer: an SQLite database in the data folder, one best score per profile and board, and
/// beside it the best of each profile in this week and in today (UTC, as every client counts them). Signing in is
/// taking the local player's profile, named after the system account until the player renames it on the boards'
/// screen (kept for later runs). A report keeps the higher of the old and the new score, with the time it was
/// first reached, over all time and in its week and its day. Every query is parameterised.
///
/// All the file's work is done on a thread of its own, one job after another in the order they were asked for, so
/// nothing waits on the frame thread; answers are handed over in <see cref="Pump"/>. A file another program holds
/// is tried again every <see cref="RetryEvery"/> until it is free, the status saying <see cref="BoardsState.Busy"/>
/// meanwhile, and what was asked for is done then, in order.
///
/// A file that is not a readable database of ours (damaged, or another program's) is moved aside under a new name
/// with a warning and a new one is started, as the preference file does. Lines of a board that cannot be read are
/// left out with a warning. A file that can be read but not written, or one that another copy of the game owns, is
/// copied into memory: the boards are shown as stored and this run's changes are not kept. A folder that cannot be
/// used, or a database of a newer layout, leaves empty boards in memory and the file untouched.
/// </summary>
public sealed class LocalBoards : IBoardsClient, IDisposable
{
    public const string FileName = "boards.db";
    public const int NameMaxLength = BoardNames.MaxLength;
    public const string FallbackName = "Player";

    /// <summary>The layout of the tables this build reads and writes, kept in the file's user_version.</summary>
    public const int SchemaVersion = 2;

    private const string PlayerKey = "player";
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>How long one try waits for a file another program holds before the screen hears the file is busy.</summary>
    private const int BusyWaitSeconds = 1;

    /// <summary>How long the end of a run waits for what is still to be written.</summary>
    private static readonly TimeSpan FinishWithin = TimeSpan.FromSeconds(3);

    private static readonly BoardSpan[] AllSpans = [BoardSpan.AllTime, BoardSpan.ThisWeek, BoardSpan.Today];

    /// <summary>How long the bests of past days and weeks are kept: only this week and today are shown.</summary>
    private const int KeepDays = 8, KeepWeeks = 5;

    private readonly ILog log;
    private readonly string systemAccount;
    private readonly Func<DateTime> utcNow;
    private readonly Task<bool>? folderOwned;

    // ---- frame thread: changed only by the caller and in Pump ----

    private readonly ConcurrentQueue<Action> answers = new();
    private readonly Dictionary<(string Board, BoardSpan Span), int> wanted = new();
    private readonly Dictionary<(string Board, BoardSpan Span), BoardPage> pages = new();
    private bool initialised, signInAsked, debug;

    // ---- the boards' thread: the connection and the profile, touched by jobs only ----

    private readonly object gate = new();
    private readonly Queue<Job> jobs = new();
    private Thread? worker;
    private bool busyJob, stopping;
    private DateTime stopBy;
    private SqliteConnection? db;
    private bool dbSaved;
    private long playerId;
    private readonly HashSet<string> warnedUnreadable = new();

    /// <param name="folder">The data folder the database lives in.</param>
    /// <param name="systemAccount">The name of the system account, the player's name until they type another.</param>
    /// <param name="utcNow">The clock the dates of scores come from; the system's by default.</param>
    /// <param name="folderOwned">
    /// Whether this copy of the game owns the data folder (it took the folder's lock); the file is opened only
    /// once it is known, and when false it is read into memory and never written. Null: this copy owns it.
    /// </param>
    public LocalBoards(string folder, ILog log, string systemAccount, Func<DateTime>? utcNow = null, Task<bool>? folderOwned = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        this.log = log;
        this.systemAccount = systemAccount ?? "";
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        this.folderOwned = folderOwned;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>How often a file another program holds is tried again.</summary>
    public TimeSpan RetryEvery { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Where a database that was not ours to use (damaged, another program's) was moved, if one was.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>False while the boards live in memory for this run (known once the file is open).</summary>
    public bool Saved { get; private set; }

    public bool IsInitialised => initialised;

    /// <summary>True once the boards are open (the file, or what stands in for it) and <see cref="Saved"/> says which.</summary>
    public bool IsOpen { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public string PlayerName { get; private set; } = "";
    public int Version { get; private set; }
    public BoardsStatus Status { get; private set; } = new(BoardsState.Opening, "");
    public BoardsScreen? OpenScreen { get; private set; }

    /// <summary>How many times the game asked for the screen.</summary>
    public int ShowCount { get; private set; }

    /// <summary>All time, this week and today (UTC).</summary>
    public IReadOnlyList<BoardSpan> Spans => AllSpans;

    // ---- the game-services client ----

    public void Initialise(bool debugLogging)
    {
        debug = debugLogging;
        initialised = true;
        Start();
    }

    /// <summary>
    /// Starts opening the database file (its first use loads SQLite and checks the file, which takes a while), so
    /// that it is open by the time the game needs it. The boards are still not set up until <see cref="Initialise"/>.
    /// </summary>
    public void OpenAhead() => Start();

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!initialised)
        {
            if (debug) log.Debug("boards: sign-in before the boards were set up");
            Answer(() => done(false));
            return;
        }
        signInAsked = true;
        // The profile is taken as the file opens; this answers once that is done.
        Enqueue("sign in", () =>
        {
            var ok = EnsurePlayer();
            Answer(() =>
            {
                IsAuthenticated |= ok;
                if (debug) log.Debug(ok ? $"boards: signed in as {PlayerName}" : "boards: sign-in failed");
                done(ok);
            });
        }, () => Answer(() => done(false)));
    }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!initialised || !signInAsked || string.IsNullOrEmpty(boardId))
        {
            if (debug) log.Debug($"boards: report {score} to {boardId} refused (not signed in)");
            Answer(() => done(false));
            return;
        }
        var at = utcNow();
        Enqueue($"report {score} to {boardId}", () =>
        {
            var ok = EnsurePlayer() && Keep(boardId, playerId, score, at);
            if (debug) log.Debug($"boards: report {score} to {boardId}: {(ok ? "kept" : "failed")}");
            Answer(() =>
            {
                if (ok) Changed();
                done(ok);
            });
        }, () => Answer(() => done(false)));
    }

    public void ShowBoards(BoardsScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        Start();
        OpenScreen = screen;
        ShowCount++;
        Version++;
        if (debug) log.Debug("boards: screen shown");
    }

    public void CloseBoards()
    {
        OpenScreen = null;
        // The pages stay for the next opening, which shows them while they are read again.
        wanted.Clear();
        Version++;
    }

    // ---- the screen's side ----

    public void Request(string boardId, BoardSpan span, int count)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        if (Array.IndexOf(AllSpans, span) < 0) return;
        wanted[(boardId, span)] = Math.Max(0, count);
        Start();
        ReadPage(boardId, span, Math.Max(0, count));
    }

    public BoardPage? Page(string boardId, BoardSpan span) => pages.GetValueOrDefault((boardId, span));

    public void Rename(string name, Action<NameChange> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var clean = BoardNames.Clean(name);
        if (clean == null || !initialised)
        {
            var outcome = clean == null ? NameChange.Invalid : NameChange.Failed;
            Answer(() => done(outcome));
            return;
        }
        Enqueue("rename the player", () =>
        {
            var outcome = EnsurePlayer() ? RenamePlayer(clean) : NameChange.Failed;
            Answer(() =>
            {
                if (outcome == NameChange.Changed)
                {
                    PlayerName = clean;
                    if (debug) log.Debug($"boards: the player is now called {clean}");
                    Changed();
                }
                done(outcome);
            });
        }, () => Answer(() => done(NameChange.Failed)));
    }

    /// <summary>
    /// Plays under another profile from now on, in this run and the next ones: the one that has the name (capitals
    /// aside), or a new one. The game renames instead; this is for tests and tools that set up several players.
    /// </summary>
    public void SwitchPlayer(string name, Action<NameChange>? done = null)
    {
        var clean = BoardNames.Clean(name);
        if (clean == null || !initialised)
        {
            var outcome = clean == null ? NameChange.Invalid : NameChange.Failed;
            Answer(() => done?.Invoke(outcome));
            return;
        }
        Enqueue("switch the player", () =>
        {
            using var tx = db!.BeginTransaction(deferred: true);
            var id = ProfileFor(clean, tx, respell: true);
            SetMeta(PlayerKey, id.ToString(CultureInfo.InvariantCulture), tx);
            tx.Commit();
            playerId = id;
            Answer(() =>
            {
                PlayerName = clean;
                Changed();
                done?.Invoke(NameChange.Changed);
            });
        }, () => Answer(() => done?.Invoke(NameChange.Failed)));
    }

    public void Pump()
    {
        // Only what is in the queue now: an answer that asks for more is handed over at the next pump.
        for (var n = answers.Count; n > 0 && answers.TryDequeue(out var a); n--) a();
    }

    /// <summary>
    /// Waits until every job asked for so far is done, then pumps; false when they are not done within
    /// <paramref name="timeout"/>. For tests and tools: never on the frame thread.
    /// </summary>
    public bool Settle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (jobs.Count > 0 || busyJob)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
        }
        // An answer may queue a job of its own (a page read again after a report): settle that too.
        while (!answers.IsEmpty)
        {
            Pump();
            lock (gate)
            {
                while (jobs.Count > 0 || busyJob)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(gate, left);
                }
            }
        }
        return true;
    }

    /// <summary>What the boards hold changed: the version moves and the pages on show are read again.</summary>
    private void Changed()
    {
        Version++;
        foreach (var ((board, span), count) in wanted) ReadPage(board, span, count);
    }

    private void ReadPage(string board, BoardSpan span, int count)
    {
        Enqueue($"read {board}", () =>
        {
            var bounds = BoardSpans.Bounds(span, utcNow());
            var top = Rows(board, span, bounds, count, player: false);
            var own = Rows(board, span, bounds, 1, player: true);
            var page = new BoardPage(board, span, top, own.Count > 0 ? own[0] : null, bounds?.FromUtc, bounds?.ToUtc);
            Answer(() =>
            {
                if (!wanted.ContainsKey((board, span))) return;
                pages[(board, span)] = page;
                Version++;
            });
        }, static () => { }, reads: true);
    }

    private void Answer(Action a) => answers.Enqueue(a);

    private void SetStatus(BoardsStatus now)
    {
        if (now == Status) return;
        Status = now;
        Version++;
    }

    // ---- the boards' thread ----

    // Every transaction starts deferred: one that only reads never waits for another program's write lock (in a
    // write-ahead journal readers go on beside a writer), and one that must write and cannot is tried again whole.

    /// <summary>One piece of the file's work, and what to say when it cannot be done at all.</summary>
    private sealed record Job(string What, Action Run, Action Failed, bool Reads = false);

    private void Start()
    {
        lock (gate)
        {
            if (worker != null || stopping) return;
            worker = new Thread(Work) { IsBackground = true, Name = "boards" };
            // Opening counts as a job: nothing is settled before it is done.
            busyJob = true;
            worker.Start();
        }
    }

    private void Enqueue(string what, Action run, Action failed, bool reads = false)
    {
        lock (gate)
        {
            if (stopping)
            {
                failed();
                return;
            }
            jobs.Enqueue(new Job(what, run, failed, reads));
            Monitor.PulseAll(gate);
        }
        Start();
    }

    private void Work()
    {
        try
        {
            Attempt("open the boards", OpenFile, OpenFailed);
            lock (gate)
            {
                busyJob = false;
                Monitor.PulseAll(gate);
            }
            while (true)
            {
                Job job;
                lock (gate)
                {
                    while (jobs.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (jobs.Count == 0) return;
                    if (stopping && DateTime.UtcNow > stopBy)
                    {
                        log.Warning($"The boards at {FilePath} were still busy as the game ended; {jobs.Count} change(s) asked for were not kept.");
                        while (jobs.TryDequeue(out var left)) left.Failed();
                        return;
                    }
                    job = jobs.Dequeue();
                    busyJob = true;
                }
                try
                {
                    if (db == null) job.Failed();
                    else Attempt(job.What, job.Run, job.Failed);
                }
                finally
                {
                    lock (gate)
                    {
                        busyJob = false;
                        Monitor.PulseAll(gate);
                    }
                }
            }
        }
        finally
        {
            db?.Dispose();
            db = null;
            lock (gate)
            {
                busyJob = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// Runs one job; while the file is held by another program it waits and tries again (each job is one
    /// transaction, undone whole when it cannot finish), saying so on the status until the file is free.
    /// </summary>
    private void Attempt(string what, Action run, Action failed)
    {
        var waited = false;
        while (true)
        {
            try
            {
                run();
                if (waited)
                {
                    log.Warning($"The boards at {FilePath} are free again.");
                    var saved = dbSaved;
                    Answer(() => SetStatus(saved ? new(BoardsState.Ready, FilePath) : Status));
                }
                return;
            }
            catch (SqliteException e) when (IsBusy(e))
            {
                if (!waited)
                {
                    waited = true;
                    log.Warning($"The boards at {FilePath} are in use by another program; trying again in the background ({what}: {e.Message}).");
                    Answer(() => SetStatus(new(BoardsState.Busy, $"{FilePath} is in use by another program")));
                }
                lock (gate)
                {
                    if (stopping && DateTime.UtcNow > stopBy)
                    {
                        log.Warning($"The boards at {FilePath} were still in use by another program as the game ended: {what} was not done.");
                        failed();
                        return;
                    }
                    Monitor.Wait(gate, RetryEvery);
                }
                // Meanwhile the screen need not wait too: another program's writing leaves the file readable (in a
                // write-ahead journal), so the pages asked for are read now, and again once this job is done.
                if (db != null) ReadWhileWaiting();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A row or a file the code did not expect: that job is not done, the game goes on.
                log.Warning($"The boards in {FilePath} could not {what} ({e.Message}).");
                failed();
                return;
            }
        }
    }

    /// <summary>Runs the reads waiting behind a job that waits for the file; one the file refuses too waits its turn.</summary>
    private void ReadWhileWaiting()
    {
        List<Job> reads;
        lock (gate)
        {
            if (!jobs.Any(j => j.Reads)) return;
            reads = jobs.Where(j => j.Reads).ToList();
            var rest = jobs.Where(j => !j.Reads).ToList();
            jobs.Clear();
            foreach (var j in rest) jobs.Enqueue(j);
        }
        var back = new List<Job>();
        foreach (var job in reads)
        {
            if (back.Count > 0)
            {
                back.Add(job);
                continue;
            }
            try
            {
                job.Run();
            }
            catch (SqliteException e) when (IsBusy(e))
            {
                back.Add(job);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Warning($"The boards in {FilePath} could not {job.What} ({e.Message}).");
                job.Failed();
            }
        }
        if (back.Count == 0) return;
        lock (gate)
        {
            var rest = jobs.ToList();
            jobs.Clear();
            foreach (var j in back.Concat(rest)) jobs.Enqueue(j);
        }
    }

    private static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    // ---- the file ----

    private enum OpenOutcome
    {
        Ok,

        /// <summary>Not a readable database of ours: damaged, or another program's file.</summary>
        NotOurs,

        /// <summary>Readable but not writable: the boards are shown from a copy in memory.</summary>
        ReadOnly,

        /// <summary>Cannot be used, and must be left as it is (a newer layout, a folder that cannot be made).</summary>
        Unusable,
    }

    /// <summary>Opens the file, or what stands in for it; a busy file throws, to be tried again.</summary>
    private void OpenFile()
    {
        if (db == null) Connect();
        if (db != null) Opened();
    }

    private void Connect()
    {
        if (folderOwned != null && !WaitForOwner())
        {
            UseCopy("another copy of the game is using this data folder",
                $"Another copy of the game is using {Folder}; its boards are shown but nothing this run does to them is kept.");
            return;
        }
        var outcome = TryOpen(out var conn, out var problem);
        if (outcome == OpenOutcome.NotOurs)
        {
            if (SetAside(problem)) outcome = TryOpen(out conn, out problem);
            else outcome = OpenOutcome.Unusable;
        }
        switch (outcome)
        {
            case OpenOutcome.Ok:
                UseFile(conn!);
                return;
            case OpenOutcome.ReadOnly:
                UseCopy($"{FilePath} cannot be written",
                    $"The boards at {FilePath} cannot be written ({problem}); they are shown, but this run keeps its scores in memory only.");
                return;
            default:
                var line = outcome == OpenOutcome.NotOurs && KeptAside != null
                    ? $"The new boards at {FilePath} could not be started ({problem}); this run keeps its scores in memory only."
                    : $"Cannot use the boards at {FilePath} ({problem}); this run keeps its scores in memory only.";
                log.Warning(line);
                UseMemory(NewMemory(), problem);
                return;
        }
    }

    /// <summary>Opening went wrong in a way nobody foresaw: the boards are in memory for the run, the file as it was.</summary>
    private void OpenFailed()
    {
        lock (gate)
            if (stopping) return;
        try
        {
            if (db == null) UseMemory(NewMemory(), "the boards could not be opened");
            Opened();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"The boards cannot be kept even in memory ({e.Message}); they are not available this run.");
        }
    }

    /// <summary>Whether this copy owns the data folder, once the preferences have tried to take it.</summary>
    private bool WaitForOwner()
    {
        while (true)
        {
            lock (gate)
                if (stopping) return false;
            try
            {
                if (folderOwned!.Wait(TimeSpan.FromMilliseconds(200))) return folderOwned.Result;
            }
            catch (AggregateException)
            {
                return false;
            }
        }
    }

    private void UseFile(SqliteConnection c)
    {
        db = c;
        dbSaved = true;
    }

    private void UseMemory(SqliteConnection c, string why)
    {
        db = c;
        dbSaved = false;
        notSavingWhy = why;
    }

    private string notSavingWhy = "";

    /// <summary>Once the boards are open: the player's profile, taken (or made) when the file lets it be written.</summary>
    private void Opened()
    {
        try
        {
            FillKeys(db!);
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            // Names another program added without keys: found by their spelling until a later run gives them keys.
            if (debug) log.Debug("boards: the names' keys wait for a later run (the file is in use)");
        }
        TakePlayer();
        var name = PlayerNameNow();
        var saved = dbSaved;
        var why = notSavingWhy;
        Answer(() =>
        {
            Saved = saved;
            IsOpen = true;
            PlayerName = name;
            Status = saved ? new(BoardsState.Ready, FilePath) : new(BoardsState.NotSaving, why);
            // Pages read while the player was not known yet are read again.
            Changed();
            if (debug) log.Debug($"boards: {(saved ? FilePath : $"in memory ({why})")}, playing as {name}");
        });
    }

    /// <summary>The stored boards read into memory, never written: the file as it is, or empty boards when it cannot be read.</summary>
    private void UseCopy(string why, string warning)
    {
        var memory = NewMemory();
        if (File.Exists(FilePath) && UnixFiles.KindOf(FilePath) == FileKind.Regular)
        {
            var copy = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = BusyWaitSeconds,
            }.ToString());
            var stored = new SqliteConnection("Data Source=:memory:");
            try
            {
                copy.Open();
                stored.Open();
                copy.BackupDatabase(stored);
                var version = UserVersion(stored);
                if (version is >= 1 and <= SchemaVersion && HasOurTables(stored))
                {
                    Migrate(stored, version);
                    memory.Dispose();
                    memory = stored;
                }
                else
                {
                    stored.Dispose();
                }
            }
            catch (SqliteException e) when (!IsBusy(e))
            {
                stored.Dispose();
                warning += $" (The stored boards could not be read: {e.Message}.)";
            }
            catch
            {
                stored.Dispose();
                memory.Dispose();
                throw;
            }
            finally
            {
                copy.Dispose();
            }
        }
        log.Warning(warning);
        UseMemory(memory, why);
    }

    private static SqliteConnection NewMemory()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        CreateTables(c);
        return c;
    }

    private OpenOutcome TryOpen(out SqliteConnection? conn, out string problem)
    {
        problem = "";
        conn = null;
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return OpenOutcome.Unusable;
        }
        var kind = UnixFiles.KindOf(FilePath);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            // A named pipe would wait for a writer for ever; a folder or a device is no database either.
            problem = $"it is {UnixFiles.Describe(kind)}, not a file";
            return OpenOutcome.Unusable;
        }
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The file is ours alone to move aside: no connection may be left open behind our back.
            Pooling = false,
            DefaultTimeout = BusyWaitSeconds,
        }.ToString());
        try
        {
            c.Open();
            // Nothing is written before the file is known to be ours and writable.
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
            {
                problem = "the system refuses to let it be written";
                c.Dispose();
                return OpenOutcome.ReadOnly;
            }
            if (Scalar(c, "PRAGMA quick_check") as string != "ok")
            {
                problem = "its own check found it damaged";
                c.Dispose();
                return OpenOutcome.NotOurs;
            }
            var version = UserVersion(c);
            if (version > SchemaVersion)
            {
                // A later build's boards: leave them whole for it.
                problem = $"it was written by a newer version of the game (layout {version})";
                c.Dispose();
                return OpenOutcome.Unusable;
            }
            if (version == 0 && Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture) > 0)
            {
                problem = "it is another program's database, with tables of its own";
                c.Dispose();
                return OpenOutcome.NotOurs;
            }
            if (version > 0 && !HasOurTables(c))
            {
                problem = "it does not hold the tables of the boards";
                c.Dispose();
                return OpenOutcome.NotOurs;
            }
            var mode = Scalar(c, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"The boards at {FilePath} could not use a write-ahead journal (the file system gave '{mode}').");
            if (version == 0) CreateTables(c);
            else Migrate(c, version);
            conn = c;
            return OpenOutcome.Ok;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            c.Dispose();
            throw;
        }
        catch (SqliteException e)
        {
            problem = e.Message;
            c.Dispose();
            return (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase ? OpenOutcome.NotOurs
                : (e.SqliteErrorCode & 0xFF) == 8 ? OpenOutcome.ReadOnly
                : OpenOutcome.Unusable;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static int UserVersion(SqliteConnection c)
        => Convert.ToInt32(Scalar(c, "PRAGMA user_version"), CultureInfo.InvariantCulture);

    private static void CreateTables(SqliteConnection c)
    {
        using var tx = c.BeginTransaction(deferred: true);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS profile (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE COLLATE NOCASE,
                name_key TEXT);
            CREATE INDEX IF NOT EXISTS profile_by_key ON profile (name_key);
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
            PRAGMA user_version = 2;
            """;
        cmd.ExecuteNonQuery();
        tx.Commit();
        AddSpans(c);
    }

    /// <summary>
    /// The bests of weeks and days, in a table of their own beside the layout's (a build that does not know it
    /// goes on using the file and leaves it be). Made the first time with what the bests of all time say: each
    /// was reached in its week and on its day.
    /// </summary>
    private static void AddSpans(SqliteConnection c)
    {
        if (Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'span_score'") is long and > 0) return;
        using var tx = c.BeginTransaction(deferred: true);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        // A week from Monday: 'weekday 0' goes on to the Sunday (or stays on it), six days back is its Monday.
        cmd.CommandText = """
            CREATE TABLE span_score (
                board TEXT NOT NULL,
                span INTEGER NOT NULL,
                period TEXT NOT NULL,
                profile INTEGER NOT NULL REFERENCES profile(id),
                score INTEGER NOT NULL,
                set_at TEXT NOT NULL,
                PRIMARY KEY (board, span, period, profile));
            CREATE INDEX span_score_by_board ON span_score (board, span, period, score DESC);
            INSERT INTO span_score (board, span, period, profile, score, set_at)
                SELECT board, 1, date(set_at, 'weekday 0', '-6 days'), profile, score, set_at FROM score
                WHERE typeof(score) = 'integer' AND typeof(set_at) = 'text' AND julianday(set_at) IS NOT NULL
                UNION ALL
                SELECT board, 2, date(set_at), profile, score, set_at FROM score
                WHERE typeof(score) = 'integer' AND typeof(set_at) = 'text' AND julianday(set_at) IS NOT NULL;
            """;
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>
    /// Brings a file of an earlier layout to this one (layout 1 had no name keys) and gives its names their keys.
    /// Names told apart only by capitals outside ASCII, which layout 1 kept as two profiles, stay two; a name typed
    /// later finds the older of them.
    /// </summary>
    private static void Migrate(SqliteConnection c, int version)
    {
        if (version >= 2)
        {
            AddSpans(c);
            return;
        }
        using (var tx = c.BeginTransaction(deferred: true))
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                ALTER TABLE profile ADD COLUMN name_key TEXT;
                CREATE INDEX IF NOT EXISTS profile_by_key ON profile (name_key);
                PRAGMA user_version = 2;
                """;
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        FillKeys(c);
        AddSpans(c);
    }

    /// <summary>Gives a key to every name that has none (one another program added).</summary>
    private static void FillKeys(SqliteConnection c)
    {
        using var tx = c.BeginTransaction(deferred: true);
        var missing = new List<(long Id, string Name)>();
        using (var find = c.CreateCommand())
        {
            find.Transaction = tx;
            find.CommandText = "SELECT id, name FROM profile WHERE name_key IS NULL AND typeof(name) = 'text'";
            using var r = find.ExecuteReader();
            while (r.Read()) missing.Add((r.GetInt64(0), r.GetString(1)));
        }
        foreach (var (id, name) in missing)
        {
            using var up = c.CreateCommand();
            up.Transaction = tx;
            up.CommandText = "UPDATE profile SET name_key = $key WHERE id = $id";
            up.Parameters.AddWithValue("$key", BoardNames.Key(name));
            up.Parameters.AddWithValue("$id", id);
            up.ExecuteNonQuery();
        }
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
        catch (SqliteException e) when (!IsBusy(e) && (e.SqliteErrorCode & 0xFF) is not (SqliteCorrupt or SqliteNotADatabase))
        {
            return false;
        }
    }

    /// <summary>Moves a database that is not ours to use (and its journal) aside under a new name; false when it cannot be moved.</summary>
    private bool SetAside(string problem)
    {
        var aside = FilePath + ".broken-" + utcNow().ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = aside;
        for (var n = 2; File.Exists(aside); n++) aside = stem + "~" + n;
        try
        {
            File.Move(FilePath, aside);
            if (File.Exists(FilePath + "-wal")) File.Move(FilePath + "-wal", aside + "-wal");
            if (File.Exists(FilePath + "-journal")) File.Move(FilePath + "-journal", aside + "-journal");
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The boards at {FilePath} cannot be used ({problem}) and could not be moved aside ({e.Message}); they are left as they are.");
            return false;
        }
        KeptAside = aside;
        log.Warning($"The boards at {FilePath} could not be used ({problem}); kept them as {aside} and started new boards.");
        return true;
    }

    // ---- the player ----

    /// <summary>The profile the player chose last time, or the system account's; made when missing.</summary>
    private void TakePlayer()
    {
        using var tx = db!.BeginTransaction(deferred: true);
        long id = 0;
        if (long.TryParse(GetMeta(PlayerKey, tx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var kept)
            && ProfileName(kept, tx) != null)
            id = kept;
        if (id == 0)
        {
            var name = BoardNames.Clean(systemAccount) ?? BoardNames.Clean(Truncate(systemAccount)) ?? FallbackName;
            id = ProfileFor(name, tx, respell: false);
            SetMeta(PlayerKey, id.ToString(CultureInfo.InvariantCulture), tx);
        }
        tx.Commit();
        playerId = id;
    }

    /// <summary>Whether the player has a profile, taking it now if opening could not (the file was in use then).</summary>
    private bool EnsurePlayer()
    {
        if (db == null) return false;
        if (playerId != 0 && ProfileName(playerId, null) != null) return true;
        playerId = 0;
        TakePlayer();
        var name = PlayerNameNow();
        Answer(() => PlayerName = name);
        return playerId != 0;
    }

    private string PlayerNameNow() => (playerId != 0 ? ProfileName(playerId, null) : null) ?? FallbackName;

    private NameChange RenamePlayer(string name)
    {
        using var tx = db!.BeginTransaction(deferred: true);
        using var find = db.CreateCommand();
        find.Transaction = tx;
        find.CommandText = "SELECT id FROM profile WHERE (name_key = $key OR name = $name) AND id <> $me LIMIT 1";
        find.Parameters.AddWithValue("$key", BoardNames.Key(name));
        find.Parameters.AddWithValue("$name", name);
        find.Parameters.AddWithValue("$me", playerId);
        if (find.ExecuteScalar() is long) return NameChange.Taken;
        using var up = db.CreateCommand();
        up.Transaction = tx;
        up.CommandText = "UPDATE profile SET name = $name, name_key = $key WHERE id = $me";
        up.Parameters.AddWithValue("$name", name);
        up.Parameters.AddWithValue("$key", BoardNames.Key(name));
        up.Parameters.AddWithValue("$me", playerId);
        if (up.ExecuteNonQuery() != 1) return NameChange.Failed;
        tx.Commit();
        return NameChange.Changed;
    }

    private static string Truncate(string s)
    {
        var info = new StringInfo(s.Trim());
        return info.LengthInTextElements <= NameMaxLength ? s : info.SubstringByTextElements(0, NameMaxLength);
    }

    /// <summary>The profile that has the name (capitals aside, the oldest when there are two), or a new one.</summary>
    private long ProfileFor(string name, SqliteTransaction tx, bool respell)
    {
        var key = BoardNames.Key(name);
        using var find = db!.CreateCommand();
        find.Transaction = tx;
        find.CommandText = "SELECT id FROM profile WHERE name_key = $key OR name = $name ORDER BY id LIMIT 1";
        find.Parameters.AddWithValue("$key", key);
        find.Parameters.AddWithValue("$name", name);
        if (find.ExecuteScalar() is long existing)
        {
            if (respell)
            {
                // Typed again with other capitals: the profile takes the spelling just typed.
                using var up = db.CreateCommand();
                up.Transaction = tx;
                up.CommandText = "UPDATE profile SET name = $name, name_key = $key WHERE id = $id";
                up.Parameters.AddWithValue("$name", name);
                up.Parameters.AddWithValue("$key", key);
                up.Parameters.AddWithValue("$id", existing);
                up.ExecuteNonQuery();
            }
            return existing;
        }
        using var add = db.CreateCommand();
        add.Transaction = tx;
        add.CommandText = "INSERT INTO profile (name, name_key) VALUES ($name, $key) RETURNING id";
        add.Parameters.AddWithValue("$name", name);
        add.Parameters.AddWithValue("$key", key);
        return (long)add.ExecuteScalar()!;
    }

    /// <summary>A profile's name, or null when there is no such profile or its name is not text.</summary>
    private string? ProfileName(long id, SqliteTransaction? tx)
    {
        using var cmd = db!.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT name FROM profile WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as string is { Length: > 0 } name ? name : null;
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

    // ---- scores ----

    /// <summary>A line that can be read: a name, a whole score and a date (another program may have written any of them).</summary>
    private const string Readable =
        "typeof(p.name) = 'text' AND typeof(s.score) = 'integer' AND typeof(s.set_at) = 'text' AND julianday(s.set_at) IS NOT NULL";

    private const string RankedColumns =
        "SELECT RANK() OVER (ORDER BY s.score DESC) AS rank, p.name AS name, s.score AS score, s.set_at AS set_at, s.profile AS profile ";

    private const string RankedSelect =
        RankedColumns + "FROM score s JOIN profile p ON p.id = s.profile WHERE s.board = $board AND " + Readable;

    private const string RankedInSpan =
        RankedColumns + "FROM span_score s JOIN profile p ON p.id = s.profile WHERE s.board = $board AND s.span = $span AND s.period = $period AND " + Readable;

    /// <summary>
    /// The best lines of a board over a span, highest first (equal scores by who got there first), or the player's
    /// own; a week or a day is the one <paramref name="bounds"/> begin.
    /// </summary>
    private List<BoardRow> Rows(string board, BoardSpan span, (DateTime FromUtc, DateTime ToUtc)? bounds, int count, bool player)
    {
        var rows = new List<BoardRow>();
        if (db == null) return rows;
        using var cmd = db.CreateCommand();
        var ranked = bounds == null ? RankedSelect : RankedInSpan;
        cmd.CommandText = player
            ? "SELECT * FROM (" + ranked + ") WHERE profile = $player"
            : ranked + " ORDER BY rank, set_at, name LIMIT $limit";
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$limit", count);
        if (bounds is { } b)
        {
            cmd.Parameters.AddWithValue("$span", SpanNumber(span));
            cmd.Parameters.AddWithValue("$period", PeriodKey(b.FromUtc));
        }
        using var r = cmd.ExecuteReader();
        var unreadable = 0;
        while (r.Read())
        {
            if (r.GetValue(1) is not string name || r.GetValue(2) is not long score || r.GetValue(3) is not string setAt
                || !DateTime.TryParse(setAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
            {
                unreadable++;
                continue;
            }
            rows.Add(new BoardRow(r.GetInt32(0), name, score, at, r.GetInt64(4) == playerId));
        }
        if (bounds == null && !warnedUnreadable.Contains(board))
        {
            using var bad = db.CreateCommand();
            bad.CommandText = "SELECT count(*) FROM score s LEFT JOIN profile p ON p.id = s.profile WHERE s.board = $board AND NOT coalesce(" + Readable + ", 0)";
            bad.Parameters.AddWithValue("$board", board);
            unreadable += Convert.ToInt32(bad.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        if (unreadable > 0 && warnedUnreadable.Add(board))
            log.Warning($"Some lines of the board {board} in {FilePath} cannot be read (a name, a score or a date that is not one); they are left out.");
        return rows;
    }

    /// <summary>
    /// Keeps a score where it beats the profile's best on the board, of all time, of its week and of its day (an
    /// equal one keeps the earlier date), and lets the weeks and days go that are no longer kept; one transaction.
    /// </summary>
    private bool Keep(string boardId, long profile, long score, DateTime at)
    {
        var utc = at.ToUniversalTime();
        var week = BoardSpans.Bounds(BoardSpan.ThisWeek, utc)!.Value.FromUtc;
        var day = BoardSpans.Bounds(BoardSpan.Today, utc)!.Value.FromUtc;
        using var tx = db!.BeginTransaction(deferred: true);
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO score (board, profile, score, set_at) VALUES ($board, $profile, $score, $at)
            ON CONFLICT (board, profile) DO UPDATE SET score = excluded.score, set_at = excluded.set_at
            WHERE excluded.score > score.score OR typeof(score.score) <> 'integer';
            INSERT INTO span_score (board, span, period, profile, score, set_at)
            VALUES ($board, 1, $week, $profile, $score, $at), ($board, 2, $day, $profile, $score, $at)
            ON CONFLICT (board, span, period, profile) DO UPDATE SET score = excluded.score, set_at = excluded.set_at
            WHERE excluded.score > span_score.score OR typeof(span_score.score) <> 'integer';
            DELETE FROM span_score WHERE (span = 1 AND period < $oldWeek) OR (span = 2 AND period < $oldDay);
            """;
        cmd.Parameters.AddWithValue("$board", boardId);
        cmd.Parameters.AddWithValue("$profile", profile);
        cmd.Parameters.AddWithValue("$score", score);
        cmd.Parameters.AddWithValue("$at", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("$week", PeriodKey(week));
        cmd.Parameters.AddWithValue("$day", PeriodKey(day));
        cmd.Parameters.AddWithValue("$oldWeek", PeriodKey(week.AddDays(-7 * KeepWeeks)));
        cmd.Parameters.AddWithValue("$oldDay", PeriodKey(day.AddDays(-KeepDays)));
        cmd.ExecuteNonQuery();
        tx.Commit();
        return true;
    }

    /// <summary>How a week or a day is written in the file: the date it begins on (UTC).</summary>
    private static string PeriodKey(DateTime fromUtc) => fromUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static long SpanNumber(BoardSpan span) => span == BoardSpan.ThisWeek ? 1 : 2;

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Lets the file go. What is still to be written is written first, for a few seconds at most (a file another
    /// program holds all that time loses it, with a warning); nothing waits longer.
    /// </summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            if (!stopping)
            {
                stopping = true;
                stopBy = DateTime.UtcNow + FinishWithin;
                Monitor.PulseAll(gate);
            }
            t = worker;
        }
        if (t != null && !t.Join(FinishWithin + TimeSpan.FromSeconds(BusyWaitSeconds + 1)))
            log.Warning($"The boards at {FilePath} did not close in time.");
        IsAuthenticated = false;
    }
}
