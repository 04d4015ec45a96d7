/*
 * Runs the title scene headless and checks what its ranking button sends to the game services, by
 * comparing the ordered call list those services record. One test seeds records, picks character 6
 * and opens the boards twice, with sign-in working and failing. The other checks that the button
 * and the call behind it do nothing for other characters tried.
 */
namespace Moatrun.Tests.Frontend;

public class RankingTests
{
    public static TheoryData<bool, string[]> SignIns => new()
    {
        // Signed in by the first request: the rest go straight through.
        { true, ["auth", "report 0 A", "report 37 B", "show"] },
        // Sign-in failing: each request asks again, without waiting for an answer.
        { false, ["auth", "report 0 A", "auth", "report 37 B", "auth", "show"] },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void The_ranking_button_posts_the_ranking_characters_two_records_then_shows_the_boards_each_time(bool signInWorks, string[] calls)
    {
        using var t = new TitleScene(seed: p =>
        {
            // The key suffix is the character number. Character 0's 999 must not be posted: the
            // expected calls report character 6's own records, 0 for game A and 37 for game B.
            p.SetInt(PlayData.ResultGameAKey + "0", 999);
            p.SetInt(PlayData.ResultGameBKey + "6", 37);
        });
        t.Services.SignInSucceeds = signInWorks;
        t.Step();
        t.Host.Click("Char6");
        Assert.True(t.Active("RankButton"));
        var ids = t.Host.Find("PlayData").GetComponent<GoogleServiceManager>()!.Ids;
        // Only a letter after a space is swapped for a board id, so "report 37 B" becomes "report
        // 37 " plus the game B id, while "auth" and "show" pass unchanged.
        var want = calls.Select(c => c.Replace(" A", " " + ids.leaderboard_game_a).Replace(" B", " " + ids.leaderboard_game_b)).ToList();

        for (var opening = 0; opening < 2; opening++)
        {
            t.Services.Calls.Clear();
            // Each opening starts signed out with an empty list, so the second must produce the
            // same calls as the first, beginning with "auth".
            t.Services.IsAuthenticated = false;
            var mark = t.SoundMark;
            t.Host.Click("RankButton");
            Assert.Equal(["hit@1"], t.SoundsSince(mark));
            Assert.Equal(want, t.Services.Calls);
        }
    }

    [Fact]
    public void Only_the_ranking_character_opens_the_boards_and_its_button_shows_only_for_it()
    {
        using var t = new TitleScene();
        t.Step();
        t.Services.Calls.Clear();
        // Character 0 is chosen here and the button is hidden, so the method is called directly to
        // show that it checks the character itself.
        t.Gtm.ShowLeaderBoard();
        Assert.Empty(t.Services.Calls);
        t.Host.Click("Char6");
        Assert.True(t.Active("RankButton"));
        t.Host.Click("Char2");
        Assert.False(t.Active("RankButton"));
    }
}
