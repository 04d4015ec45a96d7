using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// The boards of a boards service that players share, as the game's boards client. Every score is first kept by the
/// boards on this computer (<see cref="LocalBoards"/>, boards.db) and put in an outbox table of the same file, and a
/// sender on another thread takes it from there to the service, oldest first, removing it only once the service has
/// answered for it: a score made offline, or while the service is down, is sent later and never lost. Failures are
/// tried again with a growing wait (1 s doubling to a minute, with some jitter).
///
/// The device signs in in the background at start; its token is kept in boards-token in the data folder, readable
/// by the user alone (mode 0600), and never written to the log. While the service cannot be reached the screen is
/// told so (<see cref="BoardsState.Offline"/>) and shows the boards of this computer instead. Nothing here waits on
/// the network on the frame thread: answers are handed over in <see cref="Pump"/>.
/// </summary>
public sealed class OnlineBoards : IBoardsClient, IDisposable
{
    public const string TokenFileName = "boards-token";
    private static readonly BoardSpan[] AllSpans = [BoardSpan.AllTime, BoardSpan.ThisWeek, BoardSpan.Today];
    private static readonly TimeSpan MaxWait = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan ReadAgain = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan WaitForName = TimeSpan.FromSeconds(10);

    private readonly LocalBoards local;
    private readonly ILog log;
    private readonly Uri service;
    private readonly string tokenFile;
    private readonly HttpClient http;
    private readonly string? addressProblem;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly ConcurrentQueue<Action> arrived = new();
    private readonly ConcurrentDictionary<(string Board, BoardSpan Span), int> wanted = new();
    private readonly Dictionary<(string Board, BoardSpan Span), BoardPage> pages = new();
    private readonly List<Action> running = new();
    private readonly object outboxLock = new();
    private SqliteConnection? outbox;
    private Task? sender;
    private volatile bool screenOpen;
    private volatile bool pagesStale;
    private string? token;
    private bool online;
    private string onlineName = "";
    private BoardsStatus status = new(BoardsState.Opening, "");
    private bool debug;

