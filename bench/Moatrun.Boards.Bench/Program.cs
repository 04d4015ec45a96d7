/*
 * Runs Redis first, then each chosen engine in turn, and prints one Markdown table with a column
 * for each. The top-level code draws the scores and a sample of players once, so that all columns
 * measure the same data. RunEngine starts the service, has Seed fill its database directly, and
 * times requests through Latencies and Throughput. Results travel as text lines of a row name, a
 * tab and a figure, and rows are joined by that name alone. The local functions rely on players,
 * scores and sample being filled before they are called.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Moatrun.Boards;
using Moatrun.Boards.Tests;
using Npgsql;
using StackExchange.Redis;

// The boards service under load on this machine, loopback only, every loop bounded in count and time:
// one million players seeded on the Game A board, then sign-ins and submissions a second, and the p50/p99 of
// the reads, on SQLite and on PostgreSQL, beside the same rank query on a Redis sorted set of the same million.
var players = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1_000_000;
// Only the exact name sqlite selects SQLite; any other name in the list runs PostgreSQL under the
// heading as typed.
var engines = args.Length > 1 ? args[1].Split(',') : ["sqlite", "postgresql"];
var report = new List<string>();
// The fixed seed gives the same scores and the same sample in each run with the same player count.
var rng = new Random(20261223);
var scores = new long[players];
// Squaring the draw crowds the low end: a draw of 0.5 gives 249, and the highest possible score is
// 998.
for (var i = 0; i < players; i++) scores[i] = (long)(999 * Math.Pow(rng.NextDouble(), 2)); // most scores low, as in play
// These are zero-based indexes drawn with replacement, so a player can occur twice; Seed has to
// cope with that. Database ids are one higher.
var sample = Enumerable.Range(0, 2000).Select(_ => rng.Next(players)).ToArray();

// Redis first: the floor a user would pick for ranks.
var redisFigures = RunRedis(players, scores, sample);
foreach (var engine in engines) report.AddRange(await RunEngine(engine == "sqlite" ? DatabaseEngine.Sqlite : DatabaseEngine.PostgreSql));
Console.WriteLine();
Console.WriteLine($"| {players:N0} players | " + string.Join(" | ", engines) + " | Redis |");
Console.WriteLine("|---|" + string.Concat(engines.Select(_ => "---|")) + "---|");
// GroupBy keeps the order in which names and their lines first appear. Since RunEngine adds each
// name once and the engines run in heading order, the cells fall under the right headings.
foreach (var line in report.GroupBy(l => l.Split('\t')[0]))
{
    var name = line.Key;
    // Redis has figures for only some of the rows, and its keys must match the engines' row names
    // letter for letter; a row without a match gets an empty cell.
    var redis = redisFigures.TryGetValue(name, out var r) ? r : "";
    Console.WriteLine($"| {name} | " + string.Join(" | ", line.Select(l => l.Split('\t')[1])) + $" | {redis} |");
}
return 0;

// Measures one engine from an empty database to the reads after the load. The order matters: the
// plain reads come before the writes, and the commit figure needs the submissions done.
async Task<List<string>> RunEngine(DatabaseEngine engine)
{
    var lines = new List<string>();
    PostgresServer? pg = null;
    string conn;
    var tmp = Path.Combine(Path.GetTempPath(), "moatrun-boards-bench-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(tmp);
    if (engine == DatabaseEngine.PostgreSql)
    {
        // Durable as shipped (fsync and synchronous commit on); memory for a million rows.
        pg = new PostgresServer("-c shared_buffers=1GB -c max_connections=300 -c effective_cache_size=4GB");
        conn = pg.NewDatabase();
    }
    else conn = "Data Source=" + Path.Combine(tmp, "boards.db");
    try
    {
        var sw = Stopwatch.StartNew();
        // Port 0 lets the system pick a free port, which server.Address then reports. All the load
        // comes from one loopback address and a small set of tokens, so the request limits are
        // raised far beyond what the loops can send.
        await using var server = await BoardsServer.StartAsync(
        [
            "--urls=http://127.0.0.1:0", "--Boards:Provider=" + engine, "--ConnectionStrings:Boards=" + conn,
            "--Boards:RequestsPerMinutePerAddress=100000000", "--Boards:RequestsPerMinutePerToken=100000000",
            "--Boards:SignInsPerMinutePerAddress=100000000", "--Logging:LogLevel:Default=Warning",
        ]);
        // Seed creates no tables, so it can run only once the service is up and they exist.
        var tokens = await Seed(engine, conn, server.Store);
        Console.Error.WriteLine($"{engine}: seeded {players:N0} players in {sw.Elapsed.TotalSeconds:F0} s");
        lines.Add($"seeding\t{sw.Elapsed.TotalSeconds:F0} s");

        // The connection limit lies above the 64 parallel requests of the heaviest loop, so no
        // request waits in the client for a free connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) }) { BaseAddress = server.Address };
        // Seed has the same literal; if the two differ, the reads go to a board without the seeded
        // rows.
        const string board = "MRgA7tQ2vK9pL4xR8n";
        // The index wraps round the tokens, so request 2000 uses token 0 again.
        Req Get(string path, int who) => new(HttpMethod.Get, path, tokens[who % tokens.Length], null);

        // Reads one after another, each a whole HTTP request on loopback.
        foreach (var (name, path) in new[] { ("top 10 (HTTP)", $"/v1/boards/{board}/top?count=10"), ("own rank (HTTP)", $"/v1/boards/{board}/me"), ("rows around, 5 each side (HTTP)", $"/v1/boards/{board}/around?count=5") })
        {
            var t = await Latencies(http, 3000, TimeSpan.FromSeconds(30), i => Get(path, i));
            lines.Add($"{name} p50 / p99\t{t}");
        }
        // The rank query alone, as the service runs it, beside Redis's ZREVRANK.
        var boardNo = server.Store.TryBoard(board, out var bn) ? bn : throw new InvalidOperationException("no board");
        var own = new List<double>();
        var until = DateTime.UtcNow.AddSeconds(30);
        for (var i = 0; i < 5000 && DateTime.UtcNow < until; i++)
        {
            // Sample indexes start at 0 and player ids at 1, so index 0 is player 1.
            var who = sample[i % sample.Length] + 1;
            var s0 = Stopwatch.GetTimestamp();
            _ = await server.Store.Own(boardNo, Span.All, 0, who, default);
            own.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
        }
        lines.Add($"own rank query p50 / p99\t{Pct(own)}");

        // Sign-ins a second: 32 at a time, at most 20,000 or 15 s.
        lines.Add($"sign-ins a second\t{await Throughput(http, 32, 20000, TimeSpan.FromSeconds(15), i => new Req(HttpMethod.Post, "/v1/sign-in", null, new { name = "New" + i }))}");
        // Submissions a second: 64 players at a time, random scores, at most 60,000 or 15 s.
        var subRng = new Random(5);
        // The request builder runs on many tasks at once, so it draws from Random.Shared, which is
        // thread-safe; a seeded Random instance is not.
        lines.Add($"submissions a second\t{await Throughput(http, 64, 60000, TimeSpan.FromSeconds(15), i => new Req(HttpMethod.Post, $"/v1/boards/{board}/scores", tokens[i % tokens.Length], new { score = Random.Shared.Next(0, 1000) }))}");
        // Shows how many changes share a commit: 6000 changes in 200 commits print 30.0. The lower
        // bound of 1 avoids dividing by zero.
        lines.Add($"changes per commit\t{(double)server.Store.Writer.Changes / Math.Max(1, server.Store.Writer.Commits):F1}");
        // Reads again with the submissions done (the counts moved).
        var after = await Latencies(http, 2000, TimeSpan.FromSeconds(30), i => Get($"/v1/boards/{board}/around?count=5", i));
        lines.Add($"rows around after the load p50 / p99\t{after}");
    }
    finally
    {
        // The service is declared inside the try block, so it has already been disposed of when
        // its database server goes.
        pg?.Dispose();
        // Pooled connections keep the database file open, which can stop the folder from being
        // deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(tmp, true); } catch (IOException) { }
    }
    return lines;
}

// Fills the tables with one row per player in player, device and best, plus the score counts
// derived from them. The returned tokens run parallel to sample: entry k belongs to the player
// with id sample[k] + 1.
async Task<string[]> Seed(DatabaseEngine engine, string conn, BoardStore store)
{
    store.TryBoard("MRgA7tQ2vK9pL4xR8n", out var board);
    var start = DateTimeOffset.UtcNow.AddDays(-30).ToUnixTimeMilliseconds();
    var known = new string[sample.Length];
    var hashes = new string[players];
    var knownAt = new Dictionary<int, int>();
    // TryAdd keeps the first position of a player drawn more than once.
    for (var k = 0; k < sample.Length; k++) knownAt.TryAdd(sample[k], k);
    for (var i = 0; i < players; i++)
    {
        // A plain token is kept only for sampled players; the others get a random hash in the same
        // column, for which no token is known.
        if (knownAt.TryGetValue(i, out var k))
        {
            var t = Tokens.NewToken();
            known[k] = t;
            hashes[i] = Tokens.Hash(t);
        }
        else hashes[i] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
    }
    // Fills the gaps left by repeats. If positions 3 and 9 both hold player 42, only position 3
    // got a token above, and position 9 now takes the same one.
    for (var k = 0; k < known.Length; k++) known[k] ??= known[knownAt[sample[k]]];
    if (engine == DatabaseEngine.PostgreSql)
    {
        await using var c = new NpgsqlConnection(conn);
        await c.OpenAsync();
        // A binary COPY converts nothing: values must come in column order and in the column's
        // exact type, hence the casts to long and the 0L below. One connection can run one COPY at
        // a time, so each writer is closed before the next opens.
        await using (var w = await c.BeginBinaryImportAsync("COPY player (id, name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++) { await w.StartRowAsync(); await w.WriteAsync((long)i + 1); await w.WriteAsync("P" + i.ToString("D7", CultureInfo.InvariantCulture)); await w.WriteAsync(start); }
            // Without this call, disposing of the writer cancels the import and its rows are lost.
            await w.CompleteAsync();
        }
        await using (var w = await c.BeginBinaryImportAsync("COPY device (token_hash, player, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++) { await w.StartRowAsync(); await w.WriteAsync(hashes[i]); await w.WriteAsync((long)i + 1); await w.WriteAsync(start); }
            await w.CompleteAsync();
        }
        await using (var w = await c.BeginBinaryImportAsync("COPY best (board, span, period, player, score, set_at) FROM STDIN (FORMAT BINARY)"))
        {
            // Each best score is set a millisecond after the one before, so no two seeded players
            // share a time; a million of them span under 17 minutes.
            for (var i = 0; i < players; i++) { await w.StartRowAsync(); await w.WriteAsync(board); await w.WriteAsync(0L); await w.WriteAsync(0L); await w.WriteAsync((long)i + 1); await w.WriteAsync(scores[i]); await w.WriteAsync(start + i); }
            await w.CompleteAsync();
        }
        await using var cmd = c.CreateCommand();
        // Ids were written explicitly, which leaves the sequence behind; setval moves it so that
        // the next new player gets n + 1 rather than an id already taken. The score counts are
        // built from best, so they agree with it.
        cmd.CommandText = "SELECT setval(pg_get_serial_sequence('player', 'id'), @n); INSERT INTO score_count SELECT board, span, period, score, COUNT(*) FROM best GROUP BY board, span, period, score; ANALYZE;";
        cmd.Parameters.AddWithValue("n", (long)players);
        // Aggregating a million rows can outlast the default command timeout, so this one allows
        // 600 seconds.
        cmd.CommandTimeout = 600;
        await cmd.ExecuteNonQueryAsync();
    }
    else
    {
        await using var c = new SqliteConnection(conn);
        await c.OpenAsync();
        // One transaction spares a commit for each player. The commands are created after it
        // because CreateCommand takes over the connection's current transaction.
        await using var tx = c.BeginTransaction();
        await using var p = c.CreateCommand();
        p.CommandText = "INSERT INTO player (id, name, created_at) VALUES (@i, @n, @at); INSERT INTO device (token_hash, player, created_at) VALUES (@h, @i, @at); INSERT INTO best (board, span, period, player, score, set_at) VALUES (@b, 0, 0, @i, @s, @set)";
        var pi = p.Parameters.Add("@i", SqliteType.Integer);
        var pn = p.Parameters.Add("@n", SqliteType.Text);
        var pat = p.Parameters.Add("@at", SqliteType.Integer);
        var ph = p.Parameters.Add("@h", SqliteType.Text);
        var pb = p.Parameters.Add("@b", SqliteType.Integer);
        var ps = p.Parameters.Add("@s", SqliteType.Integer);
        var pset = p.Parameters.Add("@set", SqliteType.Integer);
        // The time and the board are the same for all rows, so they are set once; the loop changes
        // only the other five parameters.
        pat.Value = start;
        pb.Value = board;
        for (var i = 0; i < players; i++)
        {
            pi.Value = (long)i + 1;
            pn.Value = "P" + i.ToString("D7", CultureInfo.InvariantCulture);
            ph.Value = hashes[i];
            ps.Value = scores[i];
            pset.Value = start + i;
            await p.ExecuteNonQueryAsync();
        }
        await using var agg = c.CreateCommand();
        agg.CommandText = "INSERT INTO score_count SELECT board, span, period, score, COUNT(*) FROM best GROUP BY board, span, period, score; ANALYZE;";
        await agg.ExecuteNonQueryAsync();
        // Disposing of the transaction without this commit would roll back the whole seeding.
        await tx.CommitAsync();
    }
    return known;
}

// Returns figures keyed by the engines' row names, or an empty dictionary when the server program
// is absent, so the bench still runs without it.
Dictionary<string, string> RunRedis(int n, long[] s, int[] who)
{
    var figures = new Dictionary<string, string>();
    if (!File.Exists("/usr/bin/redis-server"))
    {
        Console.Error.WriteLine("redis-server is not installed (Debian package redis-server); the Redis column stays empty.");
        return figures;
    }
    var port = PostgresServer.FreePort();
    var dir = Path.Combine(Path.GetTempPath(), "moatrun-redis-" + Guid.NewGuid().ToString("N")[..8]);
    Directory.CreateDirectory(dir);
    var psi = new ProcessStartInfo("/usr/bin/redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
    foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir })
        psi.ArgumentList.Add(a);
    using var redis = Process.Start(psi)!;
    try
    {
        ConnectionMultiplexer? mux = null;
        for (var i = 0; i < 50 && mux == null; i++)
        {
            // With abortConnect=false, Connect can return a multiplexer that is not connected, so
            // the state is checked and the attempt repeated after a pause, up to 50 times while
            // the server starts.
            try { mux = ConnectionMultiplexer.Connect($"127.0.0.1:{port},abortConnect=false,connectTimeout=1000"); if (!mux.IsConnected) { mux.Dispose(); mux = null; Thread.Sleep(100); } }
            catch (RedisConnectionException) { Thread.Sleep(100); }
        }
        if (mux == null) throw new InvalidOperationException("redis-server did not answer");
        using (mux)
        {
            var db = mux.GetDatabase();
            var sw = Stopwatch.StartNew();
            const int chunk = 10000;
            for (var i = 0; i < n; i += chunk)
            {
                // The last chunk may be shorter: 25,000 players go in as 10,000, 10,000 and 5,000.
                var entries = new SortedSetEntry[Math.Min(chunk, n - i)];
                // Members are the one-based player ids as text; the rank lookups below must build
                // them the same way.
                for (var k = 0; k < entries.Length; k++) entries[k] = new SortedSetEntry((i + k + 1).ToString(CultureInfo.InvariantCulture), s[i + k]);
                db.SortedSetAdd("board:a", entries);
            }
            figures["seeding"] = $"{sw.Elapsed.TotalSeconds:F0} s";
            var t = new List<double>();
            var until = DateTime.UtcNow.AddSeconds(30);
            // The count, time limit and sequence of players equal those of the own rank loop in
            // RunEngine, which makes the two figures comparable.
            for (var i = 0; i < 5000 && DateTime.UtcNow < until; i++)
            {
                var m = (who[i % who.Length] + 1).ToString(CultureInfo.InvariantCulture);
                var s0 = Stopwatch.GetTimestamp();
                _ = db.SortedSetRank("board:a", m, Order.Descending);
                t.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
            }
            figures["own rank query p50 / p99"] = Pct(t) + " (ZREVRANK)";
            var top = new List<double>();
            for (var i = 0; i < 3000; i++)
            {
                var s0 = Stopwatch.GetTimestamp();
                // Both ends of the range are inclusive, so 0 to 9 is ten entries.
                _ = db.SortedSetRangeByRankWithScores("board:a", 0, 9, Order.Descending);
                top.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
            }
            // The key says HTTP only to land in the engines' row; the value states that no HTTP
            // was involved.
            figures["top 10 (HTTP) p50 / p99"] = Pct(top) + " (ZREVRANGE, no HTTP)";
        }
    }
    finally
    {
        if (!redis.HasExited) redis.Kill();
        // The folder is the server's working directory, so the process gets up to five seconds to
        // end before the deletion.
        redis.WaitForExit(5000);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
    return figures;
}

// Times requests strictly one after another. The 200 warm-up requests are neither recorded nor
// covered by the time limit, which starts before them.
static async Task<string> Latencies(HttpClient http, int count, TimeSpan limit, Func<int, Req> make)
{
    var t = new List<double>(count);
    var until = DateTime.UtcNow + limit;
    for (var i = 0; i < 200; i++) await Send(http, make(i)); // warm up
    for (var i = 0; i < count && DateTime.UtcNow < until; i++)
    {
        var s0 = Stopwatch.GetTimestamp();
        var r = await Send(http, make(i));
        t.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
        // A failed read stops the bench, since a quick error answer would distort the percentiles.
        if (r != HttpStatusCode.OK) throw new InvalidOperationException($"a read answered {(int)r}");
    }
    return Pct(t);
}

// Runs a number of tasks that each send their next request as soon as the last is answered, until
// the count or the time is used up.
static async Task<string> Throughput(HttpClient http, int parallel, int count, TimeSpan limit, Func<int, Req> make)
{
    // Starting at -1 makes the first increment yield 0. The atomic increment hands each index to
    // one task only, so sign-in names built from it do not repeat within the run.
    var next = -1;
    var ok = 0;
    var failed = 0;
    var until = DateTime.UtcNow + limit;
    var lat = new System.Collections.Concurrent.ConcurrentBag<double>();
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, parallel).Select(_ => Task.Run(async () =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < count && DateTime.UtcNow < until)
        {
            var s0 = Stopwatch.GetTimestamp();
            if (await Send(http, make(i)) == HttpStatusCode.OK) Interlocked.Increment(ref ok);
            else Interlocked.Increment(ref failed);
            lat.Add(Stopwatch.GetElapsedTime(s0).TotalMilliseconds);
        }
    })));
    // Requests under way at the limit are allowed to finish, so the rate is divided by the real
    // time, which can exceed the limit.
    var secs = sw.Elapsed.TotalSeconds;
    if (failed > 0) Console.Error.WriteLine($"{failed} requests failed");
    // Only OK answers count towards the rate: 30,000 in 15 s print 2,000 /s. The p99 covers failed
    // requests too, and is cut from Pct's text, so "1.20 / 8.40 ms" gives "8.40 ms".
    return $"{ok / secs:N0} /s ({ok:N0} in {secs:F1} s, {parallel} at a time, p99 {Pct(lat.ToList()).Split(" / ")[1]})";
}

// Reads the body to its end, so the callers' timings cover the whole answer. It returns the status
// without throwing on an error code; Latencies and Throughput each decide what a failure means.
static async Task<HttpStatusCode> Send(HttpClient http, Req r)
{
    using var req = new HttpRequestMessage(r.Method, r.Path);
    if (r.Token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", r.Token);
    if (r.Body != null) req.Content = JsonContent.Create(r.Body);
    using var res = await http.SendAsync(req);
    await res.Content.ReadAsByteArrayAsync();
    return res.StatusCode;
}

// Sorts the caller's list in place and needs at least one value. With 3000 values it picks indexes
// 1500 and 2970. Throughput splits the result at " / ", so the format must keep that separator.
static string Pct(List<double> t)
{
    t.Sort();
    double P(double q) => t[Math.Min(t.Count - 1, (int)(q * t.Count))];
    return $"{P(0.50):F2} / {P(0.99):F2} ms";
}

/// <summary>
/// One request to send: a null Token leaves out the Authorization header, and a null Body sends no
/// content.
/// </summary>
internal sealed record Req(HttpMethod Method, string Path, string? Token, object? Body);
