using System.Data.Common;
using System.Globalization;

namespace Moatrun.Boards;

/// <summary>A signed-in device: the player it belongs to and the hash of its token.</summary>
public sealed record Device(long Player, string Name, string TokenHash);

/// <summary>One line of a board. Equal scores share a rank; among them the one reached first is listed first.</summary>
public sealed record BoardLine(long Rank, string Name, long Score, DateTimeOffset SetAt, bool IsMe);

/// <summary>The player's best in each span after a submission, and the spans in which this score is the new best.</summary>
public sealed record SubmitResult(long Score, Dictionary<string, long> Best, List<string> NewBest);

/// <summary>
/// The boards' data: players and their devices, and per board, span and period each player's best score, with
/// a count of players at each score so that a rank is a sum over at most a thousand small rows (the game's scores
/// run from 0 to 999) rather than a count over a million. Every change is a <see cref="WriteJob"/> for the
/// <see cref="Writer"/>; reads run on pooled connections beside it. Every value is a parameter.
/// </summary>
public sealed class BoardStore
{
    private readonly Database db;
    private readonly Writer writer;
    private readonly TimeProvider time;
    private readonly Dictionary<string, long> boardNumbers;

    private BoardStore(Database db, Writer writer, TimeProvider time, Dictionary<string, long> boards)
    {
        this.db = db;
        this.writer = writer;
        this.time = time;
        boardNumbers = boards;
    }

    public Database Db => db;
    public Writer Writer => writer;
    public IReadOnlyCollection<string> Boards => boardNumbers.Keys;

    public static async Task<BoardStore> OpenAsync(Database db, Writer writer, TimeProvider time, IReadOnlyList<string> boards, CancellationToken ct)
    {
        var numbers = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        foreach (var code in boards)
        {
            await using (var add = c.CreateCommand())
            {
                add.CommandText = "INSERT INTO board (code) VALUES (@c) ON CONFLICT (code) DO NOTHING";
                Database.Param(add, "@c", code);
                await add.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            await using var get = c.CreateCommand();
            get.CommandText = "SELECT id FROM board WHERE code = @c";
            Database.Param(get, "@c", code);
            numbers[code] = Convert.ToInt64(await get.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        return new BoardStore(db, writer, time, numbers);
    }

    public bool TryBoard(string code, out long number) => boardNumbers.TryGetValue(code, out number);

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- reads ----

    /// <summary>The device a token belongs to, or null for a token never issued or signed out.</summary>
    public Task<Device?> FindDevice(string tokenHash, CancellationToken ct) => Read(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT d.player, p.name FROM device d JOIN player p ON p.id = d.player WHERE d.token_hash = @h AND d.revoked_at IS NULL";
        Database.Param(cmd, "@h", tokenHash);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await r.ReadAsync(ct).ConfigureAwait(false) ? new Device(r.GetInt64(0), r.GetString(1), tokenHash) : null;
    }, ct);

    /// <summary>The best <paramref name="count"/> lines.</summary>
    public Task<List<BoardLine>> Top(long board, Span span, long period, int count, long me, CancellationToken ct) => Read(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT b.score, b.set_at, p.name, b.player FROM best b JOIN player p ON p.id = b.player "
            + "WHERE b.board = @b AND b.span = @s AND b.period = @p ORDER BY b.score DESC, b.set_at, b.player LIMIT @n";
        Key(cmd, board, span, period);
        Database.Param(cmd, "@n", (long)count);
        var lines = new List<BoardLine>(count);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        long rank = 0, lastScore = -1;
        var i = 0;
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            i++;
            var score = r.GetInt64(0);
            if (score != lastScore) rank = i;
            lastScore = score;
            lines.Add(new BoardLine(rank, r.GetString(2), score, At(r.GetInt64(1)), r.GetInt64(3) == me));
        }
        return lines;
    }, ct);

    /// <summary>The player's own line, ranked, or null when they have no score in that period.</summary>
    public Task<BoardLine?> Own(long board, Span span, long period, long me, CancellationToken ct) => Read(c => OwnOn(c, board, span, period, me, ct), ct);

