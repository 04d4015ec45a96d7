/*
 * Checks a local score store against real SQLite files, first by calling it directly and then
 * through a child process driven by keys and mouse. LocalBoards answers later: a test asks, waits
 * in Settle, and then reads the page, the name or what its callbacks heard. BoardsRead holds that
 * ask, wait and read sequence for both test classes, with raw SQL over separate connections.
 * BoardsTests shares a folder, a log and a settable clock between the stores it opens, so a
 * reopened store meets what the last one kept. BoardsWindowTests seeds the same kind of file,
 * judges the screen by a few probed pixels, and reads the database again once the process has
 * ended.
 */
using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

/// <summary>Reading the local boards from a test: ask, wait for the boards' thread, read what came back.</summary>
internal static class BoardsRead
{
    /// <summary>
    /// Callbacks are delivered in here too, so their answers may be read once this returns. A store
    /// still busy after 30 seconds fails the test instead of hanging it.
    /// </summary>
    public static void Settle(LocalBoards b) => Assert.True(b.Settle(TimeSpan.FromSeconds(30)), "the boards did not finish their work");

    /// <summary>
    /// Asks, waits, then reads, in that order: a page is null until a request for the same board
    /// and span has been answered. The throw gives callers a page they need not check for null.
    /// </summary>
    public static BoardPage Page(LocalBoards b, string board, int count = 10)
    {
        b.Request(board, BoardSpan.AllTime, count);
        Settle(b);
        return b.Page(board, BoardSpan.AllTime) ?? throw new Xunit.Sdk.XunitException($"no page of {board} came back");
    }

    /// <summary>
    /// Copies the page's rows into a list, the type Lines needs for its ConvertAll.
    /// </summary>
    public static List<BoardRow> Top(LocalBoards b, string board, int count = 10) => [.. Page(b, board, count).Top];

    /// <summary>
    /// Puts a whole board into one comparable string, such as "1 alice 120 | 4 dave 0 *". The star
    /// marks the row of the current player, and no rows give an empty string.
    /// </summary>
    public static string Lines(List<BoardRow> rows)
        => string.Join(" | ", rows.ConvertAll(r => $"{r.Rank} {r.Name} {r.Score}{(r.IsPlayer ? " *" : "")}"));

    /// <summary>Runs SQL on a file of boards directly, as another program would.</summary>
    public static void Sql(string file, string sql)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep a handle on it after the helper returned, while tests go on to compare its bytes or
        // reopen it.
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Opens read-only, so a check can neither alter the file nor create one where none exists.
    /// SQLite integers come back as long, which is why callers compare with 0L and the like.
    /// </summary>
    public static object? Scalar(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}

/// <summary>The local boards on a real SQLite file in a folder of the test's own.</summary>
public sealed class BoardsTests : IDisposable
{
    /// <summary>
    /// The rows written as raw SQL further down spell this id out again, so a change here must be
    /// made there too.
    /// </summary>
    private const string A = "BoardAAAAAAAAAAAA1";
    private const string B = "BoardBBBBBBBBBBBB2";

    private readonly string folder = Directory.CreateTempSubdirectory("moatrun-boards-").FullName;
    private readonly MemoryLog log = new();
    /// <summary>
    /// The stores get this through a lambda, so a new value reaches one that is already open. It
    /// starts on a Thursday at 09:00 UTC; xUnit makes a new instance for each test, so moves made
    /// by one test do not reach the next.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
    private static readonly Action<bool> Ignore = static _ => { };

    /// <summary>
    /// The trailing underscore leaves the name File free for System.IO.File, which the tests call
    /// throughout.
    /// </summary>
    private string File_ => Path.Combine(folder, LocalBoards.FileName);

    /// <summary>
    /// Builds a store that is neither initialised nor signed in, for tests that need those steps
    /// one at a time. The retry of 50 milliseconds keeps the tests with a held file short. The
    /// owned task stays null unless a test is about whose folder it is.
    /// </summary>
    private LocalBoards New(string account = "alice", Task<bool>? owned = null)
        => new(folder, log, account, () => now, owned) { RetryEvery = TimeSpan.FromMilliseconds(50) };

    /// <summary>
    /// Takes a store through its whole start: opening ahead if asked, initialising, signing in,
    /// then waiting. Once it returns, reports are accepted, and Saved, Status and PlayerName have
    /// settled.
    /// </summary>
    private LocalBoards Open(string account = "alice", bool ahead = false, Task<bool>? owned = null)
    {
        var b = New(account, owned);
        if (ahead)
        {
            // Opened on another thread meanwhile, the boards are still not set up until the game asks.
            b.OpenAhead();
            Assert.False(b.IsInitialised);
        }
        b.Initialise(debugLogging: false);
        b.Authenticate(Ignore);
        BoardsRead.Settle(b);
        return b;
    }

    /// <summary>
    /// Does not wait for the write; the Settle inside the next read covers it. The clock moves on
    /// after the call, so equal scores get different dates, and the time of the last report is now
    /// minus one minute.
    /// </summary>
    private void Report(LocalBoards b, long score, string board = A)
    {
        b.ReportScore(score, board, Ignore);
        now = now.AddMinutes(1);
    }

    /// <summary>
    /// The answer comes through the callback while Settle runs. If heard is still null after that,
    /// the callback was not called at all, which is told apart from a refusal.
    /// </summary>
    private static NameChange Rename(LocalBoards b, string name)
    {
        NameChange? heard = null;
        b.Rename(name, c => heard = c);
        BoardsRead.Settle(b);
        return heard ?? throw new Xunit.Sdk.XunitException("the rename was never answered");
    }

    private static List<BoardRow> Top(LocalBoards b, string board = A, int count = 10) => BoardsRead.Top(b, board, count);
    private static string Lines(List<BoardRow> rows) => BoardsRead.Lines(rows);

    /// <summary>
    /// A rank is one more than the number of higher scores. With two at 120 both are first, carol's
    /// 30 has two above it and is third, and dave's 0 has three above it and is fourth.
    /// </summary>
    [Fact]
    public void Each_profile_keeps_its_best_per_board_and_equal_scores_share_a_rank_in_the_order_they_were_reached()
    {
        using var b = Open();
        Assert.Equal("alice", b.PlayerName);
        Report(b, 50);
        Report(b, 120);
        // The clock has already moved past the report: 50 went in at 09:00, 120 at 09:01, and now
        // stands at 09:02. One minute back is therefore the time of the first 120.
        var aliceBest = now.AddMinutes(-1);
        Report(b, 80);
        Report(b, 120); // equal: the date of the first 120 stays
        Report(b, 7, B);

        b.SwitchPlayer("bob");
        Report(b, 120);
        Report(b, 300, B);
        b.SwitchPlayer("carol");
        Report(b, 30);
        // A lower report must not replace her 30, while dave's 0 below is his first score and so
        // is kept as his best.
        Report(b, 0);
        b.SwitchPlayer("dave");
        Report(b, 0);

        Assert.Equal("1 alice 120 | 1 bob 120 | 3 carol 30 | 4 dave 0 *", Lines(Top(b)));
        Assert.Equal("1 bob 300 | 2 alice 7", Lines(Top(b, B)));
        Assert.Equal(aliceBest, Top(b, A, 1)[0].SetAtUtc);
        // Asking for two rows cuts carol and dave but changes no ranks: both rows are still first.
        Assert.Equal("1 alice 120 | 1 bob 120", Lines(Top(b, A, 2)));
        Assert.Empty(Top(b, "NoSuchBoard0000000"));

        // Back to a name already used, in other capitals: the same profile, spelt as typed.
        b.SwitchPlayer("  Alice ");
        // One comparison covers rank, spelling, score, date and the player mark. The respelt name
        // must bring the old 120 and its date along, not start a new profile.
        Assert.Equal(new BoardRow(1, "Alice", 120, aliceBest, true), BoardsRead.Page(b, A).Own);
        Assert.Equal("Alice", b.PlayerName);
        Assert.Equal(2, BoardsRead.Page(b, B).Own!.Value.Rank);
        Assert.Null(New("x").Page(A, BoardSpan.AllTime)); // never asked: nothing read
    }

