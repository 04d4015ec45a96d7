/*
 * Runs the game scene from a fixed wall-clock time and reads back what its LCD shows: digits, AM
 * and PM, colon and picture segments. Each test builds its own GameScene and lets some frames pass
 * before it looks, so that the clock has drawn. The layout and fade tests then call the display
 * manager directly instead of waiting for the clock. For the figures and lights of the playfield
 * the sense is reversed: Lit is false where one is shown.
 */
using Moatrun.Tests.Game;
using static Moatrun.DisplayManager;

namespace Moatrun.Tests.Panel;

public class ClockModeTests
{
    [Fact]
    public void Opens_on_the_clock_at_twelve_thirty_four_as_0_34_PM()
    {
        // The hour is counted from 0 to 11, so 12:34 reads 0:34 PM, and the unused hour-tens digit
        // comes back from Digits as a space.
        using var g = new GameScene(time: new DateTime(2026, 12, 23, 12, 34, 10));
        g.Step();
        Assert.Equal(GameManager.GameStatus.Time, g.Gm.GetGameStatus());
        Assert.Equal(" 034", g.Digits());
        Assert.True(g.Lit("PM"));
        Assert.False(g.Lit("AM"));
        Assert.True(g.Lit("Colon"));
        Assert.False(g.Lit("AlarmChar"));
        // Layout 0: the figure at the gate, beam 1 on square 1 and beam 9 on square 6.
        foreach (var s in new[] { Segment.Player0, Segment.Light1, Segment.Spot1, Segment.Player1, Segment.Light9, Segment.Spot7, Segment.Player6 })
            Assert.False(g.Lit(s), s.ToString());
        // A lit playfield segment is an empty square, so layout 0 has no figure here. The ladder
        // below has the ordinary sense: unlit means not shown.
        Assert.True(g.Lit(Segment.Player2));
        Assert.False(g.Lit(Segment.Hashigo0));
    }

    [Fact]
    public void The_idle_picture_advances_once_per_wall_clock_second_and_wraps_after_twenty()
    {
        // Starting at half past the second keeps each tick about thirty frames away from the first
        // and last frame, so rounding cannot add or lose one.
        using var g = new GameScene(time: new DateTime(2026, 12, 23, 9, 5, 0, 500));
        g.Step();
        var seen = new List<int> { g.Gm.GetTimeAnmCountNum() };
        for (var frame = 0; frame < 60 * 21; frame++)
        {
            g.Step();
            // Only changes are recorded, so a skipped number or a step back would break the
            // expected run. The starting 0 and 21 ticks make 22 entries.
            if (g.Gm.GetTimeAnmCountNum() != seen[^1]) seen.Add(g.Gm.GetTimeAnmCountNum());
        }
        // 21 s of frames: 21 ticks of the second, 0..19 then round again.
        Assert.Equal(Enumerable.Range(0, 20).Concat([0, 1]), seen);
        Assert.Equal(" 905", g.Digits());
        Assert.True(g.Lit("AM"));
    }

    [Theory]
    [InlineData(15, false, new[] { Segment.Player7, Segment.Light6_1, Segment.Light6_2, Segment.Light6_3, Segment.Spot6, Segment.Light8 })]
    [InlineData(16, true, new[] { Segment.Player7, Segment.Light5_1, Segment.Light5_2, Segment.Light5_3, Segment.Spot5, Segment.Player5, Segment.Light9, Segment.Spot7, Segment.Player6 })]
    [InlineData(17, true, new[] { Segment.Player8, Segment.Light4_1, Segment.Spot9, Segment.Light10, Segment.Spot8, Segment.Player7 })]
    public void Layouts_show_exactly_their_figures_and_the_ladder_from_sixteen_on(int layout, bool ladder, Segment[] shown)
    {
        using var g = new GameScene();
        g.Step();
        // Drawn over the running clock with a time of its own. No step may follow before the
        // checks, as the clock would draw its own digits again.
        g.Dp.DispTimeModeLayout(layout, 1159, true);
        var unlit = new List<Segment>();
        // The loop goes up through the enum's values, so unlit comes out in ascending order and
        // the expected list is sorted to match.
        for (var s = Segment.Player0; s <= Segment.Light10; s++)
            if (!g.Lit(s)) unlit.Add(s);
        Assert.Equal(shown.OrderBy(x => x), unlit);
        Assert.Equal(ladder, g.Lit(Segment.Hashigo0) && g.Lit(Segment.Hashigo1) && g.Lit(Segment.Hashigo2));
        // The line above is also satisfied when only one or two of the three ladder segments are
        // lit; without a ladder, none may be.
        Assert.False(!ladder && (g.Lit(Segment.Hashigo0) || g.Lit(Segment.Hashigo1) || g.Lit(Segment.Hashigo2)));
        Assert.Equal("1159", g.Digits());
        Assert.True(g.Lit("AM"));
    }

