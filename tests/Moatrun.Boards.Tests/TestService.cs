/*
 * Hosts the service inside the test process and gives tests a small HTTP client and direct
 * database checks. Start picks or creates the database, builds the log and the hand-moved clock,
 * and passes both to the server, so a test can change the time the service is given and read its
 * log lines. Requests go through Send, which Json wraps with a status check; Submit and View build
 * on Json. The database helpers are static and open their own connections, needing only an engine
 * and a connection string.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Moatrun.Boards.Tests;

/// <summary>A clock a test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Time stands still until a test sets this. GetUtcNow is the one override, so timers and
    /// timestamps taken from this provider still follow the real clock.
    /// </summary>
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Every log line the service writes, for tests that read what it said.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because server threads may add lines while the test is reading them.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// A line reads "Warning Some.Category: message", with the exception's full text after it
        /// when there is one.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
    }
}

/// <summary>The service started in this process on a free loopback port over a fresh database of either engine.</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string GameA = "MRgA7tQ2vK9pL4xR8n";
    public const string GameB = "MRgB3hW6cJ1sD5fZ0k";

    private TestService(RunningServer server, DatabaseEngine engine, string connection, CapturedLog log, ManualTime time)
    {
        Server = server;
        Engine = engine;
        Connection = connection;
        Log = log;
        Time = time;
        // The server was asked for port 0, so the port is known only from the address it reports
        // once started.
        Http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public RunningServer Server { get; }
    public DatabaseEngine Engine { get; }
    public string Connection { get; }
    public CapturedLog Log { get; }
    public ManualTime Time { get; }
    public HttpClient Http { get; }

    /// <summary>A fresh database: a new file for SQLite, a new database on the run's server for PostgreSQL.</summary>
    public static string NewDatabase(DatabaseEngine engine, PostgresServer? pg)
        => engine == DatabaseEngine.Sqlite
            ? "Data Source=" + Path.Combine(Path.GetTempPath(), "moatrun-boards-test-" + Guid.NewGuid().ToString("N") + ".db")
            : (pg ?? throw new ArgumentNullException(nameof(pg))).NewDatabase();

    /// <summary>
    /// Pass the connection of an earlier service to start another over the same data; without one,
    /// a new database is made. The extra arguments come after the defaults, and .NET's command-line
    /// configuration takes the last value given for a repeated key.
    /// </summary>
    public static async Task<TestService> Start(DatabaseEngine engine, PostgresServer? pg = null, string? connection = null, params string[] extra)
    {
        connection ??= NewDatabase(engine, pg);
        var log = new CapturedLog();
        // The same starting instant for each service, so results that depend on the day or period
        // do not vary with when the tests run.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            "--Boards:Provider=" + engine,
            "--ConnectionStrings:Boards=" + connection,
            "--Boards:RequestsPerMinutePerAddress=100000",
            "--Boards:RequestsPerMinutePerToken=100000",
            "--Boards:SignInsPerMinutePerAddress=100000",
            .. extra,
        ];
        var server = await BoardsServer.StartAsync(args, b => b.Logging.AddProvider(log), time);
        return new TestService(server, engine, connection, log, time);
    }

    // ---- a small client ----

    public sealed record Player(string Token, string Name);

    public async Task<Player> SignIn(string? name = null, string? linkCode = null)
    {
        var r = await Http.PostAsJsonAsync("/v1/sign-in", new { name, linkCode });
        // The body is read before the status is checked, so a failed sign-in shows the service's
        // own answer in the assertion message.
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"sign-in answered {(int)r.StatusCode}: {body}");
        var j = JsonDocument.Parse(body).RootElement;
        return new Player(j.GetProperty("token").GetString()!, j.GetProperty("name").GetString()!);
    }

    /// <summary>
    /// Leaves the status unchecked, so a test can look at a refusal itself. A null token sends no
    /// Authorization header and a null body sends no content.
    /// </summary>
    public Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token, object? body = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = JsonContent.Create(body);
        return Http.SendAsync(req);
    }

    /// <summary>
    /// Fails the test with the response text when the status differs from the expected one. An
    /// empty body, as with 204, gives a default element whose ValueKind is Undefined, so read no
    /// properties from it.
    /// </summary>
    public async Task<JsonElement> Json(HttpMethod method, string path, string? token, object? body = null, HttpStatusCode expect = HttpStatusCode.OK)
    {
        var r = await Send(method, path, token, body);
        var text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == expect, $"{method} {path} answered {(int)r.StatusCode}, not {(int)expect}: {text}");
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// A score of 1200 is posted as {"score":1200} under the player's token, and any status but 200
    /// fails the test.
    /// </summary>
    public Task<JsonElement> Submit(Player p, long score, string board = GameA)
        => Json(HttpMethod.Post, $"/v1/boards/{board}/scores", p.Token, new { score });

    public Task<JsonElement> View(Player p, string span = "all", string board = GameA, int top = 10, int around = 2)
        => Json(HttpMethod.Get, $"/v1/boards/{board}?span={span}&top={top}&around={around}", p.Token);

    /// <summary>
    /// Turns the JSON lines into tuples in the order received, so a test can compare a whole list
    /// at once; a missing property throws.
    /// </summary>
    public static List<(long Rank, string Name, long Score, bool IsMe)> Lines(JsonElement lines)
        => lines.EnumerateArray().Select(l => (l.GetProperty("rank").GetInt64(), l.GetProperty("name").GetString()!, l.GetProperty("score").GetInt64(), l.GetProperty("isMe").GetBoolean())).ToList();

    // ---- looking into the database ----

    /// <summary>The counts at each score must be the number of bests at that score, every board, span and period.</summary>
    public static async Task AssertCountsMatch(DatabaseEngine engine, string connection)
    {
        await using var c = Open(engine, connection);
        await c.OpenAsync();
        // A score that nobody holds any more may keep a row with a count of 0. The grouped query
        // below cannot produce such a row, so it is left out here.
        var counted = await Rows(c, "SELECT board, span, period, score, players FROM score_count WHERE players <> 0");
        var actual = await Rows(c, "SELECT board, span, period, score, COUNT(*) FROM best GROUP BY board, span, period, score");
        // Neither query orders its rows, so both lists are sorted first. Three bests of 500 in one
        // board, span and period must appear on both sides as the same text, ending in "500,3".
        Assert.Equal(actual.OrderBy(x => x).ToList(), counted.OrderBy(x => x).ToList());
    }

    public static async Task<long> Scalar(DatabaseEngine engine, string connection, string sql)
    {
        await using var c = Open(engine, connection);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Convert accepts whichever integer type the engine returns. A query with no rows gives 0,
        // while a database NULL throws.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>
    /// The connection is returned unopened; the caller opens and disposes it.
    /// </summary>
    public static DbConnection Open(DatabaseEngine engine, string connection)
        => engine == DatabaseEngine.Sqlite ? new Microsoft.Data.Sqlite.SqliteConnection(connection) : new NpgsqlConnection(connection);

    /// <summary>
    /// Joins each row's columns with commas, as in "1,0,20,500,3", so rows from either engine
    /// compare as plain text. Each selected column must convert to a 64-bit integer.
    /// </summary>
    private static async Task<List<string>> Rows(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var rows = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync())
            rows.Add(string.Join(",", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToInt64(r.GetValue(i)))));
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, then the server, and only then the SQLite pools, whose idle
        // connections would otherwise keep the database file open. ClearAllPools acts on the whole
        // process, including pools used by other tests.
        Http.Dispose();
        await Server.DisposeAsync();
        if (Engine == DatabaseEngine.Sqlite) Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