    [Fact]
    public void Answers_arrive_at_a_later_pump_in_the_order_asked_and_a_report_without_sign_in_is_refused()
    {
        // Goes through the start by hand, with a report before initialising, one before signing in
        // and one after, to see which are accepted.
        using var b = New();
        var heard = new List<string>();
        b.ReportScore(10, A, ok => heard.Add("early " + ok));
        b.Initialise(debugLogging: true);
        b.ReportScore(20, A, ok => heard.Add("unsigned " + ok));
        b.Authenticate(ok => heard.Add("auth " + ok));
        // Accepted although the sign-in before it has not been answered yet. Calls take effect in
        // the order made, so a caller need not wait for the sign-in callback before it reports.
        b.ReportScore(30, A, ok => heard.Add("report " + ok));
        // No callback may run inside the call that asked, not even for a refusal. IsAuthenticated
        // likewise turns true when the answer is delivered.
        Assert.Empty(heard);
        Assert.False(b.IsAuthenticated);
        BoardsRead.Settle(b);
        Assert.Equal(["early False", "unsigned False", "auth True", "report True"], heard);
        Assert.True(b.IsAuthenticated);
        // One more pump must find nothing left, or an answer would be heard twice.
        b.Pump();
        Assert.Equal(4, heard.Count);
        Assert.Equal("1 alice 30 *", Lines(Top(b)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("report 30"));
    }

    /// <summary>
    /// The same steps as BoardsRead.Page, for a span of the caller's choice and ten rows.
    /// </summary>
    private static BoardPage SpanPage(LocalBoards b, BoardSpan span, string board = A)
    {
        b.Request(board, span, 10);
        BoardsRead.Settle(b);
        return b.Page(board, span) ?? throw new Xunit.Sdk.XunitException($"no page of {board} over {span} came back");
    }

    /// <summary>
    /// The clock is set by hand around the edges of a period. Weeks run from Monday 00:00 UTC to
    /// the next Monday, days from midnight to midnight, and each keeps its own best for a player,
    /// apart from the best of all time.
    /// </summary>
    [Fact]
    public void This_week_and_today_are_the_bests_reached_in_them_in_UTC_beside_the_best_of_all_time()
    {
        using var b = Open();
        Assert.Equal([BoardSpan.AllTime, BoardSpan.ThisWeek, BoardSpan.Today], b.Spans);
        now = new DateTime(2026, 12, 20, 23, 30, 0, DateTimeKind.Utc); // Sunday: last week
        b.SwitchPlayer("carol");
        Report(b, 500);
        now = new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc); // Monday midnight: this week
        b.SwitchPlayer("alice");
        Report(b, 300);
        now = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc); // Thursday: today
        Report(b, 100); // lower than her best, but her best of today
        b.SwitchPlayer("bob");
        Report(b, 200);
        Report(b, 150);
        // The star follows whoever is the current player when the page is read, so alice is chosen
        // again before the pages are compared.
        b.SwitchPlayer("alice");