    private static async Task<BoardLine?> OwnOn(DbConnection c, long board, Span span, long period, long me, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT b.score, b.set_at, p.name, "
            + "(SELECT COALESCE(SUM(n.players), 0) FROM score_count n WHERE n.board = b.board AND n.span = b.span AND n.period = b.period AND n.score > b.score) "
            + "FROM best b JOIN player p ON p.id = b.player WHERE b.board = @b AND b.span = @s AND b.period = @p AND b.player = @me";
        Key(cmd, board, span, period);
        Database.Param(cmd, "@me", me);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await r.ReadAsync(ct).ConfigureAwait(false)) return null;
        return new BoardLine(1 + Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture), r.GetString(2), r.GetInt64(0), At(r.GetInt64(1)), true);
    }

    /// <summary>
    /// The player's line with up to <paramref name="count"/> lines above and below it, in board order; empty when
    /// the player has no score there. On a database server one statement, one round trip: the player's own best,
    /// the four keyed scans next to it (the nearest lines at the player's own score above and below, and those at
    /// higher and lower scores, each at most <paramref name="count"/> from an index in board order), and the counts
    /// the ranks need. On SQLite the same reads as short statements (<see cref="AroundInSteps"/>).
    /// </summary>
    public Task<List<BoardLine>> Around(long board, Span span, long period, long me, int count, CancellationToken ct)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxAround);
        return Read(c => db.Engine == DatabaseEngine.Sqlite ? AroundInSteps(c, board, span, period, me, count, ct) : AroundAtOnce(c, board, span, period, me, count, ct), ct);
    }

    private static async Task<List<BoardLine>> AroundAtOnce(DbConnection c, long board, Span span, long period, long me, int count, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = AroundText;
        Key(cmd, board, span, period);
        Database.Param(cmd, "@me", me);
        Database.Param(cmd, "@n", (long)count);
        (long Score, long SetAt, long Player, string Name)? mine = null;
        var above = new List<(long Score, long SetAt, long Player, string Name)>();
        var below = new List<(long Score, long SetAt, long Player, string Name)>();
        var counts = new SortedDictionary<long, long>(Comparer<long>.Create((x, y) => y.CompareTo(x)));
        long aheadOfHigh = 0;
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                var part = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
                var score = r.GetInt64(1);
                var second = r.GetInt64(2);
                switch (part)
                {
                    case 0: mine = (score, second, r.GetInt64(3), r.GetString(4)); break;
                    case 1 or 2: above.Add((score, second, r.GetInt64(3), r.GetString(4))); break;
                    case 3 or 4: below.Add((score, second, r.GetInt64(3), r.GetString(4))); break;
                    case 5: counts[score] = second; break;
                    case 6: aheadOfHigh = score; break;
                }
            }
        }
        if (mine is not { } my) return [];

        // Each side was read as two scans of up to count lines; in board order the nearest count of them stand.
        above.Sort(BoardOrder);
        below.Sort(BoardOrder);
        if (above.Count > count) above.RemoveRange(0, above.Count - count);
        if (below.Count > count) below.RemoveRange(count, below.Count - count);

        // Ranks: every line read lies in one unbroken stretch of the board, whose scores' counts came with them,
        // beside the number of players above its highest score.
        return Ranked(above.Select(l => (l.Score, l.SetAt, l.Name)), (my.Score, my.SetAt, my.Name),
            below.Select(l => (l.Score, l.SetAt, l.Name)), counts, aheadOfHigh);
    }

    /// <summary>
    /// The lines above the player, the player's and those below as board lines with their ranks: the lines are one
    /// unbroken stretch of the board, so the counts at their own scores (highest first) and the number of players
    /// above the highest of them give every rank.
    /// </summary>
    private static List<BoardLine> Ranked(IEnumerable<(long Score, long SetAt, string Name)> above, (long Score, long SetAt, string Name) mine,
        IEnumerable<(long Score, long SetAt, string Name)> below, SortedDictionary<long, long> counts, long aheadOfHigh)
    {
        var rankOf = new Dictionary<long, long>();
        var ahead = aheadOfHigh;
        foreach (var (score, players) in counts)
        {
            rankOf[score] = ahead + 1;
            ahead += players;
        }
        long RankOf(long s) => rankOf.TryGetValue(s, out var k) ? k : aheadOfHigh + 1;
        var lines = new List<BoardLine>();
        foreach (var l in above) lines.Add(new BoardLine(RankOf(l.Score), l.Name, l.Score, At(l.SetAt), false));
        lines.Add(new BoardLine(RankOf(mine.Score), mine.Name, mine.Score, At(mine.SetAt), true));
        foreach (var l in below) lines.Add(new BoardLine(RankOf(l.Score), l.Name, l.Score, At(l.SetAt), false));
        return lines;
    }

    /// <summary>
    /// The rows around on SQLite, in the service's own process, where a statement costs no round trip: a few short
    /// statements, one after another (the player's best, the four scans, the counts), which cost less there than
    /// the one long statement, whose planning alone takes longer than all of these.
    /// </summary>
    private static async Task<List<BoardLine>> AroundInSteps(DbConnection c, long board, Span span, long period, long me, int count, CancellationToken ct)
    {
        long myScore, mySetAt;
        await using (var own = c.CreateCommand())
        {
            own.CommandText = "SELECT score, set_at FROM best WHERE board = @b AND span = @s AND period = @p AND player = @me";
            Key(own, board, span, period);
            Database.Param(own, "@me", me);
            await using var r = await own.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return [];
            myScore = r.GetInt64(0);
            mySetAt = r.GetInt64(1);
        }
        // Above: the nearest ones first, from the player's own score and then from higher scores; below likewise.
        const string cols = "SELECT b.score, b.set_at, b.player, p.name FROM best b JOIN player p ON p.id = b.player WHERE b.board = @b AND b.span = @s AND b.period = @p AND ";
        var above = await Lines(c, cols + "b.score = @sc AND (b.set_at < @at OR (b.set_at = @at AND b.player < @me)) ORDER BY b.set_at DESC, b.player DESC LIMIT @n", count, ct).ConfigureAwait(false);
        if (above.Count < count)
            above.AddRange(await Lines(c, cols + "b.score > @sc ORDER BY b.score, b.set_at DESC, b.player DESC LIMIT @n", count - above.Count, ct).ConfigureAwait(false));
        var below = await Lines(c, cols + "b.score = @sc AND (b.set_at > @at OR (b.set_at = @at AND b.player > @me)) ORDER BY b.set_at, b.player LIMIT @n", count, ct).ConfigureAwait(false);
        if (below.Count < count)
            below.AddRange(await Lines(c, cols + "b.score < @sc ORDER BY b.score DESC, b.set_at, b.player LIMIT @n", count - below.Count, ct).ConfigureAwait(false));

        // Ranks: the lines are one unbroken stretch of the board, so only the counts at their own scores are
        // needed beside the count above the highest of them.
        above.Reverse();
        var high = above.Count > 0 ? above[0].Score : myScore;
        var low = below.Count > 0 ? below[^1].Score : myScore;
        long aheadOfHigh;
        var counts = new SortedDictionary<long, long>(Comparer<long>.Create((x, y) => y.CompareTo(x)));
        await using (var n = c.CreateCommand())
        {
            n.CommandText = "SELECT COALESCE(SUM(players), 0) FROM score_count WHERE board = @b AND span = @s AND period = @p AND score > @hi";
            Key(n, board, span, period);
            Database.Param(n, "@hi", high);
            aheadOfHigh = Convert.ToInt64(await n.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }
        await using (var n = c.CreateCommand())
        {
            n.CommandText = "SELECT score, players FROM score_count WHERE board = @b AND span = @s AND period = @p AND score >= @lo AND score <= @hi AND players > 0";
            Key(n, board, span, period);
            Database.Param(n, "@lo", low);
            Database.Param(n, "@hi", high);
            await using var r = await n.ExecuteReaderAsync(ct).ConfigureAwait(false);
            while (await r.ReadAsync(ct).ConfigureAwait(false)) counts[r.GetInt64(0)] = r.GetInt64(1);
        }
        var myName = await NameOf(c, me, ct).ConfigureAwait(false);
        return Ranked(above, (myScore, mySetAt, myName), below, counts, aheadOfHigh);

        async Task<List<(long Score, long SetAt, string Name)>> Lines(DbConnection conn, string sql, int n, CancellationToken t)
        {
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            Key(cmd, board, span, period);
            Database.Param(cmd, "@sc", myScore);
            Database.Param(cmd, "@at", mySetAt);
            Database.Param(cmd, "@me", me);
            Database.Param(cmd, "@n", (long)n);
            var list = new List<(long, long, string)>(n);
            await using var r = await cmd.ExecuteReaderAsync(t).ConfigureAwait(false);
            while (await r.ReadAsync(t).ConfigureAwait(false)) list.Add((r.GetInt64(0), r.GetInt64(1), r.GetString(3)));
            return list;
        }
    }

    private static async Task<string> NameOf(DbConnection c, long player, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM player WHERE id = @id";
        Database.Param(cmd, "@id", player);
        return (string)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
    }

    /// <summary>Board order: the higher score first, then the one reached first, then the player who signed in first.</summary>
    private static int BoardOrder((long Score, long SetAt, long Player, string Name) x, (long Score, long SetAt, long Player, string Name) y)
    {
        var c = y.Score.CompareTo(x.Score);
        if (c == 0) c = x.SetAt.CompareTo(y.SetAt);
        return c != 0 ? c : x.Player.CompareTo(y.Player);
    }

    /// <summary>The most lines the rows around give on each side of the player.</summary>
    public const int MaxAround = 25;

    // Each scan's bounds are the player's own score and date, read once by a subquery of its own, so that every
    // scan is a range of the board's index in the order it is wanted. A scan is bounded twice: by @n, the count
    // asked for, and inside by the largest count there is, a constant, so that the plan PostgreSQL makes once for
    // every count (a prepared statement's generic plan) knows a scan is a few rows and looks each name up by its
    // key rather than reading the players whole.
    private const string AroundKey = "b.board = @b AND b.span = @s AND b.period = @p";
    private const string MyScore = "(SELECT score FROM me)";
    private const string MySetAt = "(SELECT set_at FROM me)";
    private static readonly string Most = MaxAround.ToString(CultureInfo.InvariantCulture);

    private static string Scan(string where, string order)
        => "SELECT * FROM (SELECT b.score, b.set_at, b.player FROM best b WHERE " + AroundKey + " AND " + where
            + " ORDER BY " + order.Replace("{t}", "b", StringComparison.Ordinal) + " LIMIT " + Most + ") x ORDER BY "
            + order.Replace("{t}", "x", StringComparison.Ordinal) + " LIMIT @n";

    private static readonly string AroundText =
        "WITH me AS (SELECT score, set_at FROM best WHERE board = @b AND span = @s AND period = @p AND player = @me), "
        + "up_same AS (" + Scan("b.score = " + MyScore + " AND b.set_at <= " + MySetAt + " AND (b.set_at < " + MySetAt + " OR b.player < @me)", "{t}.set_at DESC, {t}.player DESC") + "), "
        + "up_higher AS (" + Scan("b.score > " + MyScore, "{t}.score, {t}.set_at DESC, {t}.player DESC") + "), "
        + "down_same AS (" + Scan("b.score = " + MyScore + " AND b.set_at >= " + MySetAt + " AND (b.set_at > " + MySetAt + " OR b.player > @me)", "{t}.set_at, {t}.player") + "), "
        + "down_lower AS (" + Scan("b.score < " + MyScore, "{t}.score DESC, {t}.set_at, {t}.player") + "), "
        + "lines AS (SELECT 0 AS part, score, set_at, @me AS player FROM me"
        + " UNION ALL SELECT 1, score, set_at, player FROM up_same UNION ALL SELECT 2, score, set_at, player FROM up_higher"
        + " UNION ALL SELECT 3, score, set_at, player FROM down_same UNION ALL SELECT 4, score, set_at, player FROM down_lower) "
        + "SELECT l.part, l.score, l.set_at, l.player, (SELECT p.name FROM player p WHERE p.id = l.player) FROM lines l "
        + "UNION ALL SELECT 5, n.score, n.players, 0, NULL FROM score_count n WHERE n.board = @b AND n.span = @s AND n.period = @p"
        + " AND n.score >= (SELECT MIN(score) FROM lines) AND n.score <= (SELECT MAX(score) FROM lines) AND n.players > 0 "
        + "UNION ALL SELECT 6, CAST(COALESCE(SUM(n.players), 0) AS BIGINT), 0, 0, NULL FROM score_count n WHERE n.board = @b AND n.span = @s AND n.period = @p"
        + " AND n.score > (SELECT MAX(score) FROM lines)";

    /// <summary>How many players have a score in the period.</summary>
    public Task<long> Players(long board, Span span, long period, CancellationToken ct) => Read(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(SUM(players), 0) FROM score_count WHERE board = @b AND span = @s AND period = @p";
        Key(cmd, board, span, period);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }, ct);

    public Task<bool> Healthy(CancellationToken ct) => Read(async c =>
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM schema_migrations";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
    }, ct);

    /// <summary>
    /// Runs a read on a pooled connection; when the database has just gone away under the pool (a restart), the
    /// connection that found out is dropped and the read tried on a fresh one, a few times over about a second.
    /// </summary>
    private async Task<T> Read<T>(Func<DbConnection, Task<T>> read, CancellationToken ct)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
                return await read(c).ConfigureAwait(false);
            }
            catch (Exception e) when (Database.IsUnavailable(e) && !ct.IsCancellationRequested)
            {
                if (attempt >= 4) throw new DatabaseUnavailableException("the database cannot be reached just now", e);
                if (db.Engine == DatabaseEngine.PostgreSql) Npgsql.NpgsqlConnection.ClearAllPools();
                await Task.Delay(50 * (attempt + 1) * (attempt + 1), ct).ConfigureAwait(false);
            }
        }
    }

    private static void Key(DbCommand cmd, long board, Span span, long period)
    {
        Database.Param(cmd, "@b", board);
        Database.Param(cmd, "@s", (long)span);
        Database.Param(cmd, "@p", period);
    }

    private static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    // ---- changes ----

    public Task<(string Token, long Player, string Name)> SignIn(string name, CancellationToken ct)
        => writer.Run<(string, long, string)>(new SignInJob(name, null, Now), ct);

    /// <summary>
    /// Signs another device in as the player a link code was made for; when the code is not good, why not instead
    /// ("unknown", "used" or "expired").
    /// </summary>
    public async Task<((string Token, long Player, string Name)? Signed, string? Refused)> SignInWithCode(string code, CancellationToken ct)
    {
        var got = await writer.Run<object>(new SignInJob(null, Tokens.Hash(Tokens.NormaliseLinkCode(code)), Now), ct).ConfigureAwait(false);
        return got is string why ? (null, why) : (((string, long, string))got, null);
    }

    public Task<DateTimeOffset> NewLinkCode(long player, string code, TimeSpan lifetime, CancellationToken ct)
        => writer.Run<DateTimeOffset>(new LinkCodeJob(player, Tokens.Hash(code), Now + (long)lifetime.TotalMilliseconds), ct);

    public Task<bool> SignOut(string tokenHash, CancellationToken ct) => writer.Run<bool>(new SignOutJob(tokenHash, Now), ct);

    public Task<bool> Rename(long player, string name, CancellationToken ct) => writer.Run<bool>(new RenameJob(player, name), ct);

    /// <summary>Offers a score made at <paramref name="at"/> (no later than now) to the player's bests of its periods.</summary>
    public Task<SubmitResult> Submit(long board, long player, long score, DateTimeOffset at, CancellationToken ct)
        => writer.Run<SubmitResult>(new SubmitJob(board, player, score, at), ct);

    /// <summary>Removes daily and weekly boards older than they are kept.</summary>
    public Task<bool> Prune(int keepDays, int keepWeeks, CancellationToken ct)
    {
        var today = Periods.Day(time.GetUtcNow());
        return writer.Run<bool>(new PruneJob(today - keepDays, Periods.Week(time.GetUtcNow()) - 7L * keepWeeks), ct);
    }

    private sealed class SignInJob(string? name, string? codeHash, long now) : WriteJob
    {
        public override async Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
        {
            long player;
            string playerName;
            if (codeHash != null)
            {
                await using var use = c.CreateCommand();
                use.Transaction = tx;
                use.CommandText = "UPDATE link_code SET used_at = @now WHERE code_hash = @h AND used_at IS NULL AND expires_at > @now RETURNING player";
                Database.Param(use, "@h", codeHash);
                Database.Param(use, "@now", now);
                var got = await use.ExecuteScalarAsync(ct).ConfigureAwait(false);
                if (got is null or DBNull) return await WhyNot(c, codeHash, now, ct, tx).ConfigureAwait(false);
                player = Convert.ToInt64(got, CultureInfo.InvariantCulture);
                playerName = await NameOf(c, player, ct, tx).ConfigureAwait(false);
            }
            else
            {
                await using var add = c.CreateCommand();
                add.Transaction = tx;
                add.CommandText = "INSERT INTO player (name, created_at) VALUES (@n, @now) RETURNING id";
                Database.Param(add, "@n", name!);
                Database.Param(add, "@now", now);
                player = Convert.ToInt64(await add.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
                playerName = name!;
            }
            var token = Tokens.NewToken();
            await using var dev = c.CreateCommand();
            dev.Transaction = tx;
            dev.CommandText = "INSERT INTO device (token_hash, player, created_at) VALUES (@h, @p, @now)";
            Database.Param(dev, "@h", Tokens.Hash(token));
            Database.Param(dev, "@p", player);
            Database.Param(dev, "@now", now);
            await dev.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return (token, player, playerName);
        }

        /// <summary>Why a code that signed nobody in is not good: none was made, it was used, or its time is up.</summary>
        private static async Task<string> WhyNot(DbConnection c, string codeHash, long now, CancellationToken ct, DbTransaction tx)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT used_at, expires_at FROM link_code WHERE code_hash = @h";
            Database.Param(cmd, "@h", codeHash);
            await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (!await r.ReadAsync(ct).ConfigureAwait(false)) return "unknown";
            if (!await r.IsDBNullAsync(0, ct).ConfigureAwait(false)) return "used";
            return Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture) <= now ? "expired" : "unknown";
        }

        private static async Task<string> NameOf(DbConnection c, long player, CancellationToken ct, DbTransaction tx)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT name FROM player WHERE id = @id";
            Database.Param(cmd, "@id", player);
            return (string)(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false))!;
        }
    }

    private sealed class LinkCodeJob(long player, string codeHash, long expires) : WriteJob
    {
        public override async Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO link_code (code_hash, player, expires_at) VALUES (@h, @p, @x)";
            Database.Param(cmd, "@h", codeHash);
            Database.Param(cmd, "@p", player);
            Database.Param(cmd, "@x", expires);
            await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return DateTimeOffset.FromUnixTimeMilliseconds(expires);
        }
    }

    private sealed class SignOutJob(string tokenHash, long now) : WriteJob
    {
        public override async Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE device SET revoked_at = @now WHERE token_hash = @h AND revoked_at IS NULL";
            Database.Param(cmd, "@h", tokenHash);
            Database.Param(cmd, "@now", now);
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0;
        }
    }

    private sealed class RenameJob(long player, string name) : WriteJob
    {
        public override async Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE player SET name = @n WHERE id = @id";
            Database.Param(cmd, "@n", name);
            Database.Param(cmd, "@id", player);
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false) > 0;
        }
    }

    private sealed class PruneJob(long beforeDay, long beforeWeek) : WriteJob
    {
        public override bool SharedRows => true;

        public override async Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
        {
            foreach (var table in new[] { "best", "score_count" })
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = $"DELETE FROM {table} WHERE (span = 2 AND period < @d) OR (span = 1 AND period < @w)";
                Database.Param(cmd, "@d", beforeDay);
                Database.Param(cmd, "@w", beforeWeek);
                await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            return true;
        }
    }

    /// <summary>One score offered to the three spans' bests; made together with the others waiting (<see cref="Submissions"/>).</summary>
    private sealed class SubmitJob(long board, long player, long score, DateTimeOffset at) : WriteJob
    {
        public long Board => board;
        public long Player => player;
        public long Score => score;
        public long At => at.ToUnixTimeMilliseconds();
        public long[] PeriodsOf { get; } = [0L, Periods.Week(at), Periods.Day(at)];

        public override bool SharedRows => true;
        public override IWriteGroup Group => Submissions.Instance;

        public override async Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct)
            => (await Submissions.Instance.RunAsync(db, c, tx, [this], ct).ConfigureAwait(false))[0];
    }

    /// <summary>
    /// A run of scores made in three round trips whatever their number: the bests of every score's periods are read in
    /// one statement (on PostgreSQL with the players' rows locked first, in the order of their numbers, so that two
    /// instances of the service taking scores of one player from two devices cannot both count the same change); the
    /// scores are then weighed one after another in memory, each against the bests as the ones before it left them;
    /// and what moved is written in one statement per table: the counts at each score with their changes summed, and
    /// the new bests, both in key order, so that writers side by side take their row locks in the same order. A run
    /// in which nothing beats a best costs the one read. (On SQLite, in this process, the same is done with a few
    /// statements prepared once and run for each key in turn, which costs less there than one long statement.)
    /// </summary>
    private sealed class Submissions : IWriteGroup
    {
        public static readonly Submissions Instance = new();

        public async Task<object?[]> RunAsync(Database db, DbConnection c, DbTransaction tx, IReadOnlyList<WriteJob> jobs, CancellationToken ct)
        {
            var subs = new SubmitJob[jobs.Count];
            for (var i = 0; i < subs.Length; i++) subs[i] = (SubmitJob)jobs[i];

            // The bests now, by (board, span, period, player).
            var keys = new SortedSet<(long Board, long Span, long Period, long Player)>();
            var players = new SortedSet<long>();
            foreach (var j in subs)
            {
                players.Add(j.Player);
                for (var span = 0; span < 3; span++) keys.Add((j.Board, span, j.PeriodsOf[span], j.Player));
            }
            var bests = new Dictionary<(long, long, long, long), long>(keys.Count);
            if (db.Engine == DatabaseEngine.Sqlite) await ReadEach(c, tx, keys, bests, ct).ConfigureAwait(false);
            else await using (var read = c.CreateCommand())
            {
                read.Transaction = tx;
                var lockPlayers = db.Engine == DatabaseEngine.PostgreSql ? players.Count : 0;
                read.CommandText = ReadText(keys.Count, lockPlayers);
                var n = 0;
                if (lockPlayers > 0)
                    foreach (var pl in players) Database.Param(read, "@l" + (n++).ToString(CultureInfo.InvariantCulture), pl);
                n = 0;
                foreach (var (b, sp, pe, pl) in keys)
                {
                    var i = (n++).ToString(CultureInfo.InvariantCulture);
                    Database.Param(read, "@b" + i, b);
                    Database.Param(read, "@s" + i, sp);
                    Database.Param(read, "@p" + i, pe);
                    Database.Param(read, "@u" + i, pl);
                }
                await using var r = await read.ExecuteReaderAsync(ct).ConfigureAwait(false);
                do
                {
                    while (await r.ReadAsync(ct).ConfigureAwait(false))
                        if (r.FieldCount == 5) bests[(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3))] = r.GetInt64(4);
                } while (await r.NextResultAsync(ct).ConfigureAwait(false));
            }

            // Each score in turn, against the bests as the ones before it left them.
            var counts = new SortedDictionary<(long Board, long Span, long Period, long Score), long>();
            var changed = new SortedDictionary<(long Board, long Span, long Period, long Player), (long Score, long At)>();
            var results = new object?[subs.Length];
            for (var i = 0; i < subs.Length; i++)
            {
                var j = subs[i];
                var best = new Dictionary<string, long>(3);
                var newBest = new List<string>(3);
                for (var span = 0; span < 3; span++)
                {
                    var key = (j.Board, (long)span, j.PeriodsOf[span], j.Player);
                    var had = bests.TryGetValue(key, out var old);
                    if (had && old >= j.Score)
                    {
                        best[Periods.Name((Span)span)] = old;
                        continue;
                    }
                    if (had) Move(counts, (j.Board, span, j.PeriodsOf[span], old), -1);
                    Move(counts, (j.Board, span, j.PeriodsOf[span], j.Score), +1);
                    bests[key] = j.Score;
                    changed[key] = (j.Score, j.At);
                    best[Periods.Name((Span)span)] = j.Score;
                    newBest.Add(Periods.Name((Span)span));
                }
                results[i] = new SubmitResult(j.Score, best, newBest);
            }
            if (changed.Count == 0) return results;

            // What moved: one statement per table, in key order.
            var moved = counts.Where(kv => kv.Value != 0).ToList();
            if (db.Engine == DatabaseEngine.Sqlite)
            {
                await WriteEach(c, tx, moved, changed, ct).ConfigureAwait(false);
                return results;
            }
            await using var write = c.CreateCommand();
            write.Transaction = tx;
            write.CommandText = WriteText(moved.Count, changed.Count);
            var m = 0;
            foreach (var ((b, sp, pe, sc), delta) in moved)
            {
                var i = (m++).ToString(CultureInfo.InvariantCulture);
                Database.Param(write, "@cb" + i, b);
                Database.Param(write, "@cs" + i, sp);
                Database.Param(write, "@cp" + i, pe);
                Database.Param(write, "@cc" + i, sc);
                Database.Param(write, "@cd" + i, delta);
            }
            m = 0;
            foreach (var ((b, sp, pe, pl), (sc, setAt)) in changed)
            {
                var i = (m++).ToString(CultureInfo.InvariantCulture);
                Database.Param(write, "@bb" + i, b);
                Database.Param(write, "@bs" + i, sp);
                Database.Param(write, "@bp" + i, pe);
                Database.Param(write, "@bu" + i, pl);
                Database.Param(write, "@bc" + i, sc);
                Database.Param(write, "@ba" + i, setAt);
            }
            await write.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return results;
        }

        // SQLite runs in this process, so a statement costs no round trip: there the same few statements, prepared
        // once, are run for each key in turn, in the same order, rather than one long statement bound afresh each time.
        private const string ReadOne = "SELECT score FROM best WHERE board = @b AND span = @s AND period = @p AND player = @u";
        private const string CountOne = "INSERT INTO score_count (board, span, period, score, players) VALUES (@b, @s, @p, @c, @d) ON CONFLICT (board, span, period, score) DO UPDATE SET players = score_count.players + excluded.players";
        private const string BestOne = "INSERT INTO best (board, span, period, player, score, set_at) VALUES (@b, @s, @p, @u, @c, @a) ON CONFLICT (board, span, period, player) DO UPDATE SET score = excluded.score, set_at = excluded.set_at";

        private static async Task ReadEach(DbConnection c, DbTransaction tx, SortedSet<(long Board, long Span, long Period, long Player)> keys,
            Dictionary<(long, long, long, long), long> bests, CancellationToken ct)
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = ReadOne;
            var p = new[] { Database.Param(cmd, "@b", 0L), Database.Param(cmd, "@s", 0L), Database.Param(cmd, "@p", 0L), Database.Param(cmd, "@u", 0L) };
            foreach (var k in keys)
            {
                (p[0].Value, p[1].Value, p[2].Value, p[3].Value) = (k.Board, k.Span, k.Period, k.Player);
                if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } got and not DBNull)
                    bests[k] = Convert.ToInt64(got, CultureInfo.InvariantCulture);
            }
        }

        private static async Task WriteEach(DbConnection c, DbTransaction tx, List<KeyValuePair<(long Board, long Span, long Period, long Score), long>> moved,
            SortedDictionary<(long Board, long Span, long Period, long Player), (long Score, long At)> changed, CancellationToken ct)
        {
            await using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = CountOne;
                var p = new[] { Database.Param(cmd, "@b", 0L), Database.Param(cmd, "@s", 0L), Database.Param(cmd, "@p", 0L), Database.Param(cmd, "@c", 0L), Database.Param(cmd, "@d", 0L) };
                foreach (var ((b, sp, pe, sc), delta) in moved)
                {
                    (p[0].Value, p[1].Value, p[2].Value, p[3].Value, p[4].Value) = (b, sp, pe, sc, delta);
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }
            await using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = BestOne;
                var p = new[] { Database.Param(cmd, "@b", 0L), Database.Param(cmd, "@s", 0L), Database.Param(cmd, "@p", 0L), Database.Param(cmd, "@u", 0L), Database.Param(cmd, "@c", 0L), Database.Param(cmd, "@a", 0L) };
                foreach (var ((b, sp, pe, pl), (sc, at)) in changed)
                {
                    (p[0].Value, p[1].Value, p[2].Value, p[3].Value, p[4].Value, p[5].Value) = (b, sp, pe, pl, sc, at);
                    await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }
            }
        }

        private static void Move(SortedDictionary<(long, long, long, long), long> counts, (long, long, long, long) key, long by)
            => counts[key] = counts.GetValueOrDefault(key) + by;

        private static string ReadText(int keys, int lockPlayers)
        {
            var sb = new System.Text.StringBuilder();
            if (lockPlayers > 0)
            {
                sb.Append("SELECT id FROM player WHERE id IN (");
                for (var i = 0; i < lockPlayers; i++) sb.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"@l{i}");
                sb.Append(") ORDER BY id FOR UPDATE;\n");
            }
            sb.Append("WITH k (board, span, period, player) AS (VALUES ");
            for (var i = 0; i < keys; i++) sb.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@b{i}, @s{i}, @p{i}, @u{i})");
            sb.Append(") SELECT b.board, b.span, b.period, b.player, b.score FROM k JOIN best b ON b.board = k.board AND b.span = k.span AND b.period = k.period AND b.player = k.player");
            return sb.ToString();
        }

        private static string WriteText(int counts, int bests)
        {
            var sb = new System.Text.StringBuilder();
            if (counts > 0)
            {
                sb.Append("INSERT INTO score_count (board, span, period, score, players) VALUES ");
                for (var i = 0; i < counts; i++) sb.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@cb{i}, @cs{i}, @cp{i}, @cc{i}, @cd{i})");
                sb.Append(" ON CONFLICT (board, span, period, score) DO UPDATE SET players = score_count.players + excluded.players;\n");
            }
            sb.Append("INSERT INTO best (board, span, period, player, score, set_at) VALUES ");
            for (var i = 0; i < bests; i++) sb.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@bb{i}, @bs{i}, @bp{i}, @bu{i}, @bc{i}, @ba{i})");
            sb.Append(" ON CONFLICT (board, span, period, player) DO UPDATE SET score = excluded.score, set_at = excluded.set_at");
            return sb.ToString();
        }
    }
}
