/*
 * Runs LocalBoards against real files and checks ranking, sign-in, restarts, damaged or unusable
 * storage, and player names. Most tests go through Open, which sets the boards up and signs in,
 * then through Report, which sends a score and moves a hand-driven clock on, and compare the rows
 * as one line of text from Lines. xUnit builds a new instance for each case, so the folder, log
 * and clock are shared only within a case. Opening the boards twice in one case therefore acts as
 * a restart over the same file.
 */
using Microsoft.Data.Sqlite;
using Moatrun.Platform;
using Moatrun.Platform.Desktop;

namespace Moatrun.Desktop.Tests;

/// <summary>The local boards on a real SQLite file in a folder of the test's own.</summary>
public sealed class BoardsTests : IDisposable
{
    private const string A = "BoardAAAAAAAAAAAA1";
    private const string B = "BoardBBBBBBBBBBBB2";

    private readonly string folder = Directory.CreateTempSubdirectory("moatrun-boards-").FullName;
    private readonly MemoryLog log = new();
    /// <summary>
    /// The boards get a lambda over this field, not a copy of its value, so moving it changes the
    /// time they see at their next call.
    /// </summary>
    private DateTime now = new(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
    private static readonly Action<bool> Ignore = static _ => { };

    /// <summary>
    /// The order matters: a report made before Authenticate is refused. The caller disposes the
    /// result, and must do so before reopening the folder to imitate a restart.
    /// </summary>
    private LocalBoards Open(string account = "alice")
    {
        var b = new LocalBoards(folder, log, account, () => now);
        b.Initialise(debugLogging: false);
        b.Authenticate(Ignore);
        return b;
    }

    private void Report(LocalBoards b, long score, string board = A)
    {
        // Reported before the clock moves, so the score carries the old time and no two reports
        // made through here share one. Afterwards the time of the last report is now minus one
        // minute.
        b.ReportScore(score, board, Ignore);
        now = now.AddMinutes(1);
    }

    /// <summary>
    /// A row reads as rank, name and score, with a star on the current player's own, as in "4 dave
    /// 0 *".
    /// </summary>
    private static string Lines(List<BoardRow> rows)
        => string.Join(" | ", rows.ConvertAll(r => $"{r.Rank} {r.Name} {r.Score}{(r.IsPlayer ? " *" : "")}"));

    [Fact]
    public void Each_profile_keeps_its_best_per_board_and_equal_scores_share_a_rank_in_the_order_they_were_reached()
    {
        using var b = Open();
        Assert.Equal("alice", b.PlayerName);
        Report(b, 50);
        Report(b, 120);
        // The 50 went in at 9:00 and the 120 at 9:01, and the clock now stands at 9:02, so one
        // minute back is the time of the best score.
        var aliceBest = now.AddMinutes(-1);
        Report(b, 80);
        Report(b, 120); // equal: the date of the first 120 stays
        Report(b, 7, B);

        Assert.Equal(NameChange.Changed, b.SetPlayerName("bob"));
        Report(b, 120);
        Report(b, 300, B);
        Assert.Equal(NameChange.Changed, b.SetPlayerName("carol"));
        Report(b, 30);
        // Carol's zero must not replace her 30, while Dave's zero below is his first score and
        // must still earn him a row.
        Report(b, 0);
        Assert.Equal(NameChange.Changed, b.SetPlayerName("dave"));
        Report(b, 0);

        // Alice reached 120 at 9:01 and Bob at 9:05, so she is listed first though both rank 1.
        // The shared rank uses up two places, which makes Carol 3, not 2.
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
        // Reported before Initialise: the refusal is still queued and reaches the callback at the
        // pump, like the other answers.
        b.ReportScore(10, A, ok => heard.Add("early " + ok));
        b.Initialise(debugLogging: true);
        b.ReportScore(20, A, ok => heard.Add("unsigned " + ok));
        Assert.False(b.IsAuthenticated);
        b.Authenticate(ok => heard.Add("auth " + ok));
        Assert.True(b.IsAuthenticated);
        b.ReportScore(30, A, ok => heard.Add("report " + ok));
        // Sign-in has already taken effect, yet no callback has run: state changes at once,
        // answers wait for Pump. The second pump below shows that each answer is delivered only
        // once.
        Assert.Empty(heard);
        b.Pump();
        Assert.Equal(["early False", "unsigned False", "auth True", "report True"], heard);
        b.Pump();
        Assert.Equal(4, heard.Count);
        // Only the 30 is there, so the refused 10 and 20 left nothing behind.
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
            // The account passed in is again "alice", so the name must come from the file: a
            // stored choice wins over the account.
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

    /// <summary>
    /// "text" is a file that is no database from its first byte; "pages" keeps a valid header and
    /// fails only further in.
    /// </summary>
    public static TheoryData<string> Damage => new() { "text", "pages" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_database_is_set_aside_with_a_warning_and_new_boards_are_started(string how)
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
            // Makes sure the 400 boards filled more than two blocks of 4096 bytes, so that the
            // loop below has real content to overwrite.
            Assert.True(bytes.Length > 8192);
            for (var i = 4096; i < bytes.Length; i++) bytes[i] = (byte)(i * 31);
            File.WriteAllBytes(file, bytes);
        }
        var broken = File.ReadAllBytes(file);
        // Counted here so that only what the reopening logs is searched for the single warning.
        var before = log.Lines.Count;

        using (var b = Open("alice"))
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
        // A second opening finds the replacement healthy: nothing more is set aside, and the 12
        // reported after the damage is still there.
        using var again = Open("alice");
        Assert.Null(again.KeptAside);
        Assert.Equal("1 alice 12 *", Lines(again.Top(A, 10)));
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_keeps_the_boards_in_memory_for_the_run()
    {
        // A plain file holding the folder's name stops the folder from being created, whatever
        // rights the test runs with.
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
        // The report is made to tempt a write; the comparison after it shows that the newer file
        // did not change by a byte.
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
        // Looks for one row, not the whole list, because an accepted new name leaves two: "Wrigg"
        // with 2 and "alice" with 1. A refused name leaves one, where Alice's 2 has replaced her
        // 1.
        Assert.Contains(top, r => r.Name == (kept ?? "alice") && r.Score == 2 && r.IsPlayer);
    }

    /// <summary>
    /// An account name is made to fit, where a typed name would be refused: 24 characters are cut
    /// to the first 16, and a blank one gives the fallback.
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