    [Fact]
    public void Noon_rolls_over_to_0_00_PM_on_the_next_layout()
    {
        // One second from here is 12:00:00.1, so exactly one tick passes, and it changes the hour,
        // the half of the day and the layout together.
        using var g = new GameScene(time: new DateTime(2026, 12, 23, 11, 59, 59, 100));
        g.Step();
        Assert.Equal("1159", g.Digits());
        Assert.True(g.Lit("AM"));
        Assert.Equal(0, g.Gm.GetTimeAnmCountNum());
        g.Advance(1f);
        Assert.Equal(1, g.Gm.GetTimeAnmCountNum());
        Assert.Equal(" 000", g.Digits());
        Assert.True(g.Lit("PM"));
        Assert.False(g.Lit("AM"));
    }

    [Fact]
    public void Holding_TIME_on_the_clock_shows_the_credits_and_letting_go_shows_the_time()
    {
        // The stored credits differ from the time's digits, so the readout tells which of the two
        // is being shown.
        using var g = new GameScene(seed: p => p.SetInt(PlayData.CoinKey, 42));
        g.Step();
        g.Host.PointerDown("TimeKey");
        // Held across a tick of the second: the new layout keeps the credits too.
        g.Advance(1.5f);
        Assert.Equal("  42", g.Digits());
        Assert.True(g.Lit("AlarmChar"));
        Assert.True(g.Lit("Onpu0"));
        Assert.False(g.Lit("Colon"));
        Assert.False(g.Lit("AM") || g.Lit("PM"));
        Assert.Equal(GameManager.GameStatus.Time, g.Gm.GetGameStatus());

        g.Host.PointerUp("TimeKey");
        // One frame after the release is enough: the time, its colon and PM are back and the
        // credit marks are gone.
        g.Step();
        Assert.Equal(" 034", g.Digits());
        Assert.True(g.Lit("Colon"));
        Assert.True(g.Lit("PM"));
        Assert.False(g.Lit("AlarmChar"));
        Assert.False(g.Lit("Onpu0"));
    }

    [Fact]
    public void Segment_fades_reach_their_opacity_and_an_unchanged_request_starts_no_fade()
    {
        using var g = new GameScene();
        g.Step();
        // Lets the fades begun with the scene run out, so that the tween count below is steady.
        g.Advance(0.2f);
        Assert.True(g.Lit("Colon"));
        Assert.InRange(g.Alpha("Colon"), 0.99f, 1.0f);
        var tweens = g.Host.App.Tweens.RunningCount;
        g.Dp.DispColon(true);
        Assert.Equal(tweens, g.Host.App.Tweens.RunningCount);

        // Lit, then unlit within the afterimage: both fades run and the cell ends dark.
        g.Dp.DispSegment(Segment.Hashigo0, true, true);
        g.Step();
        g.Dp.DispSegment(Segment.Hashigo0, false, true);
        // Lit follows the request at once, while the opacity is still on its way; the darkness
        // itself is checked after the fade has had time to end.
        Assert.False(g.Lit(Segment.Hashigo0));
        g.Advance(0.2f);
        Assert.InRange(g.Alpha("Hashigo0"), 0.0f, 0.017f);
    }

    /// <summary>
    /// The expected opacity is that of the second, immediate change: 0.015 when the cell ends
    /// unlit, 1.0 when it ends lit.
    /// </summary>
    [Theory]
    [InlineData(true, 0.015f)]
    [InlineData(false, 1.0f)]
    public void A_change_without_afterimage_during_an_afterimage_fade_stands(bool firstLit, float expected)
    {
        using var g = new GameScene();
        g.Advance(0.2f);
        // The cell starts unlit, so the case that begins by fading out has to light it first,
        // without a fade.
        if (!firstLit)
        {
            g.Dp.DispSegment(Segment.Hashigo0, true, false);
            g.Step();
        }
        // A fade with afterimage starts; one frame later the cell is set the other way at once.
        g.Dp.DispSegment(Segment.Hashigo0, firstLit, true);
        g.Step();
        g.Dp.DispSegment(Segment.Hashigo0, !firstLit, false);
        g.Step();
        Assert.InRange(g.Alpha("Hashigo0"), expected - 0.01f, expected + 0.01f);
        // The older, slower fade runs out after it and must not bring the old state back.
        g.Advance(0.2f);
        Assert.Equal(!firstLit, g.Lit(Segment.Hashigo0));
        Assert.InRange(g.Alpha("Hashigo0"), expected - 0.01f, expected + 0.01f);
    }

    [Fact]
    public void The_old_LCD_look_tints_brown_and_fades_to_half_opacity()
    {
        // In this look a lit segment ends at an opacity of 0.5 and an unlit one at about 0.01,
        // against 1.0 and 0.015 in the normal look.
        using var g = new GameScene(seed: p => p.SetInt(PlayData.LcdKey, 1));
        g.Advance(0.3f);
        var colon = g.Host.Find("Colon").GetComponent<Moatrun.Platform.Image>()!;
        Assert.Equal(0.62f, colon.Color.R, 3);
        Assert.InRange(colon.Color.A, 0.49f, 0.5f);
        var ladder = g.Host.Find("Hashigo0").GetComponent<Moatrun.Platform.Image>()!;
        g.Dp.DispSegment(Segment.Hashigo0, true, true);
        g.Advance(0.2f);
        Assert.InRange(ladder.Color.A, 0.49f, 0.5f);
        g.Dp.DispSegment(Segment.Hashigo0, false, true);
        g.Advance(0.2f);
        Assert.InRange(ladder.Color.A, 0.0f, 0.011f);
    }
}
