using System.Net;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Boards.Tests;

/// <summary>The game's client of the service, against the real service on loopback, with the service's faults.</summary>
public sealed class ClientTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("moatrun-online-").FullName;
    private readonly Log log = new();

    private sealed class Log : ILog
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
        public void Debug(string message) => Lines.Enqueue("debug: " + message);
        public void Warning(string message) => Lines.Enqueue("warning: " + message);
        public void Error(string message) => Lines.Enqueue("error: " + message);
    }

    /// <summary>Stands between the client and the service: passes requests on, or answers 500, or holds them.</summary>
    private sealed class Faults : DelegatingHandler
    {
        public volatile int Fail500;
        public volatile bool Slow;
        public volatile bool FailScores;
        public int Seen;

        public Faults() : base(new SocketsHttpHandler()) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Seen);
            if (Slow) await Task.Delay(TimeSpan.FromSeconds(30), ct);
            if (FailScores && (request.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal) || request.RequestUri.AbsolutePath.EndsWith("/me/name", StringComparison.Ordinal)))
                return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("down") };
            if (Fail500 > 0)
            {
                Fail500--;
                return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("boom") };
            }
            return await base.SendAsync(request, ct);
        }
    }

    private static void PumpUntil(IBoardsClient c, Func<bool> done, string what, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "waited in vain for " + what);
            c.Pump();
            Thread.Sleep(20);
        }
    }

    [Fact]
    public async Task A_score_made_while_the_service_is_not_there_is_sent_once_it_is_and_nothing_blocks()
    {
        var port = PostgresServer.FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        using var local = new LocalBoards(data, log, "tester");
        using var online = new OnlineBoards(local, address, log);
        online.Initialise(true);
        online.Authenticate(_ => { });
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var taken = false;
        online.ReportScore(321, TestService.GameA, ok => taken = ok);
        Assert.True(sw.ElapsedMilliseconds < 500, "reporting waited on the network");
        // This computer's boards answer from their own thread, in a later pump.
        PumpUntil(online, () => online.Status.State == BoardsState.Offline && taken, "offline, the score kept on this computer");
        Assert.Equal(1, online.Waiting);

        // The screen meanwhile: this computer's boards, over every span as the service's (today's is this one).
        online.ShowBoards(new BoardsScreen([new BoardEntry(TestService.GameA, "A")], Words()));
        Assert.Equal([BoardSpan.AllTime, BoardSpan.ThisWeek, BoardSpan.Today], online.Spans);
        online.Request(TestService.GameA, BoardSpan.AllTime, 10);
        online.Request(TestService.GameA, BoardSpan.Today, 10);
        PumpUntil(online, () => online.Page(TestService.GameA, BoardSpan.AllTime) != null && online.Page(TestService.GameA, BoardSpan.Today) != null, "the local pages");
        Assert.Equal(321, online.Page(TestService.GameA, BoardSpan.AllTime)!.Own!.Value.Score);
        Assert.Equal(321, online.Page(TestService.GameA, BoardSpan.Today)!.Own!.Value.Score);

        // Now the service comes up on that address: the score goes, and the screen reads the service.
        await using var s = await TestService.Start(DatabaseEngine.Sqlite, extra: $"--urls=http://127.0.0.1:{port}");
        online.Authenticate(_ => { }); // a nudge, as the game's own next call would give
        PumpUntil(online, () => online.Status.State == BoardsState.Ready && online.Waiting == 0, "the score sent", 90);
        PumpUntil(online, () => online.Page(TestService.GameA, BoardSpan.AllTime)?.Top.Count == 1, "the service's page");
        var other = await s.SignIn("Other");
        Assert.Equal([(1, "tester", 321, false)], TestService.Lines((await s.View(other)).GetProperty("top")));

        // Today's board is the service's too, with the day it is: another player's score of today shows above.
        await s.Submit(other, 500);
        online.Request(TestService.GameA, BoardSpan.Today, 10);
        PumpUntil(online, () => online.Page(TestService.GameA, BoardSpan.Today)?.Top.Count == 2, "the service's page of today");
        var today = online.Page(TestService.GameA, BoardSpan.Today)!;
        Assert.Equal([("Other", 500L, false), ("tester", 321L, true)], today.Top.Select(r => (r.Name, r.Score, r.IsPlayer)).ToList());
        Assert.Equal((new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc)), (today.FromUtc, today.ToUtc));

        // The device's token: readable by the user alone, never in the log.
        var file = Path.Combine(data, OnlineBoards.TokenFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("token").GetString()!;
        Assert.DoesNotContain(log.Lines, l => l.Contains(token[5..20], StringComparison.Ordinal));
    }

    [Fact]
    public async Task Answers_of_500_and_a_service_too_slow_to_answer_leave_the_score_waiting_until_it_goes()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        var faults = new Faults();
        using var local = new LocalBoards(data, log, "tester");
        using var online = new OnlineBoards(local, s.Server.Address, log, faults, timeout: TimeSpan.FromMilliseconds(500));
        online.Initialise(true);
        PumpUntil(online, () => online.Status.State == BoardsState.Ready, "signed in");

        faults.Slow = true;
        online.Authenticate(_ => { });
        var kept = 0;
        online.ReportScore(100, TestService.GameA, _ => kept++);
        PumpUntil(online, () => online.Status.State == BoardsState.Offline && kept == 1, "offline while slow");
        Assert.Equal(1, online.Waiting);
        Assert.Contains("did not answer in time", online.Status.Detail, StringComparison.Ordinal);

        faults.Slow = false;
        faults.Fail500 = 2;
        online.ReportScore(200, TestService.GameB, _ => kept++);
        PumpUntil(online, () => kept == 2 && online.Waiting == 0, "both sent after the 500s", 60);
        Assert.Equal(0, faults.Fail500);
        var other = await s.SignIn("Other");
        Assert.Equal(100, TestService.Lines((await s.View(other)).GetProperty("top"))[0].Score);
        Assert.Equal(200, TestService.Lines((await s.View(other, board: TestService.GameB)).GetProperty("top"))[0].Score);
    }

    [Fact]
    public async Task A_token_the_service_no_longer_knows_signs_the_device_in_again_and_the_score_still_goes()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        File.WriteAllText(Path.Combine(data, OnlineBoards.TokenFileName),
            $$"""{"service":"{{s.Server.Address.AbsoluteUri}}","token":"{{Tokens.NewToken()}}"}""");
        using var local = new LocalBoards(data, log, "tester");
        using var online = new OnlineBoards(local, s.Server.Address, log);
        online.Initialise(true);
        online.Authenticate(_ => { });
        var taken = false;
        online.ReportScore(77, TestService.GameA, ok => taken = ok);
        PumpUntil(online, () => taken && online.Waiting == 0 && online.Status.State == BoardsState.Ready, "sent after signing in again", 30);
        var other = await s.SignIn("Other");
        Assert.Equal((1, "tester", 77, false), TestService.Lines((await s.View(other)).GetProperty("top"))[0]);
    }

    private static T Answer<T>(IBoardsClient c, Action<Action<T>> ask, string what) where T : class
    {
        T? got = null;
        ask(a => got = a);
        PumpUntil(c, () => got != null, what, 30);
        return got!;
    }

    private static string TokenIn(string folder)
        => System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, OnlineBoards.TokenFileName))).RootElement.GetProperty("token").GetString()!;

    [Fact]
    public async Task A_second_device_signs_in_with_the_first_ones_code_and_its_unsent_score_lands_on_that_players_line()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        var dataB = Directory.CreateTempSubdirectory("moatrun-online-b-").FullName;
        var dataC = Directory.CreateTempSubdirectory("moatrun-online-c-").FullName;
        try
        {
            using var localA = new LocalBoards(data, log, "Ann");
            using var a = new OnlineBoards(localA, s.Server.Address, log);
            a.Initialise(true);
            a.Authenticate(_ => { });
            a.ReportScore(300, TestService.GameA, _ => { });
            PumpUntil(a, () => a.Status.State == BoardsState.Ready && a.Waiting == 0 && a.CanLink, "A signed in, its score sent");

            // B plays offline for its scores and names (the service answers nothing else wrong): 450 waits in its outbox.
            var faults = new Faults { FailScores = true };
            using var localB = new LocalBoards(dataB, log, "Bea");
            using var b = new OnlineBoards(localB, s.Server.Address, log, faults);
            b.Initialise(true);
            b.Authenticate(_ => { });
            var taken = false;
            b.ReportScore(450, TestService.GameA, ok => taken = ok);
            b.ReportScore(120, TestService.GameB, _ => { });
            // And a new name of B's, waiting too: once linked it must not rename Ann.
            var renamed = NameChange.Failed;
            b.Rename("Bee", o => renamed = o);
            PumpUntil(b, () => taken && renamed == NameChange.Changed && File.Exists(Path.Combine(dataB, OnlineBoards.TokenFileName)) && b.Waiting == 3, "B signed in, its scores and name waiting");
            var tokenB = TokenIn(dataB);

            var offer = Answer<LinkCodeOffer>(a, a.RequestLinkCode, "A's code");
            Assert.Equal(LinkOutcome.Done, offer.Outcome);
            Assert.Equal(offer.Code, LinkCodes.Clean(offer.Code));
            Assert.InRange(offer.ExpiresAtUtc, s.Time.Now.UtcDateTime.AddMinutes(9), s.Time.Now.UtcDateTime.AddMinutes(11));

            // Typed as a player might: small letters, spaces for the dashes.
            var linked = Answer<LinkResult>(b, done => b.Link(" " + offer.Code.ToLowerInvariant().Replace('-', ' '), done), "B linked");
            Assert.Equal(new LinkResult(LinkOutcome.Done, "Ann"), linked);
            b.Pump();
            Assert.Equal("Ann", b.PlayerName);
            var file = Path.Combine(dataB, OnlineBoards.TokenFileName);
            Assert.NotEqual(tokenB, TokenIn(dataB));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The old sign-in is given up.
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send(HttpMethod.Get, "/v1/me", tokenB)).StatusCode);

            // The service back for scores: B's go to Ann's line, the better one kept; B's screen reads Ann's boards.
            faults.FailScores = false;
            b.ShowBoards(new BoardsScreen([new BoardEntry(TestService.GameA, "A")], Words()));
            b.Request(TestService.GameA, BoardSpan.AllTime, 10);
            b.Authenticate(_ => { });
            PumpUntil(b, () => b.Waiting == 0 && b.Page(TestService.GameA, BoardSpan.AllTime)?.Own?.Score == 450, "B's scores on Ann's line", 60);
            var other = await s.SignIn("Other");
            Assert.Equal([(1, "Ann", 450, false)], TestService.Lines((await s.View(other)).GetProperty("top")));
            Assert.Equal([(1, "Ann", 120, false)], TestService.Lines((await s.View(other, board: TestService.GameB)).GetProperty("top")));
            Assert.Equal(450, b.Page(TestService.GameA, BoardSpan.AllTime)!.Own!.Value.Score);

            // A third device: a used code, a wrong one, an expired one and a mistyped one are each refused as such,
            // and it keeps its own sign-in.
            using var localC = new LocalBoards(dataC, log, "Cid");
            using var c = new OnlineBoards(localC, s.Server.Address, log);
            c.Initialise(true);
            c.Authenticate(_ => { });
            PumpUntil(c, () => c.Status.State == BoardsState.Ready && File.Exists(Path.Combine(dataC, OnlineBoards.TokenFileName)), "C signed in");
            var tokenC = TokenIn(dataC);
            var late = Answer<LinkCodeOffer>(a, a.RequestLinkCode, "a code left to expire");
            s.Time.Now += TimeSpan.FromMinutes(11);
            foreach (var (code, why) in new[] { (offer.Code, LinkOutcome.Used), ("ABCD-EFGH-JKLM", LinkOutcome.Unknown), (late.Code, LinkOutcome.Expired), ("ABCD-EFGH", LinkOutcome.NotACode), ("ABCD-EFGH-JKL0", LinkOutcome.NotACode) })
            {
                Assert.Equal(new LinkResult(why, ""), Answer<LinkResult>(c, done => c.Link(code, done), "C refused: " + why));
                c.Pump();
                Assert.Equal(tokenC, TokenIn(dataC));
                Assert.Equal("Cid", c.PlayerName);
            }

            // Neither a token nor a code ever went to the log.
            foreach (var secret in new[] { tokenB[5..20], TokenIn(dataB)[5..20], tokenC[5..20], offer.Code, late.Code, offer.Code.Replace("-", "", StringComparison.Ordinal) })
                Assert.DoesNotContain(log.Lines, l => l.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var d in new[] { dataB, dataC })
            {
                try
                {
                    Directory.Delete(d, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    [Fact]
    public void With_no_service_there_a_code_is_neither_given_nor_taken_and_the_answer_says_offline()
    {
        var address = new Uri($"http://127.0.0.1:{PostgresServer.FreePort()}/");
        using var local = new LocalBoards(data, log, "tester");
        using var online = new OnlineBoards(local, address, log);
        online.Initialise(true);
        online.Authenticate(_ => { });
        PumpUntil(online, () => online.Status.State == BoardsState.Offline, "offline");
        Assert.False(online.CanLink);
        Assert.Equal(LinkOutcome.Offline, Answer<LinkCodeOffer>(online, online.RequestLinkCode, "no code").Outcome);
        Assert.Equal(LinkOutcome.Offline, Answer<LinkResult>(online, done => online.Link("ABCD-EFGH-JKLM", done), "no link").Outcome);
    }

    private static BoardsWords Words() => new()
    {
        Heading = "h", Rank = "r", Name = "n", Score = "s", Date = "d", Player = "p", ChangeName = "c", NameHint = "nh",
        NoScores = "none", BadName = "bad", Close = "x",
    };

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
