/*
 * Maps the service's HTTP endpoints onto a BoardStore and shapes what it returns into JSON
 * answers. Sign-in and health sit on the app itself; the rest hang on a /v1 group whose filter
 * finds the caller's device by token and leaves it in HttpContext.Items, where Me picks it up.
 * Board reads go through Reading, which checks board, span and count before running the store
 * call. Store work there and in the changing endpoints runs inside Guard, which turns an
 * unreachable database or a full write queue into a 503. Bodies are read by Body before that, so a
 * bad request never reaches the store.
 */
using System.Text.Json;

namespace Moatrun.Boards;

/// <summary>
/// A link code that is not blank wins and Name is then ignored; with neither, a new player called
/// "Player" is made.
/// </summary>
public sealed record SignInRequest(string? Name, string? LinkCode);
public sealed record NameRequest(string? Name);
/// <summary>
/// Score stays a raw JsonElement so that a value of the wrong kind, such as "12" in quotes, gets
/// past the deserializer and is refused by the handler with a message naming the range.
/// </summary>
public sealed record ScoreRequest(JsonElement? Score, DateTimeOffset? AchievedAt);

public sealed record SignInAnswer(string Token, string Name);
public sealed record MeAnswer(string Name, IReadOnlyCollection<string> Boards, long ScoreMax, string[] Spans, string TimeZone);
public sealed record LinkCodeAnswer(string Code, DateTime ExpiresAt);
public sealed record LineAnswer(long Rank, string Name, long Score, DateTime SetAt, bool IsMe);
public sealed record SpanAnswer(string Board, string Span, string TimeZone, DateTime? From, DateTime? To);
public sealed record TopAnswer(string Board, string Span, string TimeZone, DateTime? From, DateTime? To, List<LineAnswer> Lines);
/// <summary>
/// Me is null, in a normal 200 answer, when the player has no score in the period.
/// </summary>
public sealed record OwnAnswer(string Board, string Span, string TimeZone, DateTime? From, DateTime? To, LineAnswer? Me);
public sealed record ViewAnswer(string Board, string Span, string TimeZone, DateTime? From, DateTime? To, long Players, List<LineAnswer> Top, LineAnswer? Me, List<LineAnswer> Around);
/// <summary>
/// Best and NewBest are keyed by span name and leave out week or today when the score was made
/// outside the current one.
/// </summary>
public sealed record ScoreAnswer(string Board, long Score, Dictionary<string, long> Best, List<string> NewBest);

/// <summary>The service's endpoints. All times are UTC (ISO 8601 with Z); a week runs from Monday 00:00 UTC.</summary>
public static class Api
{
    public const int MaxTop = 100;
    /// <summary>
    /// Tied to the store's limit because BoardStore.Around throws above it and its SQL cuts each
    /// scan there; a larger number here would turn a refusal into an exception.
    /// </summary>
    public const int MaxAround = BoardStore.MaxAround;
    private const string DeviceItem = "boards.device";
    private static readonly string[] SpanNames = ["all", "week", "today"];

