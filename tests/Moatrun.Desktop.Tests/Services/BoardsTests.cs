using System.Numerics;
using Microsoft.Data.Sqlite;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

/// <summary>The local boards on a real SQLite file in a folder of the test's own.</summary>
public sealed class BoardsTests : IDisposable
{
    private const string A = "BoardAAAAAAAAAAAA1";
    private const string B = "BoardBBBBBBBBBBBB2";

    private readonly string folder = Directory.CreateTempSubdirectory("moatrun-boards-").FullName;
    private readonly MemoryLog log = new();
    private DateTime now = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
    private static readonly Action<bool> Ignore = static _ => { };

    private LocalBoards Open(string account = "alice", bool ahead = false)
    {
        var b = new LocalBoards(folder, log, account, () => now);
        if (ahead)
        {
            // Opened on another thread meanwhile, the boards are still not set up until the game asks.
            b.OpenAhead();
            Assert.False(b.IsInitialised);
            Assert.Empty(b.Top(A, 10));
        }
        b.Initialise(debugLogging: false);
        b.Authenticate(Ignore);
        return b;
    }

    private void Report(LocalBoards b, long score, string board = A)
    {
        b.ReportScore(score, board, Ignore);
        now = now.AddMinutes(1);
    }

    private static string Lines(List<BoardRow> rows)
        => string.Join(" | ", rows.ConvertAll(r => $"{r.Rank} {r.Name} {r.Score}{(r.IsPlayer ? " *" : "")}"));

    [Fact]
    public void Each_profile_keeps_its_best_per_board_and_equal_scores_share_a_rank_in_the_order_they_were_reached()
    {
        using var b = Open();
        Assert.Equal("alice", b.PlayerName);
        Report(b, 50);
        Report(b, 120);
        var aliceBest = now.AddMinutes(-1);
        Report(b, 80);
        Report(b, 120); // equal: the date of the first 120 stays
        Report(b, 7, B);

        Assert.Equal(NameChange.Changed, b.SetPlayerName("bob"));
        Report(b, 120);
        Report(b, 300, B);
        Assert.Equal(NameChange.Changed, b.SetPlayerName("carol"));
        Report(b, 30);
        Report(b, 0);
        Assert.Equal(NameChange.Changed, b.SetPlayerName("dave"));
        Report(b, 0);

        Assert.Equal("1 alice 120 | 1 bob 120 | 3 carol 30 | 4 dave 0 *", Lines(b.Top(A, 10)));
        Assert.Equal("1 bob 300 | 2 alice 7", Lines(b.Top(B, 10)));
        Assert.Equal(aliceBest, b.Top(A, 1)[0].SetAtUtc);
        Assert.Equal("1 alice 120 | 1 bob 120", Lines(b.Top(A, 2)));
        Assert.Empty(b.Top("NoSuchBoard0000000", 10));

        // Back to a name already used, in other capitals: the same profile, spelt as typed.
        Assert.Equal(NameChange.Changed, b.SetPlayerName("  Alice "));
        Assert.Equal("Alice", b.PlayerName);
        Assert.Equal(new BoardRow(1, "Alice", 120, aliceBest, true), b.PlayerRow(A));
        Assert.Equal(2, b.PlayerRow(B)!.Value.Rank);
        Assert.Null(new LocalBoards(folder, log, "x").PlayerRow(A)); // not set up: nothing to read
    }

