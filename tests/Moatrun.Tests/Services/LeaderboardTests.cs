using Moatrun.Platform;
using Moatrun.Tests.Game;

namespace Moatrun.Tests.Services;

/// <summary>The two score boards through the game scene's player data object, on the recording client.</summary>
public class LeaderboardTests
{
    private const int Ranking = 6;

    private static GameScene WithRankingRecords(int gameA, int gameB, bool english = true)
        => new(character: Ranking, seed: p =>
        {
            p.SetInt(PlayData.PlayCountkey, 4);
            p.SetInt(PlayData.ResultGameAKey + Ranking, gameA);
            p.SetInt(PlayData.ResultGameBKey + Ranking, gameB);
            p.SetInt(PlayData.ResultGameAKey + 0, 999);
            p.SetInt(PlayData.LanguageKey, english ? 1 : 0);
        });

    private static GoogleServiceManager Manager(GameScene g) => g.Host.Find("PlayData").GetComponent<GoogleServiceManager>()!;

    /// <summary>What the title's ranking button does: both stored records of the ranking character, then the screen.</summary>
    private static void RankingAction(GameScene g)
    {
        var gs = Manager(g);
        gs.SetLeaderBoardScore(g.Pd.GetHiscore(true), true);
        gs.SetLeaderBoardScore(g.Pd.GetHiscore(false), false);
        gs.DispLeaderBoard();
    }

    [Fact]
    public void The_client_is_set_up_once_per_run_and_nobody_is_signed_in_at_start()
    {
        using var g = new GameScene();
        g.Advance(0.5f);
        var client = g.Host.GameServices!;
        Assert.Equal(["init debug"], client.Calls);

        // The scene again: it brings a second player data object, which goes away without touching the client.
        g.Host.App.LoadScene("Moatrun");
        g.Advance(0.5f);
        Assert.Equal(1, client.InitialiseCount);
        Assert.Equal(["init debug"], client.Calls);
        var managers = new List<GoogleServiceManager>();
        g.Host.App.FindAllOfType(managers);
        Assert.Single(managers);
        Assert.True(Manager(g).isCreated);

        // Another run in the same process sets up its own client.
        using var other = new GameScene();
        Assert.Equal(1, other.Host.GameServices!.InitialiseCount);
        Assert.Equal(1, client.InitialiseCount);
    }

    public static TheoryData<bool, bool, string[]> SignInCases => new()
    {
        // Signed in already: the two reports and the screen.
        { true, true, ["report 120 A", "report 0 B", "show"] },
        // Not signed in: the first use signs in, and the rest go out at once.
        { false, true, ["auth", "report 120 A", "report 0 B", "show"] },
        // A sign-in that fails is asked again before each call, without waiting.
        { false, false, ["auth", "report 120 A", "auth", "report 0 B", "auth", "show"] },
    };

    [Theory]
    [MemberData(nameof(SignInCases))]
    public void The_ranking_action_posts_game_A_then_game_B_of_the_ranking_character_then_shows_the_boards(bool signedIn, bool signInWorks, string[] expected)
    {
        using var g = WithRankingRecords(gameA: 120, gameB: 0);
        g.Step();
        var client = g.Host.GameServices!;
        client.IsAuthenticated = signedIn;
        client.SignInSucceeds = signInWorks;
        client.Calls.Clear();

        RankingAction(g);

        var ids = Manager(g).Ids;
        var want = new List<string>();
        foreach (var e in expected) want.Add(e.Replace(" A", " " + ids.leaderboard_game_a).Replace(" B", " " + ids.leaderboard_game_b));
        Assert.Equal(want, client.Calls);

        // Again: the same stored records go out again.
        client.Calls.Clear();
        client.IsAuthenticated = true;
        RankingAction(g);
        Assert.Equal($"report 120 {ids.leaderboard_game_a}", client.Calls[0]);
        Assert.Equal($"report 0 {ids.leaderboard_game_b}", client.Calls[1]);
    }

    [Theory]
    [InlineData(true, "Leaderboards", "GAME A")]
    [InlineData(false, "ランキング", "ゲームA")]
    public void The_screen_lists_game_A_then_game_B_with_the_words_of_the_language_in_use(bool english, string heading, string first)
    {
        using var g = WithRankingRecords(5, 7, english);
        g.Step();
        Manager(g).DispLeaderBoard();
        var screen = g.Host.GameServices!.LastScreen!;
        var ids = Manager(g).Ids;
        Assert.Equal(heading, screen.Words.Heading);
        Assert.Equal([ids.leaderboard_game_a, ids.leaderboard_game_b], [screen.Boards[0].Id, screen.Boards[1].Id]);
        Assert.Equal(first, screen.Boards[0].Title);
        Assert.Matches("^[A-Za-z0-9]{18}$", ids.leaderboard_game_a);
        Assert.NotEqual(ids.leaderboard_game_a, ids.leaderboard_game_b);

        // The language is read when the screen opens, not when the scene was made.
        g.Pd.English.Flip();
        Manager(g).DispLeaderBoard();
        Assert.NotEqual(heading, g.Host.GameServices!.LastScreen!.Words.Heading);
    }

    [Theory]
    [InlineData("\"leaderboardGameA\": \"MRgA7tQ2vK9pL4xR8n\"", "\"leaderboardGameA\": \"short\"", "leaderboardGameA 'short'")]
    [InlineData("\"leaderboardGameA\": \"MRgA7tQ2vK9pL4xR8n\"", "\"leaderboardGameA\": \"MRgA7tQ2vK9pL4x'8n\"", "not a board identifier")]
    [InlineData("\"leaderboardGameB\": \"MRgB3hW6cJ1sD5fZ0k\"", "\"leaderboardGameB\": \"MRgA7tQ2vK9pL4xR8n\"", "the same board")]
    [InlineData("\"close\": \"閉じる\",", "", "leaderboardScreen.ja.close is missing")]
    public void Settings_that_do_not_name_two_boards_and_every_word_stop_the_scene_with_the_reason(string from, string to, string expected)
    {
        var root = ContentCopy.Make(c =>
        {
            var file = Path.Combine(c, GameSettings.FileName);
            var text = File.ReadAllText(file);
            Assert.Contains(from, text);
            File.WriteAllText(file, text.Replace(from, to));
        });
        try
        {
            var x = Assert.ThrowsAny<Exception>(() => new GameScene(contentRoot: root));
            Assert.Contains(GameSettings.FileName, x.Message);
            Assert.Contains(expected, x.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
