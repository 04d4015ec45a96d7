/*
 * Tests sequences, which are iterators that a component starts and that pause on each yielded Wait
 * until enough frame time has passed. Each test starts one on the Local probe, moves time with
 * Step or Advance, and checks how far the iterator got through a log or a counter. Together they
 * cover timing and the ways a sequence ends: running out, being stopped from outside or by itself,
 * and losing its owner.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Engine;

public class SequenceTests
{
    /// <summary>
    /// Three log lines around two equal waits, so the length of the log tells which wait the
    /// sequence is in.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, float wait)
    {
        log.Add("first");
        yield return Wait.Seconds(wait);
        log.Add("second");
        yield return Wait.Seconds(wait);
        log.Add("third");
    }

    [Theory]
    [InlineData(0.1f, 1 / 60f, 6)]   // 6 frames of 1/60 s reach 0.1 s
    [InlineData(0.2f, 1 / 60f, 12)]
    [InlineData(0.25f, 0.1f, 3)]     // resumes in the first frame after the wait has passed, not before
    [InlineData(0f, 1 / 60f, 1)]     // a zero wait still yields to the next frame
    public void First_step_runs_inside_the_call_and_a_wait_resumes_in_the_first_frame_after_it(float wait, float dt, int frames)
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        var log = new List<string>();
        var seq = probe.StartSequence(Steps(log, wait));
        Assert.Equal(["first"], log);
        // Starts at 1 and so runs one frame fewer than needed. For a wait of 0.25 with frames of
        // 0.1, two frames reach 0.2 and nothing may happen; the third reaches 0.3 and resumes.
        for (var i = 1; i < frames; i++) app.Step(dt);
        Assert.Equal(["first"], log);
        app.Step(dt);
        Assert.Equal(["first", "second"], log);
        for (var i = 0; i < frames; i++) app.Step(dt);
        Assert.Equal(["first", "second", "third"], log);
        // The iterator runs out in the same frame that logs "third", and the sequence counts as
        // ended at once.
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void Stopping_ends_a_sequence_for_good_and_is_harmless_when_repeated_or_finished()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        var log = new List<string>();
        var seq = probe.StartSequence(Steps(log, 0.1f));
        seq.Stop();
        // Far longer than both waits together, so a sequence still alive would have logged all its
        // steps.
        app.Advance(1f);
        Assert.Equal(["first"], log);
        Assert.False(seq.IsRunning);
        seq.Stop();

        var done = probe.StartSequence(Steps(log, 0f));
        app.Advance(0.1f);
        Assert.False(done.IsRunning);
        done.Stop();
        // Stopped and finished sequences both leave the app's count.
        Assert.Equal(0, app.App.SequenceCount);
    }

    [Fact]
    public void A_sequence_may_stop_itself_in_its_last_step()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        // The first step runs inside StartSequence, before its result is assigned, so self is
        // still null there. The iterator may use it only after its first yield.
        Sequence? self = null;
        var ran = 0;
        IEnumerator<Wait> Steps()
        {
            ran++;
            yield return Wait.Seconds(0.05f);
            ran++;
            self!.Stop();
            yield return Wait.Seconds(0.05f);
            ran++;
        }
        self = probe.StartSequence(Steps());
        app.Advance(1f);
        // The step that calls Stop runs on to its next yield, but the wait it yields there is
        // never resumed, so the third increment does not happen.
        Assert.Equal(2, ran);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void A_sequence_ends_with_the_component_that_owns_it()
    {
        using var app = Fixture.Start();
        var probe = app.Find("Local").GetComponent<Probe>()!;
        var log = new List<string>();
        var seq = probe.StartSequence(Steps(log, 0.1f));
        // Destroyed during the first wait, so the remaining steps must not run on a component that
        // is gone.
        app.App.Destroy(probe.GameObject);
        app.Advance(1f);
        Assert.Equal(["first"], log);
        Assert.False(seq.IsRunning);
    }
}
