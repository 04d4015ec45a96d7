using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class LightTests
{
    [Theory]
    [InlineData(true, 0, new[] { 6, 5, 4, 3, 2, 1, 2, 3, 4, 5, 6, 5, 4 })]
    [InlineData(true, 1, new[] { 10, 9, 8, 7, 8, 9, 10, 9, 8 })]
    [InlineData(false, 0, new[] { 6, 5, 4, 3, 2, 1, 6, 5, 4, 3 })]
    [InlineData(false, 1, new[] { 7, 8, 9, 10, 7, 8, 9 })]
    public void The_lights_swing_in_game_A_and_go_round_in_game_B(bool gameA, int register, int[] positions)
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA);
        var seen = new List<int> { g.En.enemy[register].lightNum };
        for (var i = 1; i < positions.Length; i++)
        {
            g.En.moveLight(register);
            seen.Add(g.En.enemy[register].lightNum);
        }
        Assert.Equal(positions, seen);
    }

    [Fact]
    public void The_first_steps_come_after_one_period_right_and_1_23_periods_left()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        var period = g.En.MoveTime;
        Assert.Equal(0.8f, period, 3);
        var rightAt = -1f;
        var leftAt = -1f;
        var t = 0f;
        while (t < 1.2f)
        {
            g.Step();
            t += GameScene.Dt;
            if (rightAt < 0 && g.En.enemy[0].lightNum != 6) rightAt = t;
            if (leftAt < 0 && g.En.enemy[1].lightNum != 10) leftAt = t;
        }
        Assert.InRange(rightAt, period - 0.001f, period + 2 * GameScene.Dt);
        Assert.InRange(leftAt, period * 1.23f - 0.001f, period * 1.23f + 2 * GameScene.Dt);
        // Drawn as it moved: beam 5 shows, beam 6 is gone, and beam 9 replaces beam 10.
        Assert.False(g.Lit(Segment.Light5_1) || g.Lit(Segment.Spot5) || g.Lit(Segment.Player5));
        Assert.True(g.Lit(Segment.Light6_1) && g.Lit(Segment.Spot6));
        Assert.False(g.Lit(Segment.Light9) || g.Lit(Segment.Player6));
        Assert.True(g.Lit(Segment.Light10) && g.Lit(Segment.Spot8));
    }

    [Fact]
    public void A_long_frame_makes_one_step_and_starts_a_full_period()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        g.En.enemy[0].moveTimer = 0.1f;
        g.Host.Step(0.5f);
        Assert.Equal(5, g.En.enemy[0].lightNum);
        Assert.Equal(g.En.MoveTime, g.En.enemy[0].moveTimer, 4);
    }

    [Fact]
    public void The_right_light_on_5_and_the_left_on_7_share_Light5_2_which_stays_shown()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        g.SetLight(0, 5, moving: false);
        g.SetLight(1, 7, moving: false);
        Assert.False(g.Lit(Segment.Light5_2));
        // The left light leaves 7; Light5_2 still belongs to the right beam.
        g.SetLight(1, 8, moving: false);
        Assert.False(g.Lit(Segment.Light5_2));
    }

    [Fact]
    public void A_catch_found_while_setting_up_is_not_reported()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        g.ParkLights();
        g.Move(ButtonStatus.Left);
        g.SetLight(0, 1, moving: false);
        Assert.True(g.En.MissFlag);
        g.Step();
        Assert.False(g.En.MissFlag);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
    }

    [Theory]
    [InlineData("GameAKey", 10)]
    [InlineData("GameBKey", 7)]
    public void The_record_display_draws_the_lights_at_their_start_and_never_moves_them(string key, int left)
    {
        using var g = new GameScene();
        g.Step();
        g.Host.PointerDown(key);
        g.Advance(3f);
        Assert.Equal(6, g.En.enemy[0].lightNum);
        Assert.Equal(left, g.En.enemy[1].lightNum);
        Assert.False(g.Lit(Segment.Light6_1));
        Assert.False(g.Lit(left == 10 ? Segment.Light10 : Segment.Light7_1));
    }
}
