/*
 * Drives OnlineBoards as a game would: each test builds it over a LocalBoards in a temporary
 * folder, calls Initialise, then pumps it until an expected state shows. One test starts with
 * nothing listening and brings the service up later on the same port; the others have it running
 * from the start. Outcomes are read from the client's Status, Waiting and Page, and from the
 * service itself through a second signed-in player. xUnit makes a new instance for each test, so
 * folder and log are not shared between them.
 */
using System.Net;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Boards.Tests;

/// <summary>The game's client of the service, against the real service on loopback, with the service's faults.</summary>
public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// Holds the local boards' data and the client's token file; Dispose deletes it after the test.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("moatrun-online-").FullName;
    private readonly Log log = new();

    private sealed class Log : ILog
    {
        /// <summary>
        /// A concurrent queue, since lines may come from other threads while a test enumerates
        /// them.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Lines = new();
        public void Debug(string message) => Lines.Enqueue("debug: " + message);
        public void Warning(string message) => Lines.Enqueue("warning: " + message);
        public void Error(string message) => Lines.Enqueue("error: " + message);
    }

    /// <summary>Stands between the client and the service: passes requests on, or answers 500, or holds them.</summary>
    private sealed class Faults : DelegatingHandler
    {
        /// <summary>
        /// How many more requests to answer with 500. Volatile, like Slow, because the test sets it
        /// while requests run on other threads.
        /// </summary>
        public volatile int Fail500;
        public volatile bool Slow;
        public int Seen;

        public Faults() : base(new SocketsHttpHandler()) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            Interlocked.Increment(ref Seen);
            // The wait takes the request's token, so a client that gives up ends it at once by an
            // exception and the request never reaches the service.
            if (Slow) await Task.Delay(TimeSpan.FromSeconds(30), ct);
            if (Fail500 > 0)
            {
                // Set to 2, the next two requests get a 500 without reaching the service and the
                // third is passed on.
                Fail500--;
                return new HttpResponseMessage(HttpStatusCode.InternalServerError) { Content = new StringContent("boom") };
            }
            return await base.SendAsync(request, ct);
        }
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns without pumping.
    /// Callbacks arrive through Pump on this thread, which is why the tests can record them in
    /// plain locals.
    /// </summary>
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
        // The port is released again before use, so connections to it fail until the service is
        // started there below.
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
        // The callback has already said true, yet the score still waits: kept on this computer and
        // sent to the service are separate steps.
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
        // Two rows tell the service's page from the local one, which knows only the tester's
        // score.
        PumpUntil(online, () => online.Page(TestService.GameA, BoardSpan.Today)?.Top.Count == 2, "the service's page of today");
        var today = online.Page(TestService.GameA, BoardSpan.Today)!;
        Assert.Equal([("Other", 500L, false), ("tester", 321L, true)], today.Top.Select(r => (r.Name, r.Score, r.IsPlayer)).ToList());
        // The day runs from midnight UTC to the next midnight. The expected date is fixed, so this
        // relies on the service's clock giving that day.
        Assert.Equal((new DateTime(2026, 12, 23, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc)), (today.FromUtc, today.ToUtc));

        // The device's token: readable by the user alone, never in the log.
        var file = Path.Combine(data, OnlineBoards.TokenFileName);
        // An exact comparison: any group or other permission bit fails it. Windows is left out
        // because the call is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("token").GetString()!;
        // Looks for 15 characters from inside the token, so a token logged only in part is caught
        // too if it includes that stretch.
        Assert.DoesNotContain(log.Lines, l => l.Contains(token[5..20], StringComparison.Ordinal));
    }

    [Fact]
    public async Task Answers_of_500_and_a_service_too_slow_to_answer_leave_the_score_waiting_until_it_goes()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        var faults = new Faults();
        using var local = new LocalBoards(data, log, "tester");
        // The 500 ms timeout is far below the 30 seconds Faults holds a request, so a slow request
        // ends by timing out.
        using var online = new OnlineBoards(local, s.Server.Address, log, faults, timeout: TimeSpan.FromMilliseconds(500));
        online.Initialise(true);
        // Signing in completes before any fault is switched on, so the faults meet a client that
        // is already Ready.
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
        // Goes to another board than the first score, so each can be checked on its own and
        // neither replaces the other.
        online.ReportScore(200, TestService.GameB, _ => kept++);
        PumpUntil(online, () => kept == 2 && online.Waiting == 0, "both sent after the 500s", 60);
        // Zero shows that both 500s were really handed out, so the scores got through after them.
        Assert.Equal(0, faults.Fail500);
        var other = await s.SignIn("Other");
        Assert.Equal(100, TestService.Lines((await s.View(other)).GetProperty("top"))[0].Score);
        Assert.Equal(200, TestService.Lines((await s.View(other, board: TestService.GameB)).GetProperty("top"))[0].Score);
    }

    [Fact]
    public async Task A_token_the_service_no_longer_knows_signs_the_device_in_again_and_the_score_still_goes()
    {
        await using var s = await TestService.Start(DatabaseEngine.Sqlite);
        // Written before the client is built, so it is found as a token kept from an earlier run.
        // It names this service's address, but the token was newly made here and the service never
        // issued it.
        File.WriteAllText(Path.Combine(data, OnlineBoards.TokenFileName),
            $$"""{"service":"{{s.Server.Address.AbsoluteUri}}","token":"{{Tokens.NewToken()}}"}""");
        using var local = new LocalBoards(data, log, "tester");
        using var online = new OnlineBoards(local, s.Server.Address, log);
        online.Initialise(true);
        online.Authenticate(_ => { });
        var taken = false;
        online.ReportScore(77, TestService.GameA, ok => taken = ok);
        // Ready alone would not do: the score must also be kept locally and have left the waiting
        // list.
        PumpUntil(online, () => taken && online.Waiting == 0 && online.Status.State == BoardsState.Ready, "sent after signing in again", 30);
        var other = await s.SignIn("Other");
        Assert.Equal((1, "tester", 77, false), TestService.Lines((await s.View(other)).GetProperty("top"))[0]);
    }

    private static BoardsWords Words() => new()
    {
        Heading = "h", Rank = "r", Name = "n", Score = "s", Date = "d", Player = "p", ChangeName = "c", NameHint = "nh",
        NoScores = "none", BadName = "bad", Close = "x",
    };

    public void Dispose()
    {
        // Pooled connections keep the SQLite files open, which would stop Windows from deleting
        // the folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // Recursive, as the folder has files in it. A file still in use leaves the folder
            // behind without failing the test.
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
