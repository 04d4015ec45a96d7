/*
 * Covers how a miss starts, blinks and ends, driving a GameScene frame by frame with planned light
 * positions so that a beam meets the player at a known moment. A miss can come from a light
 * stepping onto the player, from the player stepping under a light, or from the Z key, which the
 * last test uses to run through all three chances. Timing is checked to the frame: the state must
 * hold for 83 frames and end in the next. Figure and spot cells read inverted here: Lit is false
 * while the figure or beam shows at that position, whereas the Miss cells read lit when shown.
 */
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class MissTests
{
    /// <summary>Counts how often a segment changes over the frames of the given time.</summary>
    private static int Toggles(GameScene g, Segment s, float seconds)
    {
        // Compares the cell after each step with its state one frame earlier, so two changes
        // within a single frame would go unseen. The starting state is read before the first step;
        // a change already made by the caller is not counted.
        var n = 0;
        var last = g.Lit(s);
        // Rounding keeps float error from losing a frame: 83 * Dt divided by Dt must give 83,
        // where a plain cast could cut 82.9999 down to 82.
        var frames = (int)Math.Round(seconds / GameScene.Dt);
        for (var i = 0; i < frames; i++)
        {
            g.Step();
            if (g.Lit(s) != last) n++;
            last = g.Lit(s);
        }
        return n;
    }

    [Fact]
    public void A_beam_that_reaches_Wrigg_hides_him_and_blinks_him_seven_times_in_1_4_seconds()
    {
        // The right light one step away, coming down to position 1 half a second into the game.
        using var g = new GameScene(lights: (new LightPlan(2, Factor: LightPlan.StepsAfter(0.5f)), new LightPlan(8)));
        g.Step();
        g.StartGame(gameA: true);
        g.Move(ButtonStatus.Left);
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        // Stops in the very frame the light leaves position 2, so the frame count below starts
        // with the miss itself.
        Assert.True(g.StepUntil(() => g.En.GetLightNum(0) != 2, seconds: 1f));
        Assert.Equal(1, g.En.GetLightNum(0));
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        // Lit means the figure is hidden, and the unlit spot below means the beam shows. Starting
        // hidden, seven changes would leave the figure showing.
        Assert.True(g.Lit(Segment.Player1));
        Assert.False(g.Lit(Segment.Spot1));
        // The chance is taken off when the miss begins, from 3 to 2, not when the stage restarts.
        Assert.Equal(2, g.Gm.GetPlayerNum());
        Assert.Equal(1, g.SoundCount("miss"));

        // Six changes show before 1.4 s; the seventh falls in the frame that restarts the stage.
        Assert.Equal(6, Toggles(g, Segment.Player1, 83 * GameScene.Dt));
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        g.Step();
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        // Play resumes at the gate with the figure showing there, hence Player0 is unlit, and one
        // miss mark stands for the one chance lost.
        Assert.Equal(Segment.Player0, g.Pl.GetPlayerSegment());
        Assert.False(g.Lit(Segment.Player0));
        Assert.True(g.Lit("Miss0") && g.Lit("MissText"));
        Assert.False(g.Lit("Miss1"));
        // The lights carry on from where they stopped.
        Assert.Equal(1, g.En.GetLightNum(0));
    }

    [Fact]
    public void Stepping_into_a_square_under_a_beam_is_a_miss_at_once()
    {
        using var g = new GameScene(lights: (new LightPlan(3), new LightPlan(8)));
        g.Step();
        g.StartGame(gameA: true);
        g.Move(ButtonStatus.Left, 2);
        Assert.False(g.Lit(Segment.Spot3));
        // No step follows the tap, so the miss has to be raised while the press is handled rather
        // than in the next frame's update.
        g.Tap("LeftSwitch");
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        Assert.Equal(Segment.Player3, g.Pl.GetPlayerSegment());
        // The move is completed before the miss: the square left behind is vacated, and the new
        // one starts hidden, as when a beam comes to the player.
        Assert.True(g.Lit(Segment.Player2));
        Assert.True(g.Lit(Segment.Player3));
        Assert.Equal(6, Toggles(g, Segment.Player3, 83 * GameScene.Dt));
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
    }

    [Fact]
    public void A_square_whose_spot_shows_no_light_is_an_ordinary_step_even_with_a_beam_on_its_way()
    {
        // The right light on 4, coming down to square 3 only after 0.3 s.
        using var g = new GameScene(lights: (new LightPlan(4, Factor: LightPlan.StepsAfter(0.3f)), new LightPlan(8)));
        g.Step();
        g.StartGame(gameA: true);
        // Two moves lead to square 2 and the tap enters square 3 while the light is still on 4.
        // Only a light on the square itself makes the step a miss.
        g.Move(ButtonStatus.Left, 2);
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        Assert.Equal(Segment.Player3, g.Pl.GetPlayerSegment());
    }

    [Theory]
    [InlineData(42, 5, 42)]
    [InlineData(42, 500, 500)]
    [InlineData(0, 0, 0)]
    public void The_third_miss_ends_the_game_and_stores_a_beaten_record_only(int score, int stored, int after)
    {
        using var g = new GameScene(seed: p =>
        {
            p.SetInt(PlayData.PlayCountkey, 3);
            p.SetInt(PlayData.ResultGameBKey + "0", stored);
        });
        g.Step();
        g.StartGame(gameA: false);
        // The score is added once before the first miss and must survive both restarts to be the
        // final score.
        g.Sm.AddScore(score);
        for (var miss = 1; miss <= 3; miss++)
        {
            // Z forces a miss without any light. The step that takes the key starts it, then 83
            // frames pass within it and one more ends it, in play for misses 1 and 2 and in game
            // over for miss 3.
            g.Host.PressKey(Moatrun.Platform.Key.Z);
            g.Step();
            Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
            for (var f = 0; f < 83; f++) g.Step();
            Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
            g.Step();
            Assert.Equal(miss < 3 ? PlayStatus.Play : PlayStatus.GameOver, g.Gm.PlayStatus);
        }
        Assert.Equal(1, g.SoundCount("gameover"));
        // The test key does not hide the figure first, so its seven changes end with it hidden.
        Assert.True(g.Lit(Segment.Player0));
        Assert.True(g.Lit("Miss0") && g.Lit("Miss1") && g.Lit("Miss2"));
        Assert.Equal(score.ToString().PadLeft(4), g.Digits());
        Assert.Equal(after, g.Pd.GetHiscore(false));
        // The fallback of -1 can match no expected record, so the value must really be in the
        // preferences, also in the 0 over 0 row.
        Assert.Equal(after, g.Prefs.GetInt(PlayData.ResultGameBKey + "0", -1));
        // With no value stored for game A the fallback comes back and the check holds. In the 42
        // over 5 row, a 42 written under the game A key by mistake would fail here.
        Assert.Equal(stored, g.Prefs.GetInt(PlayData.ResultGameAKey + "0", stored));
        // The game stays over: nothing moves any more.
        g.Advance(3f);
        Assert.Equal(PlayStatus.GameOver, g.Gm.PlayStatus);
        Assert.Equal(score.ToString().PadLeft(4), g.Digits());
    }
}
