/*
 * Sends requests the boards service must turn down and checks three things: the status and error
 * code in the reply, the refusal lines in the log, and the row counts in the database. Four of the
 * tests start a service of their own on a new SQLite database, sign players in through it, and mix
 * refused requests with a few accepted ones. The totals checked near the end of a test cover
 * everything sent before them, so adding, removing or moving a request means recounting. The last
 * test starts the server directly, because there the start itself must fail.
 */
using System.Net;
using System.Text;

namespace Moatrun.Boards.Tests;

/// <summary>Everything the service turns down: a clear answer, a log line that says why, and nothing changed.</summary>
public sealed class RefusalTests
{
    private const string Scores = "/v1/boards/" + TestService.GameA + "/scores";

    [Fact]
    public async Task Tokens_missing_forged_malformed_or_signed_out_are_refused()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        var ann = await s.SignIn("Ann");
        var forged = Tokens.NewToken(); // well-formed, never issued
        // The third case changes only the last character of a real token: a final 'A' becomes 'B'
        // and anything else becomes 'A', so the result always differs from the token issued while
        // keeping its length. It must be answered as unknown, not malformed.
        var cases = new (string? Header, string Code)[]
        {
            (null, "token-missing"),
            ("Bearer " + forged, "token-unknown"),
            ("Bearer " + ann.Token[..^1] + (ann.Token[^1] == 'A' ? 'B' : 'A'), "token-unknown"),
            ("Bearer not-a-token", "token-malformed"),
            ("Basic " + ann.Token, "token-malformed"),
        };
        foreach (var (header, code) in cases)
        {
            // A request message can be sent only once, so every case builds a new one. The body is
            // an ordinary score, which leaves the Authorization header as the only reason to
            // refuse.
            var req = new HttpRequestMessage(HttpMethod.Post, Scores) { Content = System.Net.Http.Json.JsonContent.Create(new { score = 10 }) };
            // Added without validation so that the header goes out exactly as the case spells it,
            // not as the client would parse it.
            if (header != null) req.Headers.TryAddWithoutValidation("Authorization", header);
            var r = await s.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Contains($"\"error\":\"{code}\"", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // Signing out ends the token on the server: the same string that was good for this call
        // must afterwards get the answer a never-issued one gets.
        await s.Json(HttpMethod.Post, "/v1/sign-out", ann.Token, expect: HttpStatusCode.NoContent);
        var reused = await s.Json(HttpMethod.Get, "/v1/me", ann.Token, expect: HttpStatusCode.Unauthorized);
        Assert.Equal("token-unknown", reused.GetProperty("error").GetString());

        Assert.Equal(0, await TestService.Scalar(DatabaseEngine.Sqlite, s.Connection, "SELECT COUNT(*) FROM best"));
        // Five header cases and the one reuse after sign-out make six refusals, each logged once.
        Assert.Equal(cases.Length + 1, s.Log.Lines.Count(l => l.Contains("Refused", StringComparison.Ordinal) && l.Contains(": 401 token-", StringComparison.Ordinal)));
        // Neither the issued token nor its hash nor the forged one is in any log line.
        Assert.DoesNotContain(s.Log.Lines, l => l.Contains(ann.Token, StringComparison.Ordinal) || l.Contains(ann.Token[5..20], StringComparison.Ordinal)
            || l.Contains(Tokens.Hash(ann.Token), StringComparison.Ordinal) || l.Contains(forged[5..20], StringComparison.Ordinal));
    }

    [Fact]
    public async Task Names_are_trimmed_normalised_and_checked()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        var ann = await s.SignIn("Ann");
        // The limit of 16 is not on UTF-16 units: the thumb with its skin tone takes four, so
        // sixteen of them are 64 units long and must still pass.
        var good = new (string Given, string Kept)[]
        {
            ("  Zoë  ", "Zoë"),
            ("Zoe\u0308", "Zoë"),                       // combining diaeresis: normalised to one character
            ("ゲームの名人ゲームの名人ゲーム", "ゲームの名人ゲームの名人ゲーム"), // 16 characters
            (string.Concat(Enumerable.Repeat("👍🏽", 16)), string.Concat(Enumerable.Repeat("👍🏽", 16))), // 16 as a reader counts them
            ("<b>x</b>", "<b>x</b>"),                  // plain text, kept as typed, never markup
        };
        // The names are set one after another on the same player, so the last pair is the name Ann
        // holds when the bad ones are tried.
        foreach (var (given, kept) in good)
            Assert.Equal(kept, (await s.Json(HttpMethod.Put, "/v1/me/name", ann.Token, new { name = given })).GetProperty("name").GetString());

        // The letters A to Q are 17 characters, one past the limit; the others are blank or carry
        // a control, direction, separator or zero-width character.
        var bad = new[] { "", "   ", "ABCDEFGHIJKLMNOPQ", "tab\there", "new\nline", "bell\u0007", "rtl\u202Eevil", "line\u2028sep", "zero\u200Bwidth" };
        foreach (var name in bad)
        {
            var r = await s.Json(HttpMethod.Put, "/v1/me/name", ann.Token, new { name }, HttpStatusCode.BadRequest);
            Assert.Equal("bad-name", r.GetProperty("error").GetString());
            // Sign-in must apply the same rule as renaming. It would otherwise add a player, which
            // the count of one below would show.
            var signIn = await s.Json(HttpMethod.Post, "/v1/sign-in", null, new { name }, HttpStatusCode.BadRequest);
            Assert.Equal("bad-name", signIn.GetProperty("error").GetString());
        }
        Assert.Equal("<b>x</b>", (await s.Json(HttpMethod.Get, "/v1/me", ann.Token)).GetProperty("name").GetString());
        Assert.Equal(1, await TestService.Scalar(DatabaseEngine.Sqlite, s.Connection, "SELECT COUNT(*) FROM player"));
        Assert.Contains(s.Log.Lines, l => l.Contains("400 bad-name: the name cannot be used: it has 17 characters, more than 16", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Scores_outside_what_the_game_can_reach_and_bad_requests_are_refused()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        var ann = await s.SignIn("Ann");
        // Bodies are raw text because several could not come from a serialised object. The
        // twenty-digit number is beyond a 64-bit integer, so it counts as no score at all, like
        // 12.5 or a quoted 12, while -1 and the maximum plus one are read and then found out of
        // range.
        var cases = new (string Body, HttpStatusCode Status, string Code)[]
        {
            ("{\"score\":-1}", HttpStatusCode.BadRequest, "score-out-of-range"),
            ("{\"score\":" + (Moatrun.ScoreManager.ScoreMaxNum + 1) + "}", HttpStatusCode.BadRequest, "score-out-of-range"),
            ("{\"score\":99999999999999999999}", HttpStatusCode.BadRequest, "score-missing"),
            ("{\"score\":12.5}", HttpStatusCode.BadRequest, "score-missing"),
            ("{\"score\":\"12\"}", HttpStatusCode.BadRequest, "score-missing"),
            ("{}", HttpStatusCode.BadRequest, "score-missing"),
            ("{\"score\":", HttpStatusCode.BadRequest, "bad-json"),
            ("{\"score\":1,\"pad\":\"" + new string('x', 5000) + "\"}", HttpStatusCode.RequestEntityTooLarge, "too-large"),
        };
        foreach (var (body, status, code) in cases)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, Scores) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.Authorization = new("Bearer", ann.Token);
            var r = await s.Http.SendAsync(req);
            var text = await r.Content.ReadAsStringAsync();
            // Status and code are checked together so that a failure names its case; the body is
            // cut to 40 characters to keep the 5000-character padding out of the message.
            Assert.True(r.StatusCode == status && text.Contains($"\"error\":\"{code}\"", StringComparison.Ordinal), $"{body[..Math.Min(40, body.Length)]}: {(int)r.StatusCode} {text}");
        }
        var notJson = new HttpRequestMessage(HttpMethod.Post, Scores) { Content = new StringContent("score=1", Encoding.UTF8, "text/plain") };
        notJson.Headers.Authorization = new("Bearer", ann.Token);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await s.Http.SendAsync(notJson)).StatusCode);
        Assert.Equal("unknown-board", (await s.Json(HttpMethod.Post, "/v1/boards/nope/scores", ann.Token, new { score = 1 }, HttpStatusCode.NotFound)).GetProperty("error").GetString());
        Assert.Equal("bad-span", (await s.Json(HttpMethod.Get, $"/v1/boards/{TestService.GameA}?span=year", ann.Token, expect: HttpStatusCode.BadRequest)).GetProperty("error").GetString());
        Assert.Equal("bad-count", (await s.Json(HttpMethod.Get, $"/v1/boards/{TestService.GameA}/top?count=5000", ann.Token, expect: HttpStatusCode.BadRequest)).GetProperty("error").GetString());
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await s.Send(HttpMethod.Delete, Scores, ann.Token)).StatusCode);
        Assert.Equal("no-such-endpoint", (await s.Json(HttpMethod.Get, "/v1/nothing", ann.Token, expect: HttpStatusCode.NotFound)).GetProperty("error").GetString());

        // The ends of the range are taken.
        await s.Submit(ann, 0);
        Assert.Equal(Moatrun.ScoreManager.ScoreMaxNum, (await s.Submit(ann, Moatrun.ScoreManager.ScoreMaxNum)).GetProperty("best").GetProperty("all").GetInt64());
        Assert.Equal(3, await TestService.Scalar(DatabaseEngine.Sqlite, s.Connection, "SELECT COUNT(*) FROM best"));

        var refused = s.Log.Lines.Where(l => l.Contains("Refused", StringComparison.Ordinal)).ToList();
        // Eight bodies plus six single requests: wrong media type, unknown board, bad span, bad
        // count, wrong method and unknown path, 14 in all. The two accepted scores must add no
        // line.
        Assert.Equal(cases.Length + 6, refused.Count);
        Assert.Contains(refused, l => l.Contains("405 method-not-allowed", StringComparison.Ordinal));
        Assert.Contains(refused, l => l.Contains($"400 score-out-of-range: a score is a whole number from 0 to {Moatrun.ScoreManager.ScoreMaxNum}; {Moatrun.ScoreManager.ScoreMaxNum + 1} is not", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Rate_limits_hold_per_token_per_address_and_for_sign_ins()
    {
        // The sign-in limit is the smallest, so three sign-ins use it up while the address still
        // has room for the token checks that follow.
        await using var s = await TestService.Start(DatabaseEngine.Sqlite, extra:
            ["--Boards:RequestsPerMinutePerToken=5", "--Boards:RequestsPerMinutePerAddress=16", "--Boards:SignInsPerMinutePerAddress=3"]);
        var ann = await s.SignIn("Ann");
        var bob = await s.SignIn("Bob");
        await s.SignIn("Cy");
        var tooMany = await s.Send(HttpMethod.Post, "/v1/sign-in", null, new { name = "Dee" });
        Assert.Equal(HttpStatusCode.TooManyRequests, tooMany.StatusCode);
        Assert.NotNull(tooMany.Headers.RetryAfter);

        // Ann's token runs out after five; Bob's is its own, until the address as a whole runs out.
        for (var i = 0; i < 5; i++) await s.Json(HttpMethod.Get, "/v1/me", ann.Token);
        Assert.Equal("rate-limited", (await s.Json(HttpMethod.Get, "/v1/me", ann.Token, expect: HttpStatusCode.TooManyRequests)).GetProperty("error").GetString());
        await s.Json(HttpMethod.Get, "/v1/me", bob.Token);
        // Eleven requests so far; the address as a whole runs out by its sixteenth, whoever's token (a refused
        // request may count against it more than once).
        var more = 0;
        while ((await s.Send(HttpMethod.Get, "/health", null)).StatusCode == HttpStatusCode.OK) Assert.True(++more <= 5, "the address's limit did not hold");
        // One line each for Dee's sign-in, Ann's sixth request and the health request that ended
        // the loop. The loop stops on any status but 200, so this count is what shows that the
        // limit stopped it.
        Assert.Equal(3, s.Log.Lines.Count(l => l.Contains("429 rate-limited", StringComparison.Ordinal)));
        Assert.Equal(3, await TestService.Scalar(DatabaseEngine.Sqlite, s.Connection, "SELECT COUNT(*) FROM player"));
    }

    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://*:5080")]
    [InlineData("http://192.0.2.1:5080")]
    public async Task Plain_http_off_loopback_is_refused_at_start(string url)
    {
        // ThrowsAsync takes this exact exception type only, and the message is checked as well, so
        // a failure to bind the address would not pass for the refusal.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => BoardsServer.StartAsync(["--urls=" + url, "--ConnectionStrings:Boards=" + TestService.NewDatabase(DatabaseEngine.Sqlite, null)]));
        Assert.Contains("plain HTTP is served on loopback addresses only", e.Message, StringComparison.Ordinal);
    }
}