        Assert.Equal("1 carol 500 | 2 alice 300 * | 3 bob 200", Lines([.. SpanPage(b, BoardSpan.AllTime).Top]));
        var week = SpanPage(b, BoardSpan.ThisWeek);
        // Carol's 500 came on Sunday at 23:30, half an hour too early for this week. Alice's 300
        // came on Monday at exactly 00:00 and counts, so the start belongs to the week.
        Assert.Equal("1 alice 300 * | 2 bob 200", Lines([.. week.Top]));
        // The end is the next Monday's midnight, the first moment outside the week.
        Assert.Equal((new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc)), (week.FromUtc, week.ToUtc));
        var today = SpanPage(b, BoardSpan.Today);
        // Alice's 100 is below her 300 of Monday, yet it is her best of the day. A store that kept
        // just one best per player could not give this row.
        Assert.Equal("1 bob 200 | 2 alice 100 *", Lines([.. today.Top]));
        Assert.Equal(new BoardRow(2, "alice", 100, new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc), true), today.Own);
        Assert.Equal(new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc), today.FromUtc);
        // All time has no start, and a null date says so.
        Assert.Null(SpanPage(b, BoardSpan.AllTime).FromUtc);
        Assert.Empty(SpanPage(b, BoardSpan.Today, B).Top);

        // The next UTC day starts empty; the week goes on, and the new Monday starts it afresh.
        now = new DateTime(2026, 12, 25, 0, 0, 1, DateTimeKind.Utc);
        Assert.Empty(SpanPage(b, BoardSpan.Today).Top);
        Assert.Null(SpanPage(b, BoardSpan.Today).Own);
        Assert.Equal("1 alice 300 * | 2 bob 200", Lines([.. SpanPage(b, BoardSpan.ThisWeek).Top]));
        now = new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc);
        Assert.Empty(SpanPage(b, BoardSpan.ThisWeek).Top);
        // 40 is far below her best of all time, but the week that began on 28 December has no
        // scores yet, so it becomes that week's best. The last check shows the older bests are
        // unmoved.
        Report(b, 40);
        Assert.Equal("1 alice 40 *", Lines([.. SpanPage(b, BoardSpan.ThisWeek).Top]));
        Assert.Equal("1 carol 500 | 2 alice 300 * | 3 bob 200", Lines([.. SpanPage(b, BoardSpan.AllTime).Top]));

        // Weeks and days long gone are let go; the ones still kept stay.
        now = new DateTime(2027, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Report(b, 1);
        // Report does not wait, and the next lines read the file over another connection, so the
        // write must be finished first.
        BoardsRead.Settle(b);
        Assert.Equal(0L, BoardsRead.Scalar(File_, "SELECT count(*) FROM span_score WHERE period < '2027-01-01'"));
        // The two rows come from the report of 1 just made: one for its week and one for its day.
        Assert.Equal(2L, BoardsRead.Scalar(File_, "SELECT count(*) FROM span_score WHERE period >= '2027-01-01'"));
    }

    [Fact]
    public void A_file_kept_before_weeks_and_days_were_gets_them_from_its_bests_and_stays_readable_by_that_build()
    {
        // The clock runs backwards here: alice's 70 is dated Thursday the 24th, bob's 90 Monday
        // the 21st and carol's 120 Monday the 14th. That puts one score in today, one more in this
        // week and one before it.
        using (var first = Open())
        {
            Report(first, 70);
            now = now.AddDays(-3); // the Monday of this week
            first.SwitchPlayer("bob");
            Report(first, 90);
            now = now.AddDays(-7); // last week
            first.SwitchPlayer("carol");
            Report(first, 120);
            // The chosen player is stored, so alice is chosen last to be the one with the star
            // when the file is opened again.
            first.SwitchPlayer("alice");
        }
        // As the build before kept it: no table for weeks and days, in the same layout.
        BoardsRead.Sql(File_, "DROP TABLE span_score");
        // Later on the same Thursday, so alice's score from 09:00 still falls in today when the
        // table is made again from the bests.
        now = new DateTime(2026, 12, 24, 18, 0, 0, DateTimeKind.Utc);
        using var b = Open();
        Assert.Equal("1 bob 90 | 2 alice 70 *", Lines([.. SpanPage(b, BoardSpan.ThisWeek).Top]));
        Assert.Equal("1 alice 70 *", Lines([.. SpanPage(b, BoardSpan.Today).Top]));
        Assert.Equal("1 carol 120 | 2 bob 90 | 3 alice 70 *", Lines(Top(b)));
        // The layout number must not go up for the extra table. A file with a number higher than a
        // build knows is refused for writing, as the test with layout 9 shows.
        Assert.Equal(2L, BoardsRead.Scalar(File_, "PRAGMA user_version"));
        // Making the table again is ordinary work, so nothing above debug level may be logged for
        // it.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Debug);
    }

    [Fact]
    public void The_boards_and_the_chosen_name_survive_a_restart_in_a_write_ahead_journal()
    {
        using (var b = Open("alice"))
        {
            Report(b, 40);
            Assert.Equal(NameChange.Changed, Rename(b, "Wrigg fan"));
            // The rename took the old profile with it, so the name alice is free and this makes a
            // second profile. That is why the board later holds both Wrigg fan with 40 and alice
            // with 90.
            b.SwitchPlayer("alice");
            Report(b, 90);
            Report(b, 15, B);
            // The player chosen last is stored and wins over the account name given at the next
            // opening, which is alice again.
            b.SwitchPlayer("Wrigg fan");
        }
        using (var again = Open("alice"))
        {
            Assert.True(again.Saved);
            Assert.Equal(new BoardsStatus(BoardsState.Ready, File_), again.Status);
            Assert.Equal("Wrigg fan", again.PlayerName);
            Assert.Equal("1 alice 90 | 2 Wrigg fan 40 *", Lines(Top(again)));
            Assert.Equal("1 alice 15", Lines(Top(again, B)));
            Report(again, 95);
            BoardsRead.Settle(again);
            // Read by another connection while this one is open, as another program would.
            using var other = new SqliteConnection($"Data Source={File_};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            // A write-ahead journal is a lasting property of the database file, so this second
            // connection sees the mode the store has set.
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
            cmd.CommandText = "SELECT max(score) FROM score";
            Assert.Equal(95L, cmd.ExecuteScalar());
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Debug);
    }

    /// <summary>
    /// The second value goes to Open as ahead, so that damage is also met by an opening that began
    /// before the game asked for the boards.
    /// </summary>
    public static TheoryData<string, bool> Damage => new()
    {
        { "text", false }, { "pages", false }, { "pages", true }, { "another program's", false }, { "another program's", true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_database_that_is_not_ours_to_use_is_set_aside_whole_with_a_warning_and_new_boards_are_started(string how, bool openedAhead)
    {
        var file = File_;
        if (how == "text")
        {
            File.WriteAllText(file, "these are not the boards you are looking for\n");
        }
        else if (how == "pages")
        {
            // A report to each of 400 boards makes the file grow well past its first pages. The
            // using covers the loop alone, so the store has written everything and closed the file
            // before its bytes are read.
            using (var b = Open())
                for (var i = 0; i < 400; i++) b.ReportScore(i, "Board" + i.ToString("D13"), Ignore);
            // Scribble over the pages after the first: the header still says SQLite, the tables are garbage.
            var bytes = File.ReadAllBytes(file);
            // Guards the damage itself: a file that ended within the first 4096 bytes would come
            // out of the loop below unharmed, and the test would prove nothing.
            Assert.True(bytes.Length > 8192);
            // A fixed pattern, so each run damages the file in the same way: byte 4096 becomes 0,
            // byte 4097 becomes 31, and so on, cut to eight bits.
            for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 31);
            File.WriteAllBytes(file, bytes);
        }
        else
        {
            // Some other program's database under our name: its own tables, no layout of ours, a rollback journal.
            BoardsRead.Sql(file, "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me');");
        }
        var broken = File.ReadAllBytes(file);
        // The "pages" case has already run a store with this log, so the warnings are counted from
        // here on.
        var before = log.Lines.Count;

        using (var b = Open("alice", openedAhead))
        {
            // Setting the old file aside must leave a working new one in its place, not boards
            // kept in memory.
            Assert.True(b.Saved);
            Assert.NotNull(b.KeptAside);
            // The file set aside must be the same byte for byte, so that whatever it held can
            // still be got out of it.
            Assert.Equal(broken, File.ReadAllBytes(b.KeptAside!));
            Assert.StartsWith(file + ".broken-", b.KeptAside);
            var warning = Assert.Single(log.Lines.Skip(before), l => l.Level == LogLevel.Warning);
            Assert.Contains(b.KeptAside!, warning.Message);
            Assert.Empty(Top(b));
            Report(b, 12);
        }
        using var again = Open("alice", openedAhead);
        // The second run finds a sound file and sets nothing aside. Without this, a file that was
        // started badly would be replaced at each start and its scores lost.
        Assert.Null(again.KeptAside);
        Assert.Equal("1 alice 12 *", Lines(Top(again)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_keeps_the_boards_in_memory_for_the_run()
    {
        // A plain file standing where the folder should be defeats even root, which could write
        // into a folder whose mode forbids it.
        var notAFolder = Path.Combine(folder, "taken");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        using var b = new LocalBoards(notAFolder, log, "alice", () => now);
        b.Initialise(false);
        b.Authenticate(Ignore);
        BoardsRead.Settle(b);
        Assert.False(b.Saved);
        Assert.Equal(BoardsState.NotSaving, b.Status.State);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("in memory"));
        // The failed opening must not stop the boards: reports and pages go on working, for this
        // run.
        Report(b, 33);
        Assert.Equal("1 alice 33 *", Lines(Top(b)));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_database_of_a_newer_layout_is_left_whole()
    {
        // The number 9 is above the 2 that the store writes itself, so its tables cannot be
        // assumed to be known.
        BoardsRead.Sql(File_, "CREATE TABLE future (x); PRAGMA user_version = 9;");
        var bytes = File.ReadAllBytes(File_);
        using (var b = Open())
        {
            Assert.False(b.Saved);
            // Unlike a damaged file, this one is not renamed either. It stays under its own name,
            // where a build that knows it will look.
            Assert.Null(b.KeptAside);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("newer version"));
            Report(b, 5);
            BoardsRead.Settle(b);
        }
        // Even a change of journal mode would show here, since SQLite records that mode in the
        // file's header. The store must therefore look at the layout number before it sets
        // anything.
        Assert.Equal(bytes, File.ReadAllBytes(File_));
    }

    /// <summary>A file of the first layout, written by hand with the constraints another program might leave off.</summary>
    private void FirstLayout(string rows)
        => BoardsRead.Sql(File_, """
            CREATE TABLE profile (id INTEGER PRIMARY KEY, name TEXT UNIQUE COLLATE NOCASE);
            CREATE TABLE score (board TEXT, profile INTEGER, score INTEGER, set_at TEXT, PRIMARY KEY (board, profile));
            CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT);
            PRAGMA user_version = 1;
            """ + rows);

    /// <summary>
    /// Each case adds something unreadable for profile 2 beside a good row of 150 for profile 1.
    /// SQLite lets such values in because a column's declared type does not bind what is stored,
    /// and neither UNIQUE nor this primary key forbids NULL. If the bad row were counted it would
    /// stand above Hana, so her rank of 1 shows that it was left out.
    /// </summary>
    [Theory]
    [InlineData("a date that is not a date", "INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 2, 200, 'last Tuesday');")]
    [InlineData("a date that is a number", "INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 2, 200, 20261224);")]
    [InlineData("a date that is NULL", "INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 2, 200, NULL);")]
    [InlineData("a score that is text", "INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 2, 'lots', '2026-12-20T10:00:00.000Z');")]
    [InlineData("a profile with no name", "UPDATE profile SET name = NULL WHERE id = 2; INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 2, 200, '2026-12-20T10:00:00.000Z');")]
    [InlineData("the chosen profile with no name", "UPDATE profile SET name = NULL WHERE id = 2; INSERT INTO meta VALUES ('player', '2'); INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 2, 200, '2026-12-20T10:00:00.000Z');")]
    public void Lines_that_cannot_be_read_are_left_out_with_a_warning_and_the_rest_of_the_boards_go_on(string what, string rows)
    {
        FirstLayout("""
            INSERT INTO profile VALUES (1, 'Hana'), (2, 'Kenji');
            INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 1, 150, '2026-12-21T10:00:00.000Z');
            """ + rows);

        using (var b = Open("alice"))
        {
            Assert.True(b.Saved, what);
            // In most cases no player was chosen, and in the last one the chosen profile has no
            // name. Both must end with the account name, not with a blank player.
            Assert.Equal("alice", b.PlayerName);
            Report(b, 120);
            Assert.Equal("1 Hana 150 | 2 alice 120 *", Lines(Top(b)));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read") && l.Message.Contains(A));
            // One unreadable row is no reason to set the whole file aside.
            Assert.Null(b.KeptAside);
        }
        // And the next run too.
        using var again = Open("alice");
        // The bad row met before must not spoil a second opening either, and alice's 120 has been
        // saved beside it.
        Assert.Equal("1 Hana 150 | 2 alice 120 *", Lines(Top(again)));
    }

    public static TheoryData<string> Locks => new() { "a new file locked whole", "a write-ahead file with its write lock held" };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_file_another_program_holds_is_tried_again_in_the_background_and_the_profile_is_made_once_it_is_free(string how)
    {
        // The write-ahead case needs a file in that mode with something to read, so a store makes
        // one first. The other case starts with no file at all.
        if (how.StartsWith("a write-ahead"))
        {
            using (var first = Open("bob"))
                Report(first, 300);
            // Bob's copy is gone: this is a new player on this computer, whose profile must be written.
            BoardsRead.Sql(File_, "DELETE FROM meta;");
        }
        // Another program's hold: a new file locked whole (nobody may even read it), or the write lock of a file in
        // a write-ahead journal (read on, but nobody else may write).
        using var holder = new SqliteConnection($"Data Source={File_};Pooling=False");
        holder.Open();
        // The lock belongs to a transaction on this one connection, so the ROLLBACK later has to
        // run on it as well.
        void Run(string sql)
        {
            using var cmd = holder.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        Run(how.StartsWith("a new") ? "BEGIN EXCLUSIVE" : "BEGIN IMMEDIATE");

        // Open would not do here, because the Settle in it fails the test as long as the file is
        // held.
        using var b = New("alice");
        var heard = new List<string>();
        b.OpenAhead();
        b.Initialise(false);
        b.Authenticate(ok => heard.Add("auth " + ok));
        b.ReportScore(120, A, ok => heard.Add("report " + ok));
        b.ShowBoards(Screen);
        b.Request(A, BoardSpan.AllTime, 10);
        // Every call came back at once; the boards say on the screen that the file is busy.
        var until = DateTime.UtcNow.AddSeconds(30);
        // The state is polled with a pump on each round, for Settle cannot succeed while the lock
        // is held. The same deadline of 30 seconds also limits the wait for a page below.
        while (b.Status.State != BoardsState.Busy && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
            b.Pump();
        }
        Assert.Equal(BoardsState.Busy, b.Status.State);
        // The sign-in and the report must not be answered yet, neither with success nor with
        // failure, since the file may still become free.
        Assert.Empty(heard);
        // Here false is the result wanted: there is still work waiting for the file.
        Assert.False(b.Settle(TimeSpan.FromMilliseconds(300)));
        if (how.StartsWith("a write-ahead"))
        {
            // A file another program writes can still be read: the screen shows what is there meanwhile.
            while (b.Page(A, BoardSpan.AllTime) == null && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
                b.Pump();
            }
            // Bob has no star, as the player of this run is alice. She is not listed, because her
            // report has not been written.
            Assert.Equal("1 bob 300", Lines([.. b.Page(A, BoardSpan.AllTime)!.Top]));
            Assert.Equal(BoardsState.Busy, b.Status.State);
        }

        // Frees the file. The store has to notice by its own retry, for nothing tells it.
        Run("ROLLBACK");
        holder.Dispose();
        BoardsRead.Settle(b);
        // Each waiting call is answered once, in the order made, as if the file had been free from
        // the start.
        Assert.Equal(["auth True", "report True"], heard);
        Assert.Equal(BoardsState.Ready, b.Status.State);
        Assert.True(b.Saved);
        Assert.Equal("alice", b.PlayerName);
        Report(b, 130);
        // The new file holds alice alone, while the other still has bob's 300 above her. Her 130
        // has replaced the 120 that was waiting during the lock.
        var expected = how.StartsWith("a new") ? "1 alice 130 *" : "1 bob 300 | 2 alice 130 *";
        Assert.Equal(expected, Lines(Top(b)));
        // A report written before its player's profile exists would show up as a foreign key
        // error, so this also checks the order in which the held work is done.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("FOREIGN KEY") || l.Message.Contains("could not"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("in use by another program"));
    }

    [Fact]
    public void A_second_copy_of_the_game_shows_the_stored_boards_and_leaves_the_file_as_it_is()
    {
        using (var first = Open("alice"))
        {
            Report(first, 80);
            first.SwitchPlayer("Hana");
            Report(first, 200);
        }
        var before = File.ReadAllBytes(File_);
        // SQLite folds the journal into the database and removes it when the last connection
        // closes. With no journal left, the bytes just read are the whole of the stored boards.
        Assert.False(File.Exists(File_ + "-wal"));

        // Stands for the answer to whether this copy owns the folder, held back so that the test
        // can look at the store while it is still unknown.
        var owned = new TaskCompletionSource<bool>();
        using (var second = New("bob", owned.Task))
        {
            second.OpenAhead();
            second.Initialise(false);
            second.Authenticate(Ignore);
            // Nothing is opened before the preferences say whose the folder is.
            Assert.False(second.Settle(TimeSpan.FromMilliseconds(200)));
            // False means that another copy owns the folder. The store then reads the file but
            // must not write to it.
            owned.SetResult(false);
            BoardsRead.Settle(second);
            Assert.False(second.Saved);
            Assert.Equal(BoardsState.NotSaving, second.Status.State);
            // The stored player is taken over even by the copy that cannot save; the account name
            // bob given above is not used.
            Assert.Equal("Hana", second.PlayerName);
            Assert.Equal("1 Hana 200 * | 2 alice 80", Lines(Top(second)));
            // It plays on in memory: its reports, names and players count for the run only.
            Report(second, 250);
            Assert.Equal(NameChange.Changed, Rename(second, "Hanako"));
            second.SwitchPlayer("carol");
            Report(second, 10, B);
            // No star here: the current player is carol, and her one score is on the other board.
            Assert.Equal("1 Hanako 250 | 2 alice 80", Lines(Top(second)));
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Another copy"));
        // Not a byte of the database was written, nor of its journal (a reader may leave an empty one behind).
        Assert.Equal(before, File.ReadAllBytes(File_));
        // In a write-ahead journal new pages go to the journal first, so an unchanged database
        // file alone would not prove that nothing was written.
        Assert.True(!File.Exists(File_ + "-wal") || new FileInfo(File_ + "-wal").Length == 0);

        using var owner = Open("alice");
        Assert.Equal("Hana", owner.PlayerName);
        // The owner finds Hana with 200: neither the name Hanako nor the 250 has reached the file.
        Assert.Equal("1 Hana 200 * | 2 alice 80", Lines(Top(owner)));
    }

    [Fact]
    public void A_file_the_system_will_not_let_be_written_is_shown_from_memory_with_a_warning()
    {
        using (var first = Open("alice"))
            Report(first, 80);
        var bytes = File.ReadAllBytes(File_);
        // Done after the first store has closed, so that store can still finish its writes and
        // tidy its journal away.
        Immutable(File_, true);
        try
        {
            using (var b = Open("alice"))
            {
                Assert.False(b.Saved);
                Assert.Equal(BoardsState.NotSaving, b.Status.State);
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be written"));
                Report(b, 90);
                Assert.Equal("1 alice 90 *", Lines(Top(b)));
            }
            Assert.Equal(bytes, File.ReadAllBytes(File_));
            // SQLite's own error for such a write speaks of a readonly database. Its absence shows
            // that the store keeps to memory instead of trying each write and failing.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("readonly", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            // In a finally because an immutable file cannot be deleted: if a check above failed,
            // Dispose could not remove the folder.
            Immutable(File_, false);
        }
    }

    /// <summary>Makes a file immutable (root may write any file it may read, so a mode is not enough for root).</summary>
    private static void Immutable(string file, bool on)
    {
        // The error output is redirected so that a failure below can quote the reason.
        using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", file]) { RedirectStandardError = true })!;
        p.WaitForExit(10_000);
        // When switching off, a failed chattr is let pass. If the mode was used instead there is
        // no flag to clear, and on Unix the folder's permissions decide whether a read-only file
        // can be deleted.
        if (p.ExitCode == 0 || !on) return;
        // Root writes past a file's mode, so the fallback below would prove nothing for it. The
        // test stops with the reason instead.
        Assert.True(Environment.UserName != "root", $"chattr +i failed here: {p.StandardError.ReadToEnd()}");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    /// <summary>
    /// The first spelling makes the profile and the second has to find it again, by a key that both
    /// spellings share.
    /// </summary>
    [Theory]
    [InlineData("émile", "ÉMILE")]
    [InlineData("σοφία", "ΣΟΦΊΑ")]
    [InlineData("ΟΔΥΣΣΕΥΣ", "οδυσσευς")] // the final sigma
    [InlineData("Ze\u0301lie", "ZÉLIE")] // an accent written apart
    [InlineData("Wrigg", "wRIGG")]
    public void Names_are_the_same_capitals_aside_in_any_script(string first, string again)
    {
        // Folding capitals is not enough for the accent case: an e followed by a combining accent
        // must give the same key as the single letter É.
        Assert.Equal(BoardNames.Key(first), BoardNames.Key(again));
        using var b = Open();
        b.SwitchPlayer(first);
        Report(b, 40);
        b.SwitchPlayer("someone else");
        // Another player may not take that name in other capitals.
        Assert.Equal(NameChange.Taken, Rename(b, again));
        Assert.Equal("someone else", b.PlayerName);
        // Choosing a name, unlike renaming to it, is allowed when it exists: it selects that
        // profile and respells it. The 60 then replaces the 40 on one line under the new spelling.
        b.SwitchPlayer(again);
        Report(b, 60);
        Assert.Equal($"1 {again} 60 *", Lines(Top(b)));
    }

    [Fact]
    public void A_name_kept_by_the_first_layout_finds_its_profile_again_in_other_capitals()
    {
        // The name column of this layout compares with NOCASE, which in SQLite folds the letters A
        // to Z alone. To that column émile and ÉMILE are two names, so the match has to come from
        // elsewhere.
        FirstLayout("""
            INSERT INTO profile VALUES (1, 'émile');
            INSERT INTO meta VALUES ('player', '1');
            INSERT INTO score VALUES ('BoardAAAAAAAAAAAA1', 1, 70, '2026-12-20T10:00:00.000Z');
            """);
        using var b = Open();
        Assert.Equal("émile", b.PlayerName);
        b.SwitchPlayer("alice");
        Assert.Equal(NameChange.Taken, Rename(b, "ÉMILE"));
        // Opening the file has brought it from layout 1 to layout 2.
        Assert.Equal(2L, BoardsRead.Scalar(File_, "PRAGMA user_version"));
    }

    /// <summary>
    /// A null in the second place means that the name is refused. The limit is tried from both
    /// sides, with names of exactly 16 and 17 characters.
    /// </summary>
    [Theory]
    [InlineData("alice", "alice")]
    [InlineData("  Wrigg  ", "Wrigg")]
    [InlineData("もあとらん", "もあとらん")]
    [InlineData("a';DROP TABLE s", "a';DROP TABLE s")]
    [InlineData("sixteen chars ok", "sixteen chars ok")]
    [InlineData("seventeen chars!!", null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("tab\there", null)]
    [InlineData("line\nbreak", null)]
    public void Names_are_trimmed_and_must_be_1_to_16_printable_characters(string typed, string? kept)
    {
        Assert.Equal(kept, BoardNames.Clean(typed));
        using var b = Open();
        Report(b, 1);
        // The rename must judge a name as Clean does. The first case renames alice to alice, which
        // counts as a change and not as a name already taken.
        Assert.Equal(kept == null ? NameChange.Invalid : NameChange.Changed, Rename(b, typed));
        // After a refusal the player keeps the old name, and the report that follows goes to it.
        Assert.Equal(kept ?? "alice", b.PlayerName);
        Report(b, 2);
        // Whatever was typed, the tables are whole and the name is stored as it reads.
        Assert.Equal($"1 {kept ?? "alice"} 2 *", Lines(Top(b)));
    }

    [Fact]
    public void A_rename_takes_the_players_lines_with_it_and_a_report_afterwards_keeps_to_the_one_profile()
    {
        using (var b = Open())
        {
            Report(b, 184);
            // A record of 0 on the second board gives the profile a line on each, so the rename
            // can be seen on both.
            Report(b, 0, B);
            b.SwitchPlayer("Hana");
            Report(b, 312);
            b.SwitchPlayer("alice");
            Assert.Equal(NameChange.Changed, Rename(b, "Ann"));
            // The same records posted again, as the ranking button does each time: still one line each.
            Report(b, 184);
            Report(b, 0, B);
            Assert.Equal("1 Hana 312 | 2 Ann 184 *", Lines(Top(b)));
            Assert.Equal("1 Ann 0 *", Lines(Top(b, B)));
            Assert.Equal(NameChange.Taken, Rename(b, "HANA"));
            // A name is taken if another profile has it. Here the match is the player's own
            // profile, so just the spelling changes.
            Assert.Equal(NameChange.Changed, Rename(b, "ANN")); // its own name in other capitals
        }
        using var again = Open();
        Assert.Equal("ANN", again.PlayerName);
        Assert.Equal("1 Hana 312 | 2 ANN 184 *", Lines(Top(again)));
    }

    /// <summary>
    /// The account name is made to fit where a typed name would be refused: blank gives the
    /// fallback, and a long one is cut to its first 16 characters.
    /// </summary>
    [Theory]
    [InlineData("bob", "bob")]
    [InlineData("  ", LocalBoards.FallbackName)]
    [InlineData("a-very-long-account-name", "a-very-long-acco")]
    public void The_first_profile_is_the_system_account(string account, string name)
    {
        using var b = Open(account);
        Assert.Equal(name, b.PlayerName);
    }

    [Fact]
    public void A_run_that_ends_at_once_still_keeps_what_it_reported()
    {
        // There is no Settle in this block on purpose. Leaving it disposes the store while its
        // reports may still be waiting, so disposal has to finish them first.
        using (var b = New())
        {
            b.Initialise(false);
            b.Authenticate(Ignore);
            for (var i = 1; i <= 50; i++) b.ReportScore(i, A, Ignore);
        }
        using var again = Open();
        Assert.Equal("1 alice 50 *", Lines(Top(again)));
    }

    /// <summary>
    /// The order of the entries matters: board A is index 0 and board B index 1 in the calls to
    /// Lines, OwnLine and Waiting below.
    /// </summary>
    internal static readonly BoardsScreen Screen = new(
        [new BoardEntry(A, "GAME A"), new BoardEntry(B, "GAME B")],
        new BoardsWords
        {
            Heading = "Boards",
            Rank = "Rank",
            Name = "Name",
            Score = "Score",
            Date = "Date",
            Player = "Playing as",
            ChangeName = "Change name",
            NameHint = "Type a name",
            NoScores = "None yet",
            BadName = "No",
            Close = "Close",
        });

    [Fact]
    public void On_the_screen_a_typed_name_is_kept_with_Enter_given_up_with_Escape_and_refused_when_it_cannot_be_a_name()
    {
        using var b = Open();
        // The overlay is made before anything is shown. It opens when the client is told to show
        // the boards, not by a call of its own.
        var screen = new BoardsOverlay(b);
        Assert.False(screen.IsOpen);
        b.ShowBoards(Screen);
        Assert.True(screen.IsOpen);
        Assert.Equal(BoardsOverlay.Control.Close, screen.Focus);

        screen.Press(BoardsOverlay.Control.Change);
        Assert.True(screen.Editing);
        Assert.Equal("alice", screen.Typed);
        for (var i = 0; i < 5; i++) screen.Erase();
        screen.Erase(); // nothing left to rub out
        Assert.Equal("", screen.Typed);
        screen.KeepName();
        BoardsRead.Settle(b);
        // An empty name is refused, and the field stays open so that it can be put right.
        Assert.True(screen.Editing && screen.NameRefused);
        Assert.Equal("alice", b.PlayerName);

        // The text ends in a tab, which must not get into the name. The first letter typed also
        // takes the refusal away, as the next check shows.
        foreach (var c in "Ann	") screen.Type(c);
        screen.Type(0x1F600); // one character, two UTF-16 units
        Assert.False(screen.NameRefused);
        Assert.Equal("Ann😀", screen.Typed);
        // One erase has to take both UTF-16 units of the emoji. Taking one would leave half a
        // character in the name.
        screen.Erase();
        Assert.Equal("Ann", screen.Typed);
        foreach (var c in "abcdefghijklmnop") screen.Type(c);
        // The limit is 16: the three letters already there and the first thirteen of those typed.
        Assert.Equal("Annabcdefghijklm", screen.Typed); // no further than the longest name
        screen.GiveUpName();
        Assert.False(screen.Editing);
        Assert.Equal("alice", b.PlayerName);

        // The pad spells with the d-pad: a new letter "A", stepped up or down through letters, digits and the space.
        screen.Press(BoardsOverlay.Control.Change);
        for (var i = 0; i < 5; i++) screen.Erase();
        // Traced: the first step in the empty field puts an A there and the second turns it into
        // B. AddLetter appends a new A, and two steps down take that one through the space to 9.
        screen.StepLetter(1);
        screen.StepLetter(1);
        screen.AddLetter();
        screen.StepLetter(-1);
        screen.StepLetter(-1);
        Assert.Equal("B9", screen.Typed);
        screen.StepLetter(2);
        Assert.Equal("BA", screen.Typed); // round past the space
        screen.KeepName();
        BoardsRead.Settle(b);
        Assert.Equal("BA", b.PlayerName);
        screen.StepLetter(1); // not typing: nothing
        Assert.Equal("BA", b.PlayerName);
        // Puts back the name of five letters that the next steps start from: one erase and an x
        // make alicx.
        Assert.Equal(NameChange.Changed, Rename(b, "alice"));

        // A click on the name box starts typing too; the change-name button then keeps it.
        screen.Press(BoardsOverlay.Control.Name);
        screen.Erase();
        screen.Type('x');
        screen.Press(BoardsOverlay.Control.Change);
        BoardsRead.Settle(b);
        Assert.False(screen.Editing);
        Assert.Equal("alicx", b.PlayerName);

        // Starts an edit and closes the screen in the middle of it. Closing must end the typing
        // without a rename, or the screen would still be editing when it next opened.
        screen.Press(BoardsOverlay.Control.Change);
        screen.Press(BoardsOverlay.Control.Close);
        Assert.False(screen.IsOpen);
        Assert.False(screen.Editing);
        Assert.Equal("alicx", b.PlayerName);
    }

    [Fact]
    public void A_name_typed_past_the_longest_is_cut_with_a_word_and_a_name_another_player_has_is_refused_with_one()
    {
        using var b = Open();
        // Choosing a name once is enough to make its profile, so Hana is taken although she has no
        // score.
        b.SwitchPlayer("Hana");
        b.SwitchPlayer("alice");
        var screen = new BoardsOverlay(b);
        b.ShowBoards(Screen);
        screen.Refresh();
        screen.Press(BoardsOverlay.Control.Change);
        for (var i = 0; i < 5; i++) screen.Erase();
        foreach (var c in "Wrigg the Climber 2026") screen.Type(c); // 22 characters
        Assert.Equal("Wrigg the Climbe", screen.Typed);
        // The cut is reported while typing goes on. The first 16 characters stay and the rest is
        // dropped.
        Assert.Equal(BoardsOverlay.NameProblem.TooLong, screen.Problem);
        screen.Erase();
        Assert.Equal(BoardsOverlay.NameProblem.None, screen.Problem);
        // Back to exactly 16 characters, which is allowed, so the name can be kept without a
        // complaint.
        screen.Type('e');
        screen.KeepName();
        BoardsRead.Settle(b);
        Assert.False(screen.Editing);
        Assert.Equal("Wrigg the Climbe", b.PlayerName);

        screen.Press(BoardsOverlay.Control.Name);
        for (var i = 0; i < 16; i++) screen.Erase();
        foreach (var c in "HANA") screen.Type(c);
        screen.Press(BoardsOverlay.Control.Name); // a click in the field while typing only keeps typing
        Assert.True(screen.Editing);
        // During an edit this button keeps the name. The refusal comes with the answer, and the
        // field stays open with the reason.
        screen.Press(BoardsOverlay.Control.Change);
        BoardsRead.Settle(b);
        Assert.True(screen.Editing);
        Assert.Equal(BoardsOverlay.NameProblem.Taken, screen.Problem);
        Assert.Equal("Wrigg the Climbe", b.PlayerName);
    }

    [Fact]
    public void A_player_with_no_score_is_told_so_on_their_line_and_a_board_nobody_scored_on_says_it_is_empty()
    {
        using var b = Open();
        // Alice has 0 on both boards. Hana adds 50 on board B and 0 on board A, so A holds nothing
        // but zeros and B has one real score.
        Report(b, 0); // the ranking button posts a record of 0 as 0
        Report(b, 0, B);
        b.SwitchPlayer("Hana");
        Report(b, 50, B);
        Report(b, 0);
        b.SwitchPlayer("alice");
        var screen = new BoardsOverlay(b);
        b.ShowBoards(Screen);
        screen.Refresh();
        // Refresh has asked for the pages, but none has come back yet. The screen must show that,
        // and not an empty board.
        Assert.True(screen.Waiting(0));
        BoardsRead.Settle(b);
        // A second Refresh is needed to take over the pages that have arrived since the first.
        screen.Refresh();
        Assert.False(screen.Waiting(0));

        // Game A: nobody has scored, so no lines and no rank 1 with 0.
        Assert.Empty(screen.Lines(0));
        // There is no own line to draw, and the flag stays false: the board is empty for everyone,
        // so a remark about this player alone would be out of place.
        Assert.Null(screen.OwnLine(0, out var noneOnA));
        Assert.False(noneOnA);
        // Game B: Hana is ranked; the player's line says they have no score yet.
        Assert.Equal("1 Hana 50", Lines([.. screen.Lines(1)]));
        // Also null, but here the flag is true, since others have scored on this board and the
        // player has not.
        Assert.Null(screen.OwnLine(1, out var noneOnB));
        Assert.True(noneOnB);
        // The records of 0 are still kept, as posted.
        Assert.Equal("1 Hana 50 | 2 alice 0 *", Lines(Top(b, B)));

        Report(b, 20, B);
        BoardsRead.Settle(b);
        screen.Refresh();
        Assert.Equal("1 Hana 50 | 2 alice 20 *", Lines([.. screen.Lines(1)]));
        // Null for another reason: the player's row is already among those listed, so it is not
        // drawn a second time below them.
        Assert.Null(screen.OwnLine(1, out noneOnB));
        Assert.False(noneOnB);
        Assert.Equal("", screen.StatusLine);
    }

    /// <summary>A client that ranks over every span, whose pages the test hands over by hand.</summary>
    private sealed class SpanClient : IBoardsClient
    {
        /// <summary>
        /// Keeps the requests in the order made, so a test can see which pages the screen asked for
        /// and when it asked for nothing.
        /// </summary>
        public readonly List<(string Board, BoardSpan Span)> Asked = new();
        /// <summary>
        /// Filled by the test by hand. A key that is missing gives null, which the screen must take
        /// as a page still to come.
        /// </summary>
        public readonly Dictionary<(string, BoardSpan), BoardPage> Pages = new();
        public BoardsScreen? OpenScreen { get; private set; }
        public BoardsStatus Status { get; set; } = new(BoardsState.Offline, "no network");
        public string PlayerName => "alice";
        public IReadOnlyList<BoardSpan> Spans { get; set; } = [BoardSpan.AllTime, BoardSpan.ThisWeek, BoardSpan.Today];
        /// <summary>
        /// The test raises this after it changes the client by hand, so that the screen's next
        /// Refresh has something to notice.
        /// </summary>
        public int Version { get; set; }
        public bool IsAuthenticated => true;
        public void CloseBoards() => OpenScreen = null;
        public void Request(string boardId, BoardSpan span, int count) => Asked.Add((boardId, span));
        public BoardPage? Page(string boardId, BoardSpan span) => Pages.GetValueOrDefault((boardId, span));
        public void Rename(string name, Action<NameChange> done) => done(NameChange.Failed);
        public void Pump() { }
        public void Initialise(bool debugLogging) { }
        public void Authenticate(Action<bool> done) => done(true);
        public void ReportScore(long score, string boardId, Action<bool> done) => done(true);
        public void ShowBoards(BoardsScreen screen) => OpenScreen = screen;
    }

    [Fact]
    public void Another_client_drives_the_same_screen_with_its_spans_and_its_status()
    {
        var client = new SpanClient();
        var screen = new BoardsOverlay(client);
        client.ShowBoards(Screen);
        screen.Refresh();
        Assert.True(screen.SpansShown);
        // One request for each board, in screen order, and for the span on show alone.
        Assert.Equal([(A, BoardSpan.AllTime), (B, BoardSpan.AllTime)], client.Asked);
        Assert.Equal(Screen.Words.Offline, screen.StatusLine);

        client.Pages[(A, BoardSpan.ThisWeek)] = new BoardPage(A, BoardSpan.ThisWeek, [new BoardRow(1, "Kenji", 90, now, false)], null,
            new DateTime(2026, 12, 21, 0, 0, 0, DateTimeKind.Utc), new DateTime(2026, 12, 28, 0, 0, 0, DateTimeKind.Utc));
        // The page just added is for this week, and the screen still shows all time, which has no
        // dates to print.
        Assert.Equal("", screen.PeriodLine);
        screen.Press(BoardsOverlay.Control.Span);
        Assert.Equal(BoardSpan.ThisWeek, screen.Span);
        Assert.Equal([(A, BoardSpan.ThisWeek), (B, BoardSpan.ThisWeek)], client.Asked.Skip(2));
        Assert.Equal("1 Kenji 90", Lines([.. screen.Lines(0)]));
        // Board B has no page for this week, so it waits while board A beside it already shows its
        // row.
        Assert.True(screen.Waiting(1));
        // The page ends on Monday the 28th at midnight, which is outside the week. The line names
        // the last day inside it, the 27th.
        Assert.Equal("2026-12-21 \u2013 2026-12-27 UTC", screen.PeriodLine);
        screen.Press(BoardsOverlay.Control.Span);
        screen.Press(BoardsOverlay.Control.Span);
        // Two more presses go through today and back round to all time.
        Assert.Equal(BoardSpan.AllTime, screen.Span);

        // Each part of the switch is where it is drawn and shows its own span; choosing the one on show asks nothing.
        var spans = client.Spans;
        for (var i = 0; i < spans.Count; i++)
        {
            var part = BoardsOverlay.SpanPart(i);
            // Aims at the middle of the drawn part and asks which control lies there, so the
            // drawing and the hit test cannot drift apart unnoticed. The spans are passed along
            // because the parts depend on them.
            var at = BoardsOverlay.ControlAt(new Vector2(part.X + part.Width / 2, part.Y + part.Height / 2), spans);
            screen.Press(at);
            Assert.Equal(spans[i], screen.Span);
        }
        // The loop ended on today, the last span, so the press below chooses what is already on
        // show.
        var asked = client.Asked.Count;
        screen.Press(BoardsOverlay.Control.Today);
        Assert.Equal(asked, client.Asked.Count);
        // The client holds no page for today, so there are no dates in a page to compare with. The
        // date is matched by its shape alone.
        Assert.Matches(@"^\d{4}-\d\d-\d\d UTC$", screen.PeriodLine);
        screen.Press(BoardsOverlay.Control.AllTime);

        // Fallen back to fewer spans, the screen goes back to the first and the span switch goes.
        screen.Press(BoardsOverlay.Control.Span);
        client.Spans = [BoardSpan.AllTime];
        client.Version++;
        screen.Refresh();
        Assert.Equal(BoardSpan.AllTime, screen.Span);
        Assert.False(screen.SpansShown);
        // Going back to the first span has to ask for its pages again; the last request is the one
        // for board B.
        Assert.Equal((B, BoardSpan.AllTime), client.Asked[^1]);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // Left for the system's temporary folder sweep.
        }
    }
}

/// <summary>
/// The boards' screen in a real window: the ranking button of a fixture scene posts the ranking character's
/// stored records through the game's own board manager, and the screen opens over the scene and closes again.
/// </summary>
[Collection("window")]
public sealed class BoardsWindowTests(VirtualDisplay display) : IDisposable
{
    private const string RankingKey = "r";
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-boards-window-").FullName;

    /// <summary>
    /// Two points tell whether the screen is up: this one lies beside the panel, where the scene is
    /// darkened, and the next one lies on the bright panel.
    /// </summary>
    private static readonly Vector2 ShadeProbe = new(20, 12);
    private static readonly Vector2 PanelProbe = new(640, 42);

    /// <summary>
    /// Both must hold, since the scene alone might be bright or dark at one of the points. The
    /// check for a closed screen wants more than 150 at the shaded point, so a half-dark picture
    /// passes for neither.
    /// </summary>
    private static bool ScreenUp(Shot s)
        => Shot.Brightness(s.At(PanelProbe.X, PanelProbe.Y)) > 200 && Shot.Brightness(s.At(ShadeProbe.X, ShadeProbe.Y)) < 110;

    /// <summary>
    /// Looks for the orange mark at the place where the overlay would draw it for this board and
    /// line, both counted from 0. The ranges leave room for small differences in the drawn colour.
    /// </summary>
    private static bool OwnLine(Shot s, int board, int line)
    {
        var p = BoardsOverlay.OwnMarkAt(board, line);
        var c = s.At(p.X, p.Y);
        return c.Red > 180 && c.Green is > 80 and < 150 && c.Blue < 60;
    }

    [Fact]
    public void The_ranking_button_posts_both_records_and_opens_the_boards_which_Escape_and_the_close_button_shut()
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        // The 999 is there as a decoy: the score expected on game A is 184, so a post that took
        // the wrong record would show.
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{ "ints": { "PLAYCOUNT": 2, "RESULTGAMEA6": 184, "RESULTGAMEB6": 0, "RESULTGAMEA0": 999 } }""");
        var log = new MemoryLog();
        string gameA, gameB;
        // The store is disposed before the game starts, which writes everything and leaves the
        // file free. Wrigg is chosen last, so the game starts as Wrigg.
        using (var seed = new LocalBoards(data, log, "someone"))
        {
            gameA = "MRgA7tQ2vK9pL4xR8n";
            gameB = "MRgB3hW6cJ1sD5fZ0k";
            seed.Initialise(false);
            seed.Authenticate(_ => { });
            seed.SwitchPlayer("Hana");
            seed.ReportScore(312, gameA, _ => { });
            seed.SwitchPlayer("Wrigg");
        }

        // The random part keeps FindWindow from picking a window left by another run.
        var title = "Moatrun boards test " + Guid.NewGuid().ToString("N")[..8];
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", FixtureScene.Content, "--scene", "Boards", "--capture-dir", dir, "--data-dir", data,
             "--title", title, "--size", "960x540", "--frames", "5400"],
            display.Display, lifetime: TimeSpan.FromSeconds(90));
        app.WaitFor("ready");
        var window = display.FindWindow(title, TimeSpan.FromSeconds(15));
        var (w, h) = display.WindowSize(window);
        FixtureScene.Move(display, window, w, h, 640, 360);

        // F12 makes the program save a picture and print a line with its path. From "captured
        // /tmp/a.png" the second word is the path, so the folder's own path may not contain a
        // space.
        Shot Capture()
        {
            display.Xdo("key", "F12");
            return new Shot(app.WaitFor("captured").Split(' ')[1]);
        }

        // The ranking button by its key: both records go out and the screen comes up with Wrigg second on
        // Game A (under Hana); on Game B the record of 0 is kept but is no score, so the board is empty.
        display.Xdo("key", RankingKey);
        app.WaitFor("ranking");
        using (var up = Capture())
        {
            Assert.True(ScreenUp(up), "the boards' screen is not up after the ranking button");
            Assert.True(OwnLine(up, 0, 1), "the player's line on Game A is the second, marked");
            Assert.False(OwnLine(up, 0, 0), "Hana's line is not the player's");
            Assert.False(OwnLine(up, 1, 0), "a record of 0 is ranked on Game B");
        }

        // Escape closes it, and goes no further: the scene's back key would have asked to quit.
        display.Xdo("key", "Escape");
        using (var closed = Capture())
        {
            Assert.False(ScreenUp(closed), "Escape leaves the boards' screen up");
            // A closed panel is not enough: the shade over the scene has to be gone as well.
            Assert.True(Shot.Brightness(closed.At(ShadeProbe.X, ShadeProbe.Y)) > 150, "something is still drawn over the scene");
        }

        // Again, and this time its close button with the mouse.
        display.Xdo("key", RankingKey);
        app.WaitFor("ranking");
        using (var again = Capture()) Assert.True(ScreenUp(again), "the boards' screen did not come up a second time");
        var close = BoardsOverlay.CloseButton;
        FixtureScene.Click(display, window, w, h, close.X + close.Width / 2, close.Y + close.Height / 2);
        using (var shut = Capture()) Assert.False(ScreenUp(shut), "the close button leaves the boards' screen up");

        // A new name typed on the screen: the change-name button, the old name rubbed out, the new one kept.
        display.Xdo("key", RankingKey);
        app.WaitFor("ranking");
        var change = BoardsOverlay.ChangeButton;
        FixtureScene.Click(display, window, w, h, change.X + change.Width / 2, change.Y + change.Height / 2);
        // Five presses, one for each letter of Wrigg.
        display.Xdo("key", "--delay", "40", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        display.Xdo("type", "--delay", "60", "Ann");
        // Enter, the ranking key and Escape at once, as a quick hand (or a slow frame) gives them in one frame: the
        // name is kept without the key after Enter, which under the screen must not post a third time, and Escape
        // then closes the screen.
        display.Xdo("key", "--delay", "0", "Return", RankingKey, "Escape");
        using (var done = Capture()) Assert.False(ScreenUp(done));
        // One for each of the three openings above. A fourth would mean that the key between Enter
        // and Escape had reached the scene.
        Assert.Equal(3, app.Seen.Count(l => l == "ranking"));

        // With the screen shut, Escape is the scene's back key again: it asks to quit, and yes quits.
        display.Xdo("key", "Escape");
        // The quit question prints no line to wait for, so the test gives it time to appear before
        // answering.
        Thread.Sleep(300);
        display.Xdo("key", "--delay", "100", "Tab", "Return");
        Assert.Equal(0, app.WaitForExit());

        // The new name took Wrigg's lines with it.
        using var after = new LocalBoards(data, log, "someone");
        after.Initialise(false);
        // Reading needs no sign-in. The name is checked after this call because it waits for the
        // file, from which the stored player comes.
        var a = BoardsRead.Top(after, gameA);
        Assert.Equal("Ann", after.PlayerName);
        Assert.Equal([("Hana", 312L), ("Ann", 184L)], a.ConvertAll(r => (r.Name, r.Score)));
        // The store still gives the 0 as rank 1, though the screen showed no line for it. Leaving
        // out zeros is the screen's doing.
        var b = Assert.Single(BoardsRead.Top(after, gameB));
        Assert.Equal(("Ann", 0L, 1), (b.Name, b.Score, b.Rank));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_span_switch_shows_today_and_this_week_beside_all_time_by_the_mouse_and_by_the_keys()
    {
        // Hana's bests are a month old, Wrigg's are posted now by the ranking button: over all time Hana leads both
        // boards, today and this week Wrigg is alone on them.
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "ints": { "PLAYCOUNT": 2, "RESULTGAMEA6": 184, "RESULTGAMEB6": 40 } }""");
        const string gameA = "MRgA7tQ2vK9pL4xR8n", gameB = "MRgB3hW6cJ1sD5fZ0k";
        // With its clock 30 days back, Hana's scores fall outside today and this week on whatever
        // day the test runs.
        using (var seed = new LocalBoards(data, new MemoryLog(), "someone", () => DateTime.UtcNow.AddDays(-30)))
        {
            seed.Initialise(false);
            seed.Authenticate(_ => { });
            seed.SwitchPlayer("Hana");
            seed.ReportScore(312, gameA, _ => { });
            seed.ReportScore(50, gameB, _ => { });
            seed.SwitchPlayer("Wrigg");
        }
        var title = "Moatrun boards spans " + Guid.NewGuid().ToString("N")[..8];
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", FixtureScene.Content, "--scene", "Boards", "--capture-dir", dir, "--data-dir", data,
             "--title", title, "--size", "960x540", "--frames", "5400"],
            display.Display, lifetime: TimeSpan.FromSeconds(90));
        app.WaitFor("ready");
        var window = display.FindWindow(title, TimeSpan.FromSeconds(15));
        var (w, h) = display.WindowSize(window);
        FixtureScene.Move(display, window, w, h, 640, 360);

        Shot Capture()
        {
            display.Xdo("key", "F12");
            return new Shot(app.WaitFor("captured").Split(' ')[1]);
        }

        // A span's page is read on the boards' thread and shown a few frames later: looked at again for a while.
        void Shows(string span, int line)
        {
            // Keeps the reason of the last try, so a failure says what was wrong with the final
            // picture.
            var why = "";
            // 25 tries with a pause of 200 milliseconds allow at least five seconds for the page
            // to arrive.
            for (var tries = 0; tries < 25; tries++)
            {
                using var s = Capture();
                why = !ScreenUp(s) ? "the boards' screen is not up" : "";
                // On both boards the mark must be on the given line and missing from the other
                // one. The loops stop at the first mismatch, which keeps its message.
                for (var board = 0; board < 2 && why == ""; board++)
                    for (var l = 0; l < 2 && why == ""; l++)
                        if (OwnLine(s, board, l) != (l == line)) why = $"the player's line on board {board} is not line {line}";
                if (why == "") return;
                Thread.Sleep(200);
            }
            Assert.Fail($"{span}: {why}");
        }

        display.Xdo("key", RankingKey);
        app.WaitFor("ranking");
        Shows("all time", 1);

        // Part 2 is today: the parts are counted from 0 in the order all time, this week, today.
        var today = BoardsOverlay.SpanPart(2);
        FixtureScene.Click(display, window, w, h, today.X + today.Width / 2, today.Y + today.Height / 2);
        Shows("today", 0);

        // By the keys: from the close button, Tab to the switch's first part (all time), Enter; then on to this week.
        display.Xdo("key", "Tab");
        display.Xdo("key", "Return");
        Shows("all time again", 1);
        display.Xdo("key", "Right");
        // The arrow moves the focus one part along, and space presses it just as Enter does.
        display.Xdo("key", "space");
        Shows("this week", 0);

        // The first Escape closes the boards and the second, now reaching the scene, asks to quit.
        // Tab and Return then answer yes.
        display.Xdo("key", "Escape");
        Thread.Sleep(300);
        display.Xdo("key", "Escape");
        Thread.Sleep(300);
        display.Xdo("key", "--delay", "100", "Tab", "Return");
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void Quick_taps_press_the_screens_buttons_and_a_tap_on_the_name_starts_typing()
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "ints": { "PLAYCOUNT": 2, "RESULTGAMEA6": 184, "RESULTGAMEB6": 40 } }""");
        var title = "Moatrun boards taps " + Guid.NewGuid().ToString("N")[..8];
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", FixtureScene.Content, "--scene", "Boards", "--capture-dir", dir, "--data-dir", data,
             "--title", title, "--size", "960x540", "--frames", "5400"],
            display.Display, lifetime: TimeSpan.FromSeconds(90));
        app.WaitFor("ready");
        var window = display.FindWindow(title, TimeSpan.FromSeconds(15));
        var (w, h) = display.WindowSize(window);

        Shot Capture()
        {
            display.Xdo("key", "F12");
            return new Shot(app.WaitFor("captured").Split(' ')[1]);
        }

        // A touchpad's tap: the press and the release a few milliseconds apart, inside one frame.
        void Tap(Rect r)
        {
            FixtureScene.Move(display, window, w, h, r.X + r.Width / 2, r.Y + r.Height / 2);
            // One call carries press, pause and release, so the gap is the 5 milliseconds given
            // and not the time it takes to start a second command.
            display.Xdo("mousedown", "1", "sleep", "0.005", "mouseup", "1");
        }

        // Repeated because such a tap can fall differently within a frame each time.
        for (var i = 0; i < 3; i++)
        {
            // The last tap left the pointer on the close button, so it is moved off before the
            // screen opens again.
            FixtureScene.Move(display, window, w, h, 640, 360);
            display.Xdo("key", RankingKey);
            app.WaitFor("ranking");
            using (var up = Capture()) Assert.True(ScreenUp(up), $"the boards' screen is not up ({i + 1})");
            Tap(BoardsOverlay.CloseButton);
            using var shut = Capture();
            Assert.False(ScreenUp(shut), $"a tap on Close left the boards' screen up ({i + 1})");
        }

        // Change name by a tap, the name typed, kept by another tap on the same button.
        FixtureScene.Move(display, window, w, h, 640, 360);
        display.Xdo("key", RankingKey);
        app.WaitFor("ranking");
        Tap(BoardsOverlay.ChangeButton);
        // Nobody was seeded here, so the name to rub out is made from the account that runs the
        // test. Ten presses allow for different lengths, as erasing an empty field does nothing.
        display.Xdo("key", "--delay", "30", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        display.Xdo("type", "--delay", "60", "Tap");
        Tap(BoardsOverlay.ChangeButton);
        // A tap on the name field starts typing again; Enter keeps what is typed.
        Tap(BoardsOverlay.NameBox);
        // Three presses, for the three letters of the name Tap just kept.
        display.Xdo("key", "--delay", "40", "BackSpace", "BackSpace", "BackSpace");
        display.Xdo("type", "--delay", "60", "Zed");
        display.Xdo("key", "Return");
        Tap(BoardsOverlay.CloseButton);
        using (var shut = Capture()) Assert.False(ScreenUp(shut), "a tap on Close after the names left the screen up");

        display.Xdo("key", "Escape");
        Thread.Sleep(300);
        display.Xdo("key", "--delay", "100", "Tab", "Return");
        Assert.Equal(0, app.WaitForExit());
        var file = Path.Combine(data, LocalBoards.FileName);
        // The chosen player is stored in meta as the text of a profile id, so it is cast to a
        // number to find the row with the name.
        Assert.Equal("Zed", BoardsRead.Scalar(file, "SELECT p.name FROM profile p JOIN meta m ON m.key = 'player' AND p.id = CAST(m.value AS INTEGER)"));
        // One profile all along: renamed twice, its lines with it.
        Assert.Equal(1L, BoardsRead.Scalar(file, "SELECT count(*) FROM profile"));
        Assert.Equal(184L, BoardsRead.Scalar(file, "SELECT score FROM score WHERE board = 'MRgA7tQ2vK9pL4xR8n'"));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_posts_and_shows_the_boards_but_leaves_their_file_alone()
    {
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "ints": { "PLAYCOUNT": 2, "RESULTGAMEA6": 184, "RESULTGAMEB6": 40 } }""");
        // Both copies get the same data folder and differ in their window titles alone.
        string[] Args(string title) =>
            ["--content", FixtureScene.Content, "--scene", "Boards", "--capture-dir", dir, "--data-dir", data,
             "--title", title, "--size", "960x540", "--frames", "5400"];
        var firstTitle = "Moatrun boards owner " + Guid.NewGuid().ToString("N")[..8];
        using var first = new ChildApp(Tools.BuiltDll("TestAppDll"), Args(firstTitle), display.Display, lifetime: TimeSpan.FromSeconds(90));
        first.WaitFor("ready");
        // The first copy is up before the second is started, which makes it the owner of the
        // folder.
        display.FindWindow(firstTitle, TimeSpan.FromSeconds(15));
        var file = Path.Combine(data, LocalBoards.FileName);

        var secondTitle = "Moatrun boards second " + Guid.NewGuid().ToString("N")[..8];
        using var second = new ChildApp(Tools.BuiltDll("TestAppDll"), Args(secondTitle), display.Display, lifetime: TimeSpan.FromSeconds(90));
        second.WaitFor("ready");
        // The title is matched as a pattern, hence the escaped brackets. A copy that cannot save
        // says so after its title, so finding this window is already part of the test.
        var window = display.FindWindow(secondTitle + @" \(not saving: .*\)", TimeSpan.FromSeconds(15));
        var (w, h) = display.WindowSize(window);
        FixtureScene.Move(display, window, w, h, 640, 360);
        display.Xdo("key", RankingKey);
        second.WaitFor("ranking");
        display.Xdo("key", "F12");
        using (var up = new Shot(second.WaitFor("captured").Split(' ')[1]))
        {
            Assert.True(ScreenUp(up), "the second copy's boards' screen is not up");
            // The first line, because the file holds no scores to rank above this post.
            Assert.True(OwnLine(up, 0, 0), "the second copy shows its own post, in memory");
        }
        // Closed in order, so that anything it meant to write would be written now.
        display.Xdo("key", "Escape");
        Thread.Sleep(300);
        display.Xdo("key", "Escape");
        Thread.Sleep(300);
        display.Xdo("key", "--delay", "100", "Tab", "Return");
        Assert.Equal(0, second.WaitForExit());
        Assert.Contains("Another copy of the game", second.StandardError);

        // The first copy posted nothing, so a score in the file could have come from the second
        // alone. The one profile below is the owner's.
        Assert.Equal(0L, BoardsRead.Scalar(file, "SELECT count(*) FROM score"));
        Assert.Equal(1L, BoardsRead.Scalar(file, "SELECT count(*) FROM profile"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
            // Left for the system's temporary folder sweep.
        }
    }
}