    public static void Map(WebApplication app, BoardStore store, BoardsOptions options, long scoreMax, TimeProvider time)
    {
        app.MapGet("/health", async (HttpContext ctx) =>
        {
            try
            {
                var ok = await store.Healthy(ctx.RequestAborted).ConfigureAwait(false);
                // A database that answers but has no row in schema_migrations gives "empty", still
                // with status 200; only an unreachable one gives 503.
                return Results.Json(new { status = ok ? "ok" : "empty", database = store.Db.Engine == DatabaseEngine.Sqlite ? "sqlite" : "postgresql", schema = Migrations.Latest });
            }
            catch (DatabaseUnavailableException)
            {
                return Refusals.Refuse(ctx, 503, "database-unavailable", "the service is up but its database cannot be reached");
            }
        });

        app.MapPost("/v1/sign-in", async (HttpContext ctx) =>
        {
            var (body, refusal) = await Body<SignInRequest>(ctx, allowEmpty: true).ConfigureAwait(false);
            if (refusal != null) return refusal;
            return await Guard(ctx, async () =>
            {
                // A blank code counts as none, so the request falls through to making a new
                // player.
                if (!string.IsNullOrWhiteSpace(body?.LinkCode))
                {
                    var linked = await store.SignInWithCode(body.LinkCode, ctx.RequestAborted).ConfigureAwait(false);
                    if (linked == null) return Refusals.Refuse(ctx, 400, "link-code-invalid", "the link code is unknown, used already or expired");
                    return Results.Json(new SignInAnswer(linked.Value.Token, linked.Value.Name));
                }
                var name = DisplayNames.Clean(body?.Name ?? "Player", out var why);
                if (name == null) return Refusals.Refuse(ctx, 400, "bad-name", "the name cannot be used: " + why);
                // This inserts a new player on each call, even for a name already in use. The
                // device row holds only the token's hash, so the answer below is where the client
                // learns the token itself.
                var (token, _, kept) = await store.SignIn(name, ctx.RequestAborted).ConfigureAwait(false);
                return Results.Json(new SignInAnswer(token, kept));
            }).ConfigureAwait(false);
        }).RequireRateLimiting(RateLimits.SignInPolicy);

        // Endpoints mapped on this group inherit the token check; one mapped on app does not and
        // must not call Me.
        var v1 = app.MapGroup("/v1").AddEndpointFilter(async (f, next) =>
        {
            var ctx = f.HttpContext;
            var header = ctx.Request.Headers.Authorization.ToString();
            if (string.IsNullOrEmpty(header)) return Refusals.Refuse(ctx, 401, "token-missing", "this endpoint needs a token: sign in first and send it as 'Authorization: Bearer TOKEN'");
            // "bearer abc" gives "abc", since the scheme is matched in any case and 7 is the
            // length of "Bearer "; another scheme gives null.
            var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
            // The shape is checked before hashing and lookup, so a malformed header costs no
            // database query.
            if (!Tokens.LooksLikeToken(token)) return Refusals.Refuse(ctx, 401, "token-malformed", "the Authorization header does not carry a token of this service");
            Device? device;
            try
            {
                device = await store.FindDevice(Tokens.Hash(token!), ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (DatabaseUnavailableException)
            {
                // The filter runs before the handler and so outside its Guard, and has to answer
                // for the outage itself.
                return Refusals.Refuse(ctx, 503, "database-unavailable", "the database cannot be reached just now; try again later");
            }
            if (device == null) return Refusals.Refuse(ctx, 401, "token-unknown", "the token is not one this service issued, or its device has signed out");
            // Must be set before next runs, because the handlers read it through Me. It is a
            // snapshot: a rename later in the request does not change its Name.
            ctx.Items[DeviceItem] = device;
            return await next(f).ConfigureAwait(false);
        });

        // The cast matters: a non-async lambda from HttpContext to a Task also fits
        // RequestDelegate, and that overload would drop the IResult and send an empty 200.
        v1.MapPost("/sign-out", (Func<HttpContext, Task<IResult>>)(ctx => Guard(ctx, async () =>
        {
            await store.SignOut(Me(ctx).TokenHash, ctx.RequestAborted).ConfigureAwait(false);
            return Results.NoContent();
        })));

        // Needs no Guard, as it uses only the device the filter found and values held in memory.
        v1.MapGet("/me", (HttpContext ctx) => Results.Json(new MeAnswer(Me(ctx).Name, store.Boards, scoreMax, SpanNames, "UTC")));

        v1.MapPut("/me/name", async (HttpContext ctx) =>
        {
            var (body, refusal) = await Body<NameRequest>(ctx, allowEmpty: false).ConfigureAwait(false);
            if (refusal != null) return refusal;
            var name = DisplayNames.Clean(body?.Name, out var why);
            if (name == null) return Refusals.Refuse(ctx, 400, "bad-name", "the name cannot be used: " + why);
            return await Guard(ctx, async () =>
            {
                await store.Rename(Me(ctx).Player, name, ctx.RequestAborted).ConfigureAwait(false);
                return Results.Json(new { name });
            }).ConfigureAwait(false);
        });

        v1.MapPost("/me/link-code", (Func<HttpContext, Task<IResult>>)(ctx => Guard(ctx, async () =>
        {
            // The store keeps only the code's hash, taken of the code as it stands, while sign-in
            // hashes the normalised input. NewLinkCode must therefore yield codes that
            // NormaliseLinkCode leaves unchanged.
            var code = Tokens.NewLinkCode();
            var expires = await store.NewLinkCode(Me(ctx).Player, code, options.LinkCodeLifetime, ctx.RequestAborted).ConfigureAwait(false);
            return Results.Json(new LinkCodeAnswer(code, expires.UtcDateTime));
        })));

        v1.MapPost("/boards/{board}/scores", async (HttpContext ctx, string board) =>
        {
            if (!store.TryBoard(board, out var number)) return UnknownBoard(ctx, board);
            var (body, refusal) = await Body<ScoreRequest>(ctx, allowEmpty: false).ConfigureAwait(false);
            if (refusal != null) return refusal;
            // The kind is tested first because TryGetInt64 throws on anything but a number; it
            // returns false for 12.5 or a value beyond a long.
            if (body?.Score is not { } s || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out var score))
                return Refusals.Refuse(ctx, 400, "score-missing", $"the body needs \"score\": a whole number from 0 to {scoreMax}");
            // The lower bound also protects ranking: BoardStore.Top starts from a last score of
            // -1, so a first line scoring -1 would be given rank 0.
            if (score < 0 || score > scoreMax)
                return Refusals.Refuse(ctx, 400, "score-out-of-range", $"a score is a whole number from 0 to {scoreMax}; {score} is not");
            // A score made offline keeps the time it was made (its day and week); a clock ahead of ours counts as now.
            var now = time.GetUtcNow();
            // A missing time also counts as now. The comparison is between instants, so the
            // client's offset does not matter.
            var at = body.AchievedAt is { } a && a < now ? a : now;
            return await Guard(ctx, async () =>
            {
                var r = await store.Submit(number, Me(ctx).Player, score, at, ctx.RequestAborted).ConfigureAwait(false);
                // The answer speaks of this week and today only when the score was made in them.
                foreach (var (span, name) in new[] { (Span.Week, "week"), (Span.Today, "today") })
                {
                    // A score made on Wednesday and sent on Thursday keeps "week" and loses
                    // "today"; made on Sunday and sent on Monday it loses both. The store has
                    // still filed it under its own day and week.
                    if (Periods.Of(span, at) == Periods.Of(span, now)) continue;
                    // The names in the loop must equal those of Periods.Name, which the store used
                    // as keys, or nothing is removed.
                    r.Best.Remove(name);
                    r.NewBest.Remove(name);
                }
                return Results.Json(new ScoreAnswer(board, r.Score, r.Best, r.NewBest));
            }).ConfigureAwait(false);
        });

        v1.MapGet("/boards/{board}/top", (HttpContext ctx, string board) => Reading(ctx, store, time, board, MaxTop, async (n, span, period, count) =>
            Results.Json(new TopAnswer(board, Periods.Name(span), "UTC", Periods.Bounds(span, period)?.From.UtcDateTime, Periods.Bounds(span, period)?.To.UtcDateTime,
                Lines(await store.Top(n, span, period, count, Me(ctx).Player, ctx.RequestAborted).ConfigureAwait(false))))));

        // The count is unused here, yet Reading still checks it, so ?count=500 is refused.
        v1.MapGet("/boards/{board}/me", (HttpContext ctx, string board) => Reading(ctx, store, time, board, MaxTop, async (n, span, period, _) =>
        {
            var own = await store.Own(n, span, period, Me(ctx).Player, ctx.RequestAborted).ConfigureAwait(false);
            return Results.Json(new OwnAnswer(board, Periods.Name(span), "UTC", Periods.Bounds(span, period)?.From.UtcDateTime, Periods.Bounds(span, period)?.To.UtcDateTime, own == null ? null : Line(own)));
        }));

        // The count is per side: the default of 10 gives up to 21 lines, and 0 gives just the
        // player's own.
        v1.MapGet("/boards/{board}/around", (HttpContext ctx, string board) => Reading(ctx, store, time, board, MaxAround, async (n, span, period, count) =>
            Results.Json(new TopAnswer(board, Periods.Name(span), "UTC", Periods.Bounds(span, period)?.From.UtcDateTime, Periods.Bounds(span, period)?.To.UtcDateTime,
                Lines(await store.Around(n, span, period, Me(ctx).Player, count, ctx.RequestAborted).ConfigureAwait(false))))));

        v1.MapGet("/boards/{board}", (HttpContext ctx, string board) => Reading(ctx, store, time, board, MaxTop, async (n, span, period, top) =>
        {
            if (!TryCount(ctx, "around", 3, MaxAround, out var around, out var bad)) return bad!;
            var me = Me(ctx).Player;
            var ct = ctx.RequestAborted;
            // The parts come from separate reads, one after another, so a score submitted in
            // between may show in one and not in another.
            var topLines = await store.Top(n, span, period, top, me, ct).ConfigureAwait(false);
            // The rows around hold the player's own line; without them it is read on its own.
            var near = around > 0 ? await store.Around(n, span, period, me, around, ct).ConfigureAwait(false) : [];
            // Find gives null when near is empty because the player has no score, the same result
            // Own would give.
            var own = around > 0 ? near.Find(l => l.IsMe) : await store.Own(n, span, period, me, ct).ConfigureAwait(false);
            var players = await store.Players(n, span, period, ct).ConfigureAwait(false);
            var b = Periods.Bounds(span, period);
            return Results.Json(new ViewAnswer(board, Periods.Name(span), "UTC", b?.From.UtcDateTime, b?.To.UtcDateTime, players, Lines(topLines), own == null ? null : Line(own), Lines(near)));
        }, countName: "top"));

    }

    /// <summary>
    /// Valid only behind the group's filter; elsewhere the entry is missing and this returns null
    /// despite its type.
    /// </summary>
    private static Device Me(HttpContext ctx) => (Device)ctx.Items[DeviceItem]!;

    /// <summary>
    /// The name comes from the URL, so at most 40 characters of it are echoed.
    /// </summary>
    private static IResult UnknownBoard(HttpContext ctx, string board)
        => Refusals.Refuse(ctx, 404, "unknown-board", $"there is no board '{Refusals.Safe(board.Length > 40 ? board[..40] : board)}'");

    private static List<LineAnswer> Lines(List<BoardLine> lines) => lines.ConvertAll(Line);

    private static LineAnswer Line(BoardLine l) => new(l.Rank, l.Name, l.Score, l.SetAt.UtcDateTime, l.IsMe);

    private static bool TryCount(HttpContext ctx, string name, int dflt, int max, out int count, out IResult? refusal)
    {
        refusal = null;
        count = dflt;
        var q = ctx.Request.Query[name];
        if (q.Count == 0) return true;
        // NumberStyles.None takes digits alone, so "-1", "+5" and " 5" fail and no lower bound is
        // needed. A repeated parameter is refused too. After a refusal count holds 0 or the
        // excessive number and must not be used.
        if (q.Count == 1 && int.TryParse(q[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out count) && count <= max) return true;
        refusal = Refusals.Refuse(ctx, 400, "bad-count", $"'{name}' is a whole number from 0 to {max}");
        return false;
    }

    private static async Task<IResult> Reading(HttpContext ctx, BoardStore store, TimeProvider time, string board, int max,
        Func<long, Span, long, int, Task<IResult>> read, string countName = "count")
    {
        if (!store.TryBoard(board, out var number)) return UnknownBoard(ctx, board);
        var spanText = ctx.Request.Query["span"];
        if (spanText.Count > 1 || !Periods.TryParse(spanText.Count == 0 ? null : spanText[0], out var span))
            return Refusals.Refuse(ctx, 400, "bad-span", "'span' is all, week or today (UTC)");
        if (!TryCount(ctx, countName, 10, max, out var count, out var bad)) return bad!;
        // The period is the one running now, so these endpoints do not reach earlier days or
        // weeks.
        var period = Periods.Of(span, time.GetUtcNow());
        return await Guard(ctx, () => read(number, span, period, count)).ConfigureAwait(false);
    }

    /// <summary>Turns the database's unavailability and a full queue into clear answers a client can retry on.</summary>
    private static async Task<IResult> Guard(HttpContext ctx, Func<Task<IResult>> work)
    {
        try
        {
            // Awaited here rather than returned as a task, since otherwise a failure would surface
            // after the try block and miss the catches.
            return await work().ConfigureAwait(false);
        }
        catch (DatabaseUnavailableException)
        {
            // The header can still be set because work only builds an IResult; nothing has been
            // written to the response yet.
            ctx.Response.Headers.RetryAfter = "5";
            return Refusals.Refuse(ctx, 503, "database-unavailable", "the database cannot be reached just now; nothing was changed, try again later");
        }
        catch (WriterBusyException)
        {
            ctx.Response.Headers.RetryAfter = "2";
            return Refusals.Refuse(ctx, 503, "busy", "too many changes are waiting; nothing was changed, try again shortly");
        }
    }

    /// <summary>Reads a JSON body, or says why not (too large, not JSON, malformed).</summary>
    private static async Task<(T? Body, IResult? Refusal)> Body<T>(HttpContext ctx, bool allowEmpty) where T : class
    {
        var req = ctx.Request;
        // Tested before the content type, so a sign-in without a body needs no Content-Type
        // header. Where empty is allowed both halves of the result are null, and callers must test
        // Refusal, not Body.
        if (req.ContentLength == 0 || (req.ContentLength == null && !req.Headers.ContainsKey("Transfer-Encoding")))
            return allowEmpty ? (null, null) : (null, Refusals.Refuse(ctx, 400, "body-missing", "the request needs a JSON body"));
        if (!req.HasJsonContentType())
            return (null, Refusals.Refuse(ctx, 415, "not-json", "the body must be JSON (Content-Type: application/json)"));
        try
        {
            var body = await req.ReadFromJsonAsync<T>(ctx.RequestAborted).ConfigureAwait(false);
            // The JSON literal null deserializes to a null body and is treated like a missing one.
            return body == null && !allowEmpty ? (null, Refusals.Refuse(ctx, 400, "body-missing", "the request needs a JSON object")) : (body, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return (null, Refusals.Refuse(ctx, 413, "too-large", "the request is larger than the service takes"));
        }
        catch (JsonException)
        {
            // Covers broken syntax and values of the wrong type alike, such as a number for Name.
            return (null, Refusals.Refuse(ctx, 400, "bad-json", "the body is not the JSON this endpoint takes"));
        }
    }
}