    [Fact]
    public void Answers_arrive_at_the_next_pump_and_a_report_without_sign_in_is_refused()
    {
        using var b = new LocalBoards(folder, log, "alice", () => now);
        var heard = new List<string>();
        b.ReportScore(10, A, ok => heard.Add("early " + ok));
        b.Initialise(debugLogging: true);
        b.ReportScore(20, A, ok => heard.Add("unsigned " + ok));
        Assert.False(b.IsAuthenticated);
        b.Authenticate(ok => heard.Add("auth " + ok));
        Assert.True(b.IsAuthenticated);
        b.ReportScore(30, A, ok => heard.Add("report " + ok));
        Assert.Empty(heard);
        b.Pump();
        Assert.Equal(["early False", "unsigned False", "auth True", "report True"], heard);
        b.Pump();
        Assert.Equal(4, heard.Count);
        Assert.Equal("1 alice 30 *", Lines(b.Top(A, 10)));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("report 30"));
    }

    [Fact]
    public void The_boards_and_the_chosen_name_survive_a_restart_in_a_write_ahead_journal()
    {
        using (var b = Open("alice"))
        {
            Report(b, 40);
            b.SetPlayerName("Wrigg fan");
            Report(b, 90);
            Report(b, 15, B);
        }
        using (var again = Open("alice"))
        {
            Assert.True(again.Saved);
            Assert.Equal("Wrigg fan", again.PlayerName);
            Assert.Equal("1 Wrigg fan 90 * | 2 alice 40", Lines(again.Top(A, 10)));
            Assert.Equal("1 Wrigg fan 15 *", Lines(again.Top(B, 10)));
            Report(again, 95);
            // Read by another connection while this one is open, as a second copy of the game would.
            using var other = new SqliteConnection($"Data Source={Path.Combine(folder, LocalBoards.FileName)};Pooling=False");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
            cmd.CommandText = "SELECT max(score) FROM score";
            Assert.Equal(95L, cmd.ExecuteScalar());
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Debug);
    }

    public static TheoryData<string, bool> Damage => new() { { "text", false }, { "pages", false }, { "pages", true } };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_database_is_set_aside_with_a_warning_and_new_boards_are_started(string how, bool openedAhead)
    {
        var file = Path.Combine(folder, LocalBoards.FileName);
        if (how == "text")
        {
            File.WriteAllText(file, "these are not the boards you are looking for\n");
        }
        else
        {
            using (var b = Open())
                for (var i = 0; i < 400; i++) b.ReportScore(i, "Board" + i.ToString("D13"), Ignore);
            // Scribble over the pages after the first: the header still says SQLite, the tables are garbage.
            var bytes = File.ReadAllBytes(file);
            Assert.True(bytes.Length > 8192);
            for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 31);
            File.WriteAllBytes(file, bytes);
        }
        var broken = File.ReadAllBytes(file);
        var before = log.Lines.Count;

        using (var b = Open("alice", openedAhead))
        {
            Assert.True(b.Saved);
            Assert.NotNull(b.KeptAside);
            Assert.Equal(broken, File.ReadAllBytes(b.KeptAside!));
            Assert.StartsWith(file + ".broken-", b.KeptAside);
            var warning = Assert.Single(log.Lines.Skip(before), l => l.Level == LogLevel.Warning);
            Assert.Contains(b.KeptAside!, warning.Message);
            Assert.Empty(b.Top(A, 10));
            Report(b, 12);
        }
        using var again = Open("alice", openedAhead);
        Assert.Null(again.KeptAside);
        Assert.Equal("1 alice 12 *", Lines(again.Top(A, 10)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_keeps_the_boards_in_memory_for_the_run()
    {
        var notAFolder = Path.Combine(folder, "taken");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        using var b = new LocalBoards(notAFolder, log, "alice", () => now);
        b.Initialise(false);
        b.Authenticate(Ignore);
        Assert.False(b.Saved);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("in memory"));
        Report(b, 33);
        Assert.Equal("1 alice 33 *", Lines(b.Top(A, 10)));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_database_of_a_newer_layout_is_left_whole()
    {
        var file = Path.Combine(folder, LocalBoards.FileName);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 9;";
            cmd.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(file);
        using var b = Open();
        Assert.False(b.Saved);
        Assert.Null(b.KeptAside);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("newer version"));
        Report(b, 5);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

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
        Assert.Equal(kept, LocalBoards.CleanName(typed));
        using var b = Open();
        Report(b, 1);
        Assert.Equal(kept == null ? NameChange.Invalid : NameChange.Changed, b.SetPlayerName(typed));
        Assert.Equal(kept ?? "alice", b.PlayerName);
        Report(b, 2);
        // Whatever was typed, the tables are whole and the name is stored as it reads.
        var top = b.Top(A, 10);
        Assert.Contains(top, r => r.Name == (kept ?? "alice") && r.Score == 2 && r.IsPlayer);
    }

    [Theory]
    [InlineData("bob", "bob")]
    [InlineData("  ", LocalBoards.FallbackName)]
    [InlineData("a-very-long-account-name", "a-very-long-acco")]
    public void The_first_profile_is_the_system_account(string account, string name)
    {
        using var b = Open(account);
        Assert.Equal(name, b.PlayerName);
    }

    private static readonly BoardsScreen Screen = new(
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
        b.Pump();
        Assert.True(screen.Editing && screen.NameRefused);
        Assert.Equal("alice", b.PlayerName);

        foreach (var c in "Ann	") screen.Type(c);
        screen.Type(0x1F600); // one character, two UTF-16 units
        Assert.False(screen.NameRefused);
        Assert.Equal("Ann😀", screen.Typed);
        screen.Erase();
        Assert.Equal("Ann", screen.Typed);
        foreach (var c in "abcdefghijklmnop") screen.Type(c);
        Assert.Equal("Annabcdefghijklm", screen.Typed); // no further than the longest name
        screen.GiveUpName();
        Assert.False(screen.Editing);
        Assert.Equal("alice", b.PlayerName);

        // The pad spells with the d-pad: a new letter "A", stepped up or down through letters, digits and the space.
        screen.Press(BoardsOverlay.Control.Change);
        for (var i = 0; i < 5; i++) screen.Erase();
        screen.StepLetter(1);
        screen.StepLetter(1);
        screen.AddLetter();
        screen.StepLetter(-1);
        screen.StepLetter(-1);
        Assert.Equal("B9", screen.Typed);
        screen.StepLetter(2);
        Assert.Equal("BA", screen.Typed); // round past the space
        screen.KeepName();
        b.Pump();
        Assert.Equal("BA", b.PlayerName);
        screen.StepLetter(1); // not typing: nothing
        Assert.Equal("BA", b.PlayerName);
        b.SetPlayerName("alice");

        // A click on the name box starts typing too; the change-name button then keeps it.
        screen.Press(BoardsOverlay.Control.Name);
        screen.Erase();
        screen.Type('x');
        screen.Press(BoardsOverlay.Control.Change);
        b.Pump();
        Assert.False(screen.Editing);
        Assert.Equal("alicx", b.PlayerName);

        screen.Press(BoardsOverlay.Control.Change);
        screen.Press(BoardsOverlay.Control.Close);
        Assert.False(screen.IsOpen);
        Assert.False(screen.Editing);
        Assert.Equal("alicx", b.PlayerName);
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

    private static readonly Vector2 ShadeProbe = new(20, 12);
    private static readonly Vector2 PanelProbe = new(640, 42);

    private static bool ScreenUp(Shot s)
        => Shot.Brightness(s.At(PanelProbe.X, PanelProbe.Y)) > 235 && Shot.Brightness(s.At(ShadeProbe.X, ShadeProbe.Y)) < 110;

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
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{ "ints": { "PLAYCOUNT": 2, "RESULTGAMEA6": 184, "RESULTGAMEB6": 0, "RESULTGAMEA0": 999 } }""");
        var log = new MemoryLog();
        string gameA, gameB;
        using (var seed = new LocalBoards(data, log, "someone"))
        {
            gameA = "MRgA7tQ2vK9pL4xR8n";
            gameB = "MRgB3hW6cJ1sD5fZ0k";
            seed.Initialise(false);
            seed.Authenticate(_ => { });
            seed.SetPlayerName("Hana");
            seed.ReportScore(312, gameA, _ => { });
            seed.SetPlayerName("Wrigg");
        }

        var title = "Moatrun boards test " + Guid.NewGuid().ToString("N")[..8];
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

        // The ranking button by its key: both records go out and the screen comes up with Wrigg second on
        // Game A (under Hana) and alone on Game B with the record of 0.
        display.Xdo("key", RankingKey);
        app.WaitFor("ranking");
        using (var up = Capture())
        {
            Assert.True(ScreenUp(up), "the boards' screen is not up after the ranking button");
            Assert.True(OwnLine(up, 0, 1), "the player's line on Game A is the second, marked");
            Assert.False(OwnLine(up, 0, 0), "Hana's line is not the player's");
            Assert.True(OwnLine(up, 1, 0), "the player's line on Game B is the first, marked");
        }

        // Escape closes it, and goes no further: the scene's back key would have asked to quit.
        display.Xdo("key", "Escape");
        using (var closed = Capture())
        {
            Assert.False(ScreenUp(closed), "Escape leaves the boards' screen up");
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
        display.Xdo("key", "--delay", "40", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        display.Xdo("type", "--delay", "60", "Ann");
        // Enter, the ranking key and Escape at once, as a quick hand (or a slow frame) gives them in one frame: the
        // name is kept without the key after Enter, which under the screen must not post a third time, and Escape
        // then closes the screen.
        display.Xdo("key", "--delay", "0", "Return", RankingKey, "Escape");
        using (var done = Capture()) Assert.False(ScreenUp(done));
        Assert.Equal(3, app.Seen.Count(l => l == "ranking"));

        // With the screen shut, Escape is the scene's back key again: it asks to quit, and yes quits.
        display.Xdo("key", "Escape");
        Thread.Sleep(300);
        display.Xdo("key", "--delay", "100", "Tab", "Return");
        Assert.Equal(0, app.WaitForExit());

        using var after = new LocalBoards(data, log, "someone");
        after.Initialise(false);
        Assert.Equal("Ann", after.PlayerName);
        var a = after.Top(gameA, 10);
        Assert.Equal([("Hana", 312L), ("Wrigg", 184L)], a.ConvertAll(r => (r.Name, r.Score)));
        var b = Assert.Single(after.Top(gameB, 10));
        Assert.Equal(("Wrigg", 0L, 1), (b.Name, b.Score, b.Rank));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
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
