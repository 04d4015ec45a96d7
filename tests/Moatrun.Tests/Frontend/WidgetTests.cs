using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

public sealed class WidgetTests
{
    [Fact]
    public void The_cover_hint_pulses_with_the_running_time_in_three_steps_a_second()
    {
        using var s = new FrontEnd("Moatrun_Manual");
        var hint = s.TextOf("ManualHint");
        var blink = s.Host.Find("ManualHint").GetComponent<BlinkText>()!;
        Assert.Equal(1.6f, blink.BlinkPeriod);
        s.Step();
        // The first frame starts at time 0: fully transparent.
        Assert.Equal(0f, hint.Color.A);
        var rgb = hint.Color.WithAlpha(1);
        // Over two and a half seconds (a pulse and a quarter) the hint takes a step each third of a second, to the
        // pulse's value at the start of the step, and holds it in between: the frames of a step draw nothing new.
        var steps = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            s.Step();
            var t = Math.Floor((s.Host.App.Time - FrontEnd.Dt) * 3) / 3;
            Assert.Equal((float)Math.Abs(Math.Sin(t * 1.6)), hint.Color.A, 4);
            Assert.Equal(rgb, hint.Color.WithAlpha(1));
            if (steps.Count == 0 || steps[^1] != hint.Color.A) steps.Add(hint.Color.A);
        }
        Assert.InRange(steps.Count, 7, 9);
        Assert.Contains(steps, a => a > 0.95f);
        // Without steps it follows the running time frame by frame; the period is the scene's to set.
        blink.StepsPerSecond = 0;
        blink.BlinkPeriod = 3f;
        s.Step();
        Assert.Equal((float)Math.Abs(Math.Sin((s.Host.App.Time - FrontEnd.Dt) * 3)), hint.Color.A, 4);
    }

    private static (FrontEnd Scene, CountUp Count, Text Text) Counter()
    {
        var s = new FrontEnd("Moatrun_Manual");
        var o = s.Host.Find("ManualTitle");
        var c = o.AddComponent<CountUp>();
        s.Step();
        return (s, c, o.GetComponent<Text>()!);
    }

    [Theory]
    [InlineData(0, 25, 10, new[] { "10", "20", "25" })]
    [InlineData(5, 5, 10, new[] { "5" })]
    [InlineData(30, 7, 10, new[] { "20", "10", "7" })]
    [InlineData(0, 3, 1, new[] { "1", "2", "3" })]
    public void A_count_shows_one_step_per_tick_and_stops_on_its_target(int from, int to, int speed, string[] ticks)
    {
        var (s, c, text) = Counter();
        using var _ = s;
        c.CountSpeed = speed;
        text.Value = "-";
        c.CountUpStart(from, to);
        Assert.Equal("-", text.Value);
        foreach (var tick in ticks)
        {
            // Frames of 0.02 s: each one is past the 0.01 s tick.
            s.Host.Step(0.02f);
            Assert.Equal(tick, text.Value);
        }
        Assert.False(c.IsCounting);
        text.Value = "-";
        s.Host.Step(0.02f);
        Assert.Equal("-", text.Value);
    }

    [Fact]
    public void A_count_takes_one_step_per_frame_however_long_the_frame_and_waits_out_short_ones()
    {
        var (s, c, text) = Counter();
        using var _ = s;
        c.CountUpStart(0, 100);
        s.Host.Step(1f);
        Assert.Equal("10", text.Value);
        // Two frames of 0.006 s make one tick (the second passes 0.01 s), and the time is not carried over.
        s.Host.Step(0.006f);
        Assert.Equal("10", text.Value);
        s.Host.Step(0.006f);
        Assert.Equal("20", text.Value);
        s.Host.Step(0.006f);
        Assert.Equal("20", text.Value);
    }
}