    /// <param name="local">This computer's boards: the outbox's file, and what the screen shows while offline.</param>
    /// <param name="service">The service's address, e.g. https://boards.example.org/ (plain http for loopback only).</param>
    /// <param name="handler">How requests are sent; tests give their own.</param>
    public OnlineBoards(LocalBoards local, Uri service, ILog log, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(service);
        this.local = local;
        this.log = log;
        this.service = service.AbsoluteUri.EndsWith('/') ? service : new Uri(service.AbsoluteUri + "/");
        tokenFile = Path.Combine(local.Folder, TokenFileName);
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(5) })
        {
            BaseAddress = this.service,
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        };
        addressProblem = AddressProblem(this.service);
    }

    /// <summary>
    /// Why an address cannot carry a token, or null: it must be https, or plain http to this computer (loopback),
    /// since the token would otherwise cross the network in the clear.
    /// </summary>
    public static string? AddressProblem(Uri u)
    {
        if (!u.IsAbsoluteUri || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp)) return $"the boards service's address {u} is not an http(s) address";
        if (u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback) return $"the boards service's address {u} is plain http to another computer; use https";
        return null;
    }

    public Uri Service => service;

    /// <summary>Scores waiting to be sent (a test looks).</summary>
    public int Waiting
    {
        get
        {
            lock (outboxLock)
            {
                if (outbox == null) return 0;
                using var cmd = outbox.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM outbox";
                return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    // ---- the game-services client ----

    public void Initialise(bool debugLogging)
    {
        debug = debugLogging;
        local.Initialise(debugLogging);
        if (sender != null) return;
        // The outbox is opened once this computer's boards have (they open on a thread of their own): only then
        // is it known whether boards.db is theirs to write.
        EnsureOutbox();
        if (addressProblem != null)
        {
            log.Warning(addressProblem + "; the boards stay on this computer.");
            status = new(BoardsState.Offline, addressProblem);
            return;
        }
        sender = Task.Run(() => SendLoop(stop.Token));
    }

    public bool IsAuthenticated => local.IsAuthenticated;

    public void Authenticate(Action<bool> done)
    {
        local.Authenticate(done);
        wake.Release();
    }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        local.ReportScore(score, boardId, ok =>
        {
            if (ok) Queue("score", boardId, score, null);
            done(ok);
        });
    }

    public void ShowBoards(BoardsScreen screen)
    {
        local.ShowBoards(screen);
        screenOpen = true;
        pagesStale = true;
        wake.Release();
    }

    public BoardsScreen? OpenScreen => local.OpenScreen;

    public void CloseBoards()
    {
        local.CloseBoards();
        screenOpen = false;
        wanted.Clear();
        pages.Clear();
    }

    public BoardsStatus Status => status;

    public string PlayerName => online && onlineName.Length > 0 ? onlineName : local.PlayerName;

    /// <summary>Every span, online or not: this computer's boards keep weeks and days too (in UTC, as the service).</summary>
    public IReadOnlyList<BoardSpan> Spans => AllSpans;

    public void Request(string boardId, BoardSpan span, int count)
    {
        ArgumentNullException.ThrowIfNull(boardId);
        // Offline, this computer's boards answer; the service's pages are asked for all the same.
        local.Request(boardId, span, count);
        wanted[(boardId, span)] = count;
        pagesStale = true;
        wake.Release();
    }

    public BoardPage? Page(string boardId, BoardSpan span)
        => online ? pages.GetValueOrDefault((boardId, span)) ?? local.Page(boardId, span) : local.Page(boardId, span);

    public void Rename(string name, Action<NameChange> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The name is the service's to share too: kept here first, then sent as a score is.
        local.Rename(name, outcome =>
        {
            if (outcome == NameChange.Changed)
            {
                Queue("name", "", 0, local.PlayerName);
                onlineName = local.PlayerName;
            }
            done(outcome);
        });
    }

    public int Version => local.Version + version;
    private int version;

    public void Pump()
    {
        local.Pump();
        EnsureOutbox();
        while (arrived.TryDequeue(out var a)) running.Add(a);
        foreach (var a in running) a();
        running.Clear();
    }

    // ---- the outbox ----

    private void EnsureOutbox()
    {
        lock (outboxLock)
            if (outbox != null) return;
        if (local.IsOpen) OpenOutbox();
    }

    private void OpenOutbox()
    {
        if (!local.Saved)
        {
            log.Warning("The boards are in memory for this run, so scores wait for the boards service in memory too.");
        }
        try
        {
            var c = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = local.Saved ? local.FilePath : ":memory:",
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 5,
            }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE IF NOT EXISTS outbox (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, board TEXT NOT NULL, score INTEGER NOT NULL, name TEXT, made_at TEXT NOT NULL)";
            cmd.ExecuteNonQuery();
            outbox = c;
        }
        catch (SqliteException e)
        {
            log.Warning($"Cannot keep scores waiting for the boards service in {local.FilePath} ({e.Message}); they wait in memory for this run.");
            var c = new SqliteConnection("Data Source=:memory:");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE outbox (id INTEGER PRIMARY KEY, kind TEXT NOT NULL, board TEXT NOT NULL, score INTEGER NOT NULL, name TEXT, made_at TEXT NOT NULL)";
            cmd.ExecuteNonQuery();
            outbox = c;
        }
    }

    private void Queue(string kind, string board, long score, string? name)
    {
        // Called from this computer's boards' answers, which come only after they have opened.
        EnsureOutbox();
        lock (outboxLock)
        {
            if (outbox == null) return;
            try
            {
                using var cmd = outbox.CreateCommand();
                // A newer name replaces one still waiting: only the last matters.
                if (kind == "name")
                {
                    cmd.CommandText = "DELETE FROM outbox WHERE kind = 'name'";
                    cmd.ExecuteNonQuery();
                }
                cmd.CommandText = "INSERT INTO outbox (kind, board, score, name, made_at) VALUES ($k, $b, $s, $n, $at)";
                cmd.Parameters.AddWithValue("$k", kind);
                cmd.Parameters.AddWithValue("$b", board);
                cmd.Parameters.AddWithValue("$s", score);
                cmd.Parameters.AddWithValue("$n", (object?)name ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$at", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
                cmd.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                log.Warning($"Cannot keep a score for the boards service ({e.Message}); it stays on this computer's boards only.");
            }
        }
        wake.Release();
    }

    private List<(long Id, string Kind, string Board, long Score, string? Name, DateTime MadeAt)> Oldest(int n)
    {
        var list = new List<(long, string, string, long, string?, DateTime)>();
        lock (outboxLock)
        {
            if (outbox == null) return list;
            using var cmd = outbox.CreateCommand();
            cmd.CommandText = "SELECT id, kind, board, score, name, made_at FROM outbox ORDER BY id LIMIT $n";
            cmd.Parameters.AddWithValue("$n", n);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                list.Add((r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetString(4),
                    DateTime.Parse(r.GetString(5), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
        }
        return list;
    }

    private void Sent(long id)
    {
        lock (outboxLock)
        {
            if (outbox == null) return;
            using var cmd = outbox.CreateCommand();
            cmd.CommandText = "DELETE FROM outbox WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.ExecuteNonQuery();
        }
    }

    // ---- the sender, on its own thread ----

    /// <summary>What a request came to: done, refused for good (dropped with a warning), or to be tried again.</summary>
    private enum Outcome
    {
        Done,
        Refused,
        SignInAgain,
        Later,
    }

    private async Task SendLoop(CancellationToken ct)
    {
        var wait = TimeSpan.FromSeconds(1);
        var lastRead = DateTime.MinValue;
        var nameBy = DateTime.UtcNow + WaitForName;
        while (!ct.IsCancellationRequested)
        {
            // A new device signs in under the player's name, known once this computer's boards have signed in
            // (on their own thread); should they never, it signs in under the name they have after a while.
            if (token == null && !local.IsAuthenticated && DateTime.UtcNow < nameBy && !File.Exists(tokenFile))
            {
                await Sleep(TimeSpan.FromMilliseconds(100), ct).ConfigureAwait(false);
                continue;
            }
            string? trouble = null;
            try
            {
                if (token == null) trouble = await SignIn(ct).ConfigureAwait(false);
                if (trouble == null) trouble = await SendWaiting(ct).ConfigureAwait(false);
                if (trouble == null && screenOpen && (pagesStale || DateTime.UtcNow - lastRead > ReadAgain))
                {
                    pagesStale = false;
                    trouble = await ReadPages(ct).ConfigureAwait(false);
                    lastRead = DateTime.UtcNow;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException or SqliteException)
            {
                trouble = e is TaskCanceledException ? "the service did not answer in time" : Short(e);
            }
            if (trouble == null)
            {
                wait = TimeSpan.FromSeconds(1);
                SetOnline(true, "");
                await Sleep(ReadAgain, ct).ConfigureAwait(false);
                continue;
            }
            SetOnline(false, trouble);
            if (debug) log.Debug($"boards: {service} unreachable ({trouble}); trying again in {wait.TotalSeconds:F0} s");
            await Sleep(wait + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 250)), ct).ConfigureAwait(false);
            wait = TimeSpan.FromTicks(Math.Min(MaxWait.Ticks, wait.Ticks * 2));
        }
    }

    private async Task Sleep(TimeSpan t, CancellationToken ct)
    {
        try
        {
            await wake.WaitAsync(t, ct).ConfigureAwait(false);
            while (wake.CurrentCount > 0) await wake.WaitAsync(0, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    private void SetOnline(bool now, string detail)
    {
        var s = now ? new BoardsStatus(BoardsState.Ready, service.ToString()) : new BoardsStatus(BoardsState.Offline, detail);
        arrived.Enqueue(() =>
        {
            if (online != now) log.Debug(now ? $"boards: connected to {service}" : $"boards: offline ({detail}); the screen shows this computer's boards");
            if (online != now || status != s) version++;
            online = now;
            status = s;
        });
    }

    /// <summary>Takes the device's token from its file, or signs in for a new one; null when done, else why not.</summary>
    private async Task<string?> SignIn(CancellationToken ct)
    {
        if (ReadToken() is { } kept)
        {
            token = kept;
            return null;
        }
        var name = local.PlayerName.Length > 0 ? local.PlayerName : LocalBoards.FallbackName;
        using var res = await http.PostAsJsonAsync("v1/sign-in", new { name }, ct).ConfigureAwait(false);
        if (res.StatusCode != HttpStatusCode.OK) return await Why(res, ct).ConfigureAwait(false);
        var j = await res.Content.ReadFromJsonAsync<JsonElement>(ct).ConfigureAwait(false);
        var t = j.GetProperty("token").GetString();
        if (string.IsNullOrEmpty(t)) return "the service's sign-in answer has no token";
        WriteToken(t);
        token = t;
        var signedAs = j.GetProperty("name").GetString() ?? name;
        arrived.Enqueue(() => { onlineName = signedAs; version++; });
        log.Debug($"boards: signed in to {service} as {signedAs}");
        return null;
    }

    private async Task<string?> SendWaiting(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var batch = Oldest(20);
            if (batch.Count == 0) return null;
            foreach (var (id, kind, board, score, name, madeAt) in batch)
            {
                using var req = kind == "name"
                    ? Make(HttpMethod.Put, "v1/me/name", new { name })
                    : Make(HttpMethod.Post, $"v1/boards/{Uri.EscapeDataString(board)}/scores", new { score, achievedAt = new DateTimeOffset(madeAt, TimeSpan.Zero) });
                using var res = await http.SendAsync(req, ct).ConfigureAwait(false);
                switch (Judge(res.StatusCode))
                {
                    case Outcome.Done:
                        Sent(id);
                        pagesStale = true;
                        if (debug) log.Debug(kind == "name" ? $"boards: name sent to {service}" : $"boards: score {score} on {board} sent to {service}");
                        break;
                    case Outcome.Refused:
                        // Asked again it would be refused again: said once, and let go (it stays on this computer).
                        log.Warning($"The boards service refused a {(kind == "name" ? "name" : $"score of {score} on {board}")}: {await Why(res, ct).ConfigureAwait(false)}; it stays on this computer's boards only.");
                        Sent(id);
                        break;
                    case Outcome.SignInAgain:
                        Forget();
                        return "the service no longer knows this device: signing in again";
                    default:
                        return await Why(res, ct).ConfigureAwait(false);
                }
            }
        }
        return null;
    }

    private async Task<string?> ReadPages(CancellationToken ct)
    {
        foreach (var ((board, span), count) in wanted.ToArray())
        {
            var spanName = span switch { BoardSpan.ThisWeek => "week", BoardSpan.Today => "today", _ => "all" };
            using var req = Make(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}?span={spanName}&top={Math.Clamp(count, 0, 100)}&around=0", null);
            using var res = await http.SendAsync(req, ct).ConfigureAwait(false);
            var outcome = Judge(res.StatusCode);
            if (outcome == Outcome.SignInAgain)
            {
                Forget();
                return "the service no longer knows this device: signing in again";
            }
            if (outcome != Outcome.Done) return await Why(res, ct).ConfigureAwait(false);
            var j = await res.Content.ReadFromJsonAsync<JsonElement>(ct).ConfigureAwait(false);
            var top = j.GetProperty("top").EnumerateArray().Select(Row).ToList();
            var me = j.GetProperty("me");
            var page = new BoardPage(board, span, top, me.ValueKind == JsonValueKind.Object ? Row(me) : null, Utc(j, "from"), Utc(j, "to"));
            arrived.Enqueue(() =>
            {
                if (!screenOpen) return;
                pages[(board, span)] = page;
                version++;
            });
        }
        return null;
    }

    private static DateTime? Utc(JsonElement j, string name)
        => j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.TryGetDateTime(out var t) ? t.ToUniversalTime() : null;

    private static BoardRow Row(JsonElement l) => new(
        (int)Math.Min(int.MaxValue, l.GetProperty("rank").GetInt64()),
        l.GetProperty("name").GetString() ?? "",
        l.GetProperty("score").GetInt64(),
        l.GetProperty("setAt").GetDateTime().ToUniversalTime(),
        l.GetProperty("isMe").GetBoolean());

    private HttpRequestMessage Make(HttpMethod method, string path, object? body)
    {
        var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = JsonContent.Create(body);
        return req;
    }

    private static Outcome Judge(HttpStatusCode code) => (int)code switch
    {
        >= 200 and < 300 => Outcome.Done,
        401 => Outcome.SignInAgain,
        400 or 404 or 413 or 415 => Outcome.Refused,
        _ => Outcome.Later, // 429, 5xx and anything unforeseen: the service's trouble, not the score's
    };

    private static async Task<string> Why(HttpResponseMessage res, CancellationToken ct)
    {
        var what = $"{(int)res.StatusCode} {res.ReasonPhrase}";
        try
        {
            var j = await res.Content.ReadFromJsonAsync<JsonElement>(ct).ConfigureAwait(false);
            if (j.ValueKind == JsonValueKind.Object && j.TryGetProperty("message", out var m) && m.GetString() is { } msg) what += ": " + msg;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or HttpRequestException)
        {
            // Not one of the service's answers (a proxy's page, say): the status says enough.
        }
        return "the service answered " + what;
    }

    private static string Short(Exception e) => e.InnerException is { } inner ? inner.Message : e.Message;

    // ---- the token's file ----

    private string? ReadToken()
    {
        try
        {
            if (!File.Exists(tokenFile)) return null;
            var j = JsonDocument.Parse(File.ReadAllText(tokenFile)).RootElement;
            // A token belongs to the service that gave it.
            if (j.GetProperty("service").GetString() != service.AbsoluteUri) return null;
            return j.GetProperty("token").GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            log.Warning($"Cannot read the boards service's sign-in in {tokenFile} ({e.GetType().Name}); signing in again.");
            return null;
        }
    }

    private void WriteToken(string t)
    {
        var tmp = tokenFile + ".tmp";
        try
        {
            // Made readable by the user alone before anything is written into it.
            var how = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) how.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(tmp, how))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                JsonSerializer.Serialize(f, new { service = service.AbsoluteUri, token = t });
            }
            File.Move(tmp, tokenFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot keep the boards service's sign-in in {tokenFile} ({e.GetType().Name}); this device signs in again next run.");
        }
    }

    private void Forget()
    {
        token = null;
        try
        {
            File.Delete(tokenFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("boards: the old sign-in file stays: " + e.GetType().Name);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            sender?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        http.Dispose();
        lock (outboxLock)
        {
            outbox?.Dispose();
            outbox = null;
        }
        stop.Dispose();
    }
}
