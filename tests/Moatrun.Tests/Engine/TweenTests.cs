using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.EaseOutExpo)]
    [InlineData(Ease.EaseOutQuart)]
    public void Two_fades_on_one_element_settle_on_the_later_one(Ease ease)
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        Action<float> set = probe.SetOpacity;
        probe.TweenFloat(1f, 0.015f, 0.075f, 0, ease, set);
        app.Step(1 / 60f);
        probe.TweenFloat(probe.opacity, 1f, 0.075f, 0, ease, set);
        app.Advance(0.5f);
        Assert.InRange(probe.opacity, 0.98f, 1.0001f);
        Assert.Equal(0, app.App.Tweens.RunningCount);
    }

    [Fact]
    public void The_last_call_is_at_t_equals_one_and_the_curves_follow_their_formulas()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        var values = new List<float>();
        probe.TweenFloat(0f, 1f, 0.1f, 0, Ease.EaseOutExpo, values.Add);
        app.Advance(0.05f, 0.05f);
        Assert.Equal(1 - MathF.Pow(2, -5), values[0], 4);
        app.Advance(1f, 0.05f);
        Assert.Equal(2, values.Count);
        // Like every curve, it ends exactly on its target.
        Assert.Equal(1f, values[^1]);

        var quart = new List<float>();
        probe.TweenFloat(10f, 20f, 0.1f, 0, Ease.EaseOutQuart, quart.Add);
        app.Advance(0.05f, 0.05f);
        app.Advance(0.05f, 0.05f);
        Assert.Equal(10 + 10 * (1 - MathF.Pow(0.5f, 4)), quart[0], 3);
        Assert.Equal(20f, quart[^1], 4);
    }

    [Fact]
    public void A_tween_waits_out_its_delay_and_ends_with_its_object()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        var values = new List<System.Numerics.Vector2>();
        probe.TweenVector(new(0, 0), new(0, 100), 0.2f, 0.1f, Ease.EaseOutQuart, values.Add);
        app.Advance(0.08f);
        Assert.Empty(values);
        app.Advance(0.05f);
        Assert.InRange(values.Count, 1, 3);
        app.App.Destroy(probe.GameObject);
        app.Step();
        var seen = values.Count;
        app.Advance(1f);
        Assert.Equal(seen, values.Count);
        Assert.Equal(0, app.App.Tweens.RunningCount);
    }

    [Fact]
    public void A_tween_started_in_another_tweens_callback_moves_in_that_frame_and_its_value_stands()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        Action<float> set = probe.SetOpacity;
        var late = new List<float>();
        // An older, slow fade on the opacity, then a short tween whose end starts a newer fade on the same opacity.
        probe.TweenFloat(0f, 1f, 1f, 0, Ease.EaseOutQuart, set);
        probe.TweenFloat(0f, 1f, 0.05f, 0, Ease.EaseOutQuart, _ => { },
            () => probe.TweenFloat(0.25f, 0f, 0.1f, 0, Ease.EaseOutQuart, v => { late.Add(v); set(v); }));

        app.Step(0.05f);
        // The newer fade was called back in the frame it started, after the older one: its value is the one shown.
        Assert.Equal([0.25f], late);
        Assert.Equal(0.25f, probe.opacity);

        app.Step(0.05f);
        Assert.Equal(0.25f * MathF.Pow(0.5f, 4), probe.opacity, 4);
        app.Step(0.05f);
        Assert.Equal(0f, probe.opacity, 5);
        // Once the newer fade has ended, the older one, still running, drives the opacity again.
        app.Step(0.05f);
        Assert.Equal(1 - MathF.Pow(0.8f, 4), probe.opacity, 4);
    }

    [Fact]
    public void A_chain_of_tweens_each_started_by_the_last_ones_first_call_still_lets_the_frame_end()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        var calls = 0;
        void Next(float _)
        {
            calls++;
            probe.TweenFloat(0f, 1f, 1f, 0, Ease.Linear, Next);
        }
        probe.TweenFloat(0f, 1f, 1f, 0, Ease.Linear, Next);
        app.Step(0.01f);
        // The first tween's call started a second, called in the same pass; the one that one started waits.
        Assert.Equal(2, calls);
        Assert.Equal(3, app.App.Tweens.RunningCount);
    }
}
