/*
 * Checks points, bonuses and chance time by setting the score just below a threshold and letting
 * real pushes carry it over. AtTheWall prepares this: misses first, then the score, then the walk
 * to the wall. A bonus gives back all chances and blinks the miss marks before play goes on;
 * character 1 can also enter chance time, which doubles awards until the next miss. Lights are
 * parked in these tests, so misses come from the Z key alone.
 */
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class ScoringTests
{
    /// <summary>
    /// The misses come before the walk because each one puts the player back at the gate. At most
    /// two are possible, as the third ends the game. The caller disposes the scene.
    /// </summary>
    private static GameScene AtTheWall(int character, int score, int misses = 0)
    {
        var g = new GameScene(character: character, lights: LightsContent.Parked);
        g.Step();
        g.StartGame(gameA: true);
        for (var i = 0; i < misses; i++)
        {
            g.Host.PressKey(Moatrun.Platform.Key.Z);
            // Outlasts the 1.4 s of a miss, so play is running again before the next key or the
            // walk.
            g.Advance(1.5f);
        }
        g.Sm.AddScore(score);
        g.WalkToWall();
        return g;
    }

    [Fact]
    public void A_bonus_reached_in_play_clears_the_misses_with_nine_blinks_and_play_resumes_where_it_was()
    {
        using var g = AtTheWall(0, 198, misses: 2);
        Assert.Equal(1, g.Gm.GetPlayerNum());
        var gots = g.SoundCount("got");
        // Two pushes score nothing yet; the third places the piece worth 2 and takes 198 to 200.
        g.PushAtWall(2);
        g.Tap("LeftSwitch"); // the piece that carries the score to 200
        g.Step();
        Assert.Equal(200, g.Sm.GetScoreNum());
        Assert.Equal(PlayStatus.Bonus, g.Gm.PlayStatus);
        // The chances are restored as the bonus begins, while the miss count stays at 2 for the
        // marks that are still to blink.
        Assert.Equal(3, g.Gm.GetPlayerNum());
        Assert.Equal(2, g.Gm.GetMissCount());
        var changes = 0;
        var last = g.Lit("Miss0");
        // The bonus must hold for 215 frames and end within the next 3. The two loops together
        // count the changes across that boundary.
        for (var f = 0; f < 215; f++)
        {
            g.Step();
            if (g.Lit("Miss0") != last) changes++;
            last = g.Lit("Miss0");
            Assert.Equal(last, g.Lit("MissText"));
        }
        Assert.Equal(PlayStatus.Bonus, g.Gm.PlayStatus);
        for (var f = 0; f < 3; f++)
        {
            g.Step();
            if (g.Lit("Miss0") != last) changes++;
            last = g.Lit("Miss0");
        }
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        // Three sounds come from the pushes and one from each of the nine blinks.
        Assert.Equal(gots + 3 + 9, g.SoundCount("got"));
        Assert.False(g.Lit("Miss0") || g.Lit("Miss1") || g.Lit("Miss2") || g.Lit("MissText"));
        // The marks start lit after two misses, so an odd number of changes leaves them dark.
        Assert.Equal(9, changes);
        // Unlike a miss or a clear, a bonus during play keeps both the place at the wall and the
        // piece just set.
        Assert.Equal(Segment.Player7, g.Pl.GetPlayerSegment());
        Assert.Equal(1, g.Pl.GetHashigoCount());
    }

    [Fact]
    public void A_clear_that_reaches_the_bonus_shows_the_clear_then_the_blink_then_a_new_stage()
    {
        // 184 plus three pieces at 2 makes 190, and the clear's 10 reaches 200. The bonus then has
        // to wait until the clear has been shown.
        using var g = AtTheWall(0, 184);
        g.PushAtWall(9);
        Assert.Equal(190, g.Sm.GetScoreNum());
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(200, g.Sm.GetScoreNum());
        Assert.Equal(PlayStatus.Clear, g.Gm.PlayStatus);
        g.Advance(0.8f);
        Assert.Equal(PlayStatus.Bonus, g.Gm.PlayStatus);
        // The blink lasts between 3.55 and 3.65 s. As the wall was already climbed, a new stage
        // follows instead of the old position.
        g.Advance(3.55f);
        Assert.Equal(PlayStatus.Bonus, g.Gm.PlayStatus);
        g.Advance(0.1f);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        Assert.Equal(Segment.Player0, g.Pl.GetPlayerSegment());
        Assert.Equal(0, g.Pl.GetHashigoCount());
        Assert.False(g.Lit(Segment.Hashigo0));
    }

    [Theory]
    [InlineData(0, 2, 10, true)]
    [InlineData(3, 2, 10, true)]
    [InlineData(2, 4, 10, true)]
    [InlineData(5, 4, 20, false)]
    [InlineData(6, 2, 10, false)]
    public void Awards_and_bonuses_by_character(int character, int piece, int clear, bool hasBonus)
    {
        using var g = AtTheWall(character, 0);
        // Character 4 needs two pushes a piece, so 6 in all; the others need three, so 9.
        g.PushAtWall(character == 4 ? 6 : 9);
        Assert.Equal(3 * piece, g.Sm.GetScoreNum());
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(3 * piece + clear, g.Sm.GetScoreNum());
        // Thresholds of 200 and 500 mark the characters with the ordinary bonuses; the others must
        // not return these values.
        Assert.Equal(hasBonus, g.Sm.GetBonusCheckScore(0) == 200);
        Assert.Equal(hasBonus, g.Sm.GetBonusCheckScore(1) == 500);
    }

    /// <summary>
    /// For character 6 the pieces give 997 and 999, and the third piece and the clear would go
    /// beyond. The score is held at 999 and does not roll over to a smaller number.
    /// </summary>
    [Theory]
    [InlineData(5, 995, 999)]
    [InlineData(6, 995, 999)]
    [InlineData(6, 999, 999)]
    public void The_score_stops_at_999(int character, int score, int after)
    {
        using var g = AtTheWall(character, score);
        g.PushAtWall(9);
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(after, g.Sm.GetScoreNum());
        Assert.Equal(" 999", g.Digits());
    }

    [Fact]
    public void Past_both_thresholds_at_once_grants_one_bonus_per_check()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        // 600 passes 200 and 500 in one go. Each check uses up one threshold, so two calls succeed
        // and the third finds nothing left.
        g.Sm.AddScore(600);
        Assert.True(g.Sm.ScoreBonusCheck());
        Assert.True(g.Sm.ScoreBonusCheck());
        Assert.False(g.Sm.ScoreBonusCheck());
    }

    [Fact]
    public void Tsuno_gets_chance_time_at_300_without_a_miss_and_loses_it_at_the_first_miss()
    {
        // Character 1 needs one piece of 2 points to get from 298 to 300.
        using var g = AtTheWall(1, 298);
        g.PushAtWall(3);
        Assert.Equal(300, g.Sm.GetScoreNum());
        g.Step();
        Assert.True(g.Sm.IsChanceTime);
        Assert.True(g.Dp.ScoreBlinkFlag);
        Assert.Equal(PlayStatus.Bonus, g.Gm.PlayStatus);
        // Outlasts the blink of the bonus, as pushes are wanted again afterwards.
        g.Advance(3.7f);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);

        // The score blinks in turns of 0.1 s, the colon and AM/PM dark with it.
        var shown = 0;
        var hidden = 0;
        for (var f = 0; f < 60; f++)
        {
            g.Step();
            if (g.Lit("Number_M0")) shown++;
            else hidden++;
            Assert.False(g.Lit("Colon"));
        }
        // Turns of 0.1 s split the 60 frames about evenly, near 30 each; the margin of 10 allows
        // for where in a turn the count begins.
        Assert.InRange(shown, 20, 40);
        Assert.InRange(hidden, 20, 40);

        g.PushAtWall(3);
        // Awards are doubled: the second piece gives 4 instead of 2. The third then makes 308, and
        // the clear adds 20 instead of 10 for 328.
        Assert.Equal(304, g.Sm.GetScoreNum());
        g.PushAtWall(3);
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(328, g.Sm.GetScoreNum());
        g.Advance(0.9f);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);

        g.Host.PressKey(Moatrun.Platform.Key.Z);
        g.Step();
        g.Step();
        Assert.False(g.Sm.IsChanceTime);
        Assert.False(g.Dp.ScoreBlinkFlag);
        // Once the miss is over the score must be lit steadily again, not left in the dark half of
        // a blink.
        g.Advance(1.5f);
        Assert.True(g.Lit("Number_M0"));
    }

    [Fact]
    public void Tsuno_with_a_miss_before_300_gets_the_bonus_but_no_chance_time()
    {
        // One earlier miss is enough to rule out chance time, even though the bonus at 300
        // restores the chances to 3.
        using var g = AtTheWall(1, 298, misses: 1);
        g.PushAtWall(3);
        g.Step();
        Assert.Equal(PlayStatus.Bonus, g.Gm.PlayStatus);
        Assert.Equal(3, g.Gm.GetPlayerNum());
        Assert.False(g.Sm.IsChanceTime);
        // Looks again after the bonus has ended, in case chance time were only granted when play
        // resumes.
        g.Advance(4f);
        Assert.False(g.Sm.IsChanceTime);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
    }
}
