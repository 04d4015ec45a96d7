/*
 * Drives the advert through loading, clip, end card and closing by handing it frame time directly,
 * so no window or real clock is involved. The usual path is Load, enough Advance calls to finish
 * loading, Show, then one more Advance to open the clip. Helpers do the stepping, and a recorder
 * turns the advert's events into a list of strings. Comparing that whole list checks order,
 * duplicates and missing events at once. The last test drives two adverts through the service that
 * owns them instead.
 */
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Desktop.Tests;

/// <summary>The house advert's timing and what it pays, driven frame by frame without a window.</summary>
public sealed class HouseAdvertTests
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Subscribes in its constructor, so it must be created before Load or Show for their events to
    /// be caught. Failure codes and reward details become part of the strings, so the list
    /// comparison checks them too.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        public Recorder(IRewardedVideoAd ad)
        {
            ad.Loaded += () => Events.Add("Loaded");
            ad.FailedToLoad += code => Events.Add("FailedToLoad " + code);
            ad.FailedToPlay += () => Events.Add("FailedToPlay");
            ad.Shown += () => Events.Add("Shown");
            ad.Started += () => Events.Add("Started");
            ad.Stopped += () => Events.Add("Stopped");
            ad.Completed += () => Events.Add("Completed");
            ad.Clicked += () => Events.Add("Clicked");
            ad.InformationClicked += () => Events.Add("InformationClicked");
            ad.Closed += () => Events.Add("Closed");
            ad.Rewarded += r => Events.Add($"Rewarded {r.CurrencyName} {r.CurrencyAmount}");
        }
    }

    private static float Run(HouseAdvert ad, float seconds, float dt = Frame)
    {
        var t = 0f;
        // The half-step margin absorbs float rounding in the running sum: 0.5 s at 1/60 gives 30
        // frames, not an occasional 31st. Zero seconds makes no Advance call at all.
        while (t < seconds - dt / 2)
        {
            ad.Advance(dt);
            t += dt;
        }
        return t;
    }

    /// <summary>Frames until a condition holds, at most the limit; -1 when it never does.</summary>
    private static int FramesUntil(HouseAdvert ad, Func<bool> done, int limit = 1000)
    {
        // The condition is tested only after an Advance, so the smallest success is 1. The default
        // limit is about 16.7 s of frame time, and a -1 turns into a negative duration that fails
        // the callers' range checks.
        for (var n = 1; n <= limit; n++)
        {
            ad.Advance(Frame);
            if (done()) return n;
        }
        return -1;
    }

    /// <summary>
    /// Gives an advert that is ready to show, with the load's own events cleared so that expected
    /// lists start at Shown.
    /// </summary>
    private static (HouseAdvert Ad, Recorder Rec) Loaded()
    {
        var ad = new HouseAdvert("123456", "key");
        var rec = new Recorder(ad);
        ad.Load();
        Run(ad, HouseAdvert.LoadSeconds + 0.1f);
        Assert.True(ad.IsLoaded);
        rec.Events.Clear();
        return (ad, rec);
    }

    [Fact]
    public void A_load_takes_a_moment_of_frame_time_and_reports_once()
    {
        var ad = new HouseAdvert("123456", "key");
        var rec = new Recorder(ad);
        Assert.False(ad.IsLoaded);
        ad.Load();
        Assert.True(ad.IsLoading);
        // Nothing happens inside the call, nor without frames.
        Assert.Empty(rec.Events);
        var frames = FramesUntil(ad, () => ad.IsLoaded);
        Assert.InRange(frames * Frame, 1.0f, 1.5f);
        Assert.Equal(["Loaded"], rec.Events);
        // A second request while a video is ready changes nothing.
        ad.Load();
        // Three seconds is twice the longest load accepted above, so a second load would have had
        // time to report.
        Run(ad, 3);
        Assert.Equal(["Loaded"], rec.Events);
        Assert.True(ad.IsLoaded);
    }

    [Fact]
    public void Frame_time_not_frame_count_decides_how_long_a_load_takes()
    {
        var slow = new HouseAdvert("1", "k");
        slow.Load();
        var frames = FramesUntil(slow, () => slow.IsLoaded);
        var fast = new HouseAdvert("1", "k");
        fast.Load();
        var n = 0;
        while (!fast.IsLoaded && n < 10000)
        {
            fast.Advance(Frame / 4);
            n++;
        }
        // Quarter frames should need four times as many steps, give or take one full frame: 72
        // frames would allow 284 to 292. The 10000 cap makes a load that never ends fail here
        // instead of hanging.
        Assert.InRange(n, frames * 4 - 4, frames * 4 + 4);
    }

    [Fact]
    public void Show_before_a_video_has_loaded_does_nothing()
    {
        var ad = new HouseAdvert("123456", "key");
        var rec = new Recorder(ad);
        ad.Show();
        ad.Load();
        // Half a second is below the one-second minimum for a load, so the next Show arrives in
        // mid-load. The 0.2 s after it still ends before Loaded could be raised.
        Run(ad, 0.5f);
        ad.Show();
        Run(ad, 0.2f);
        Assert.False(ad.OnScreen);
        Assert.Equal(HouseAdvert.Stage.Hidden, ad.Current);
        Assert.Empty(rec.Events);
    }

    [Fact]
    public void Watched_to_the_end_it_completes_pays_one_credit_once_and_then_closes()
    {
        var (ad, rec) = Loaded();
        ad.Show();
        // Show uses up the ready video at once, although the clip opens only on the next Advance.
        Assert.False(ad.IsLoaded);
        Assert.Empty(rec.Events); // the clip opens with the next frame
        ad.Advance(Frame);
        Assert.Equal(["Shown", "Started"], rec.Events);
        Assert.True(ad.OnScreen);
        Assert.Equal(5, ad.SecondsLeft);

        var frames = FramesUntil(ad, () => rec.Events.Contains("Completed"));
        Assert.InRange(frames * Frame, HouseAdvert.ClipSeconds - Frame, HouseAdvert.ClipSeconds + 2 * Frame);
        // Counting stopped on the frame that raised Completed, so the reward has to arrive within
        // that same Advance.
        Assert.Equal(["Shown", "Started", "Completed", "Rewarded credit 1"], rec.Events);
        Assert.True(ad.OnScreen); // the end card

        var closedAfter = FramesUntil(ad, () => rec.Events.Contains("Closed"));
        Assert.InRange(closedAfter * Frame, HouseAdvert.EndCardSeconds - Frame, HouseAdvert.EndCardSeconds + 2 * Frame);
        // The extra ten seconds would expose a repeated reward or a second Closed.
        Run(ad, 10);
        Assert.Equal(["Shown", "Started", "Completed", "Rewarded credit 1", "Closed"], rec.Events);
        Assert.False(ad.OnScreen);
        Assert.False(ad.IsLoaded);
    }

    /// <summary>
    /// With 0 the advert is closed right after its opening frame. With 4.9, 294 more frames follow
    /// that one, which is still just short of the end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(4.9f)]
    public void Closed_before_the_end_it_stops_and_pays_nothing(float after)
    {
        var (ad, rec) = Loaded();
        ad.Show();
        ad.Advance(Frame);
        Run(ad, after);
        ad.Close();
        Assert.False(ad.OnScreen);
        Run(ad, 10);
        Assert.Equal(["Shown", "Started", "Stopped", "Closed"], rec.Events);
    }

    [Fact]
    public void Closing_on_the_end_card_closes_at_once_and_the_reward_stands()
    {
        var (ad, rec) = Loaded();
        ad.Show();
        Run(ad, HouseAdvert.ClipSeconds + 0.1f);
        Assert.Equal(HouseAdvert.Stage.EndCard, ad.Current);
        ad.Close();
        // The second Close must not add another Closed to the list.
        ad.Close();
        Run(ad, 2);
        Assert.Equal(["Shown", "Started", "Completed", "Rewarded credit 1", "Closed"], rec.Events);
    }

    [Fact]
    public void The_countdown_runs_down_whole_seconds_to_zero_on_the_end_card()
    {
        var (ad, _) = Loaded();
        ad.Show();
        ad.Advance(Frame);
        var seen = new List<int> { ad.SecondsLeft };
        while (ad.Current == HouseAdvert.Stage.Playing)
        {
            ad.Advance(Frame);
            // Only changes are kept, so hundreds of frames shrink to six values and a skipped
            // second would show. Reading after Advance also catches the 0 on the frame that leaves
            // Playing.
            if (seen[^1] != ad.SecondsLeft) seen.Add(ad.SecondsLeft);
        }
        Assert.Equal([5, 4, 3, 2, 1, 0], seen);
    }

    [Fact]
    public void Released_while_it_plays_it_leaves_the_screen_silently()
    {
        var (ad, rec) = Loaded();
        ad.Show();
        Run(ad, 2);
        // Release raises neither Stopped nor Closed, and it is final: the Close and Load that
        // follow have no effect.
        ad.Release();
        Assert.False(ad.OnScreen);
        ad.Close();
        ad.Load();
        Run(ad, 10);
        Assert.Equal(["Shown", "Started"], rec.Events);
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void The_next_video_may_load_while_one_plays()
    {
        var (ad, rec) = Loaded();
        ad.Show();
        ad.Advance(Frame);
        ad.Load();
        Run(ad, HouseAdvert.LoadSeconds + 0.1f);
        Assert.True(ad.IsLoaded);
        Assert.True(ad.OnScreen);
        // A second show while one is up is ignored; after it closes the ready one can play.
        ad.Show();
        // Besides finishing the clip, this shows that the ignored Show left the ready video
        // unused; otherwise the last Show would have nothing to play.
        Run(ad, 10);
        Assert.Equal(["Shown", "Started", "Loaded", "Completed", "Rewarded credit 1", "Closed"], rec.Events);
        ad.Show();
        ad.Advance(Frame);
        Assert.True(ad.OnScreen);
    }

    [Fact]
    public void A_handler_that_asks_for_the_next_video_on_the_reward_gets_it_and_the_advert_still_closes()
    {
        var (ad, rec) = Loaded();
        // This calls Load from inside Advance, while the reward is being raised. The recorder
        // subscribed earlier, so it has noted the reward before this handler runs.
        ad.Rewarded += _ => ad.Load();
        ad.Show();
        // The sum is long enough even if the end card and the new load ran one after the other.
        Run(ad, HouseAdvert.ClipSeconds + HouseAdvert.EndCardSeconds + HouseAdvert.LoadSeconds + 0.5f);
        Assert.Equal(["Shown", "Started", "Completed", "Rewarded credit 1", "Closed", "Loaded"], rec.Events);
    }

    [Fact]
    public void A_handler_that_releases_on_the_reward_hears_no_close()
    {
        var (ad, rec) = Loaded();
        // The advert is released in the middle of its own Advance, which must then carry on
        // without raising Closed.
        ad.Rewarded += _ => ad.Release();
        ad.Show();
        Run(ad, 8);
        Assert.Equal(["Shown", "Started", "Completed", "Rewarded credit 1"], rec.Events);
    }

    [Fact]
    public void A_click_on_the_clip_is_reported_only_while_it_is_up()
    {
        var (ad, rec) = Loaded();
        ad.Click();
        ad.Show();
        ad.Advance(Frame);
        // Of the three clicks only this one counts, and it does not end the clip: Stopped comes
        // from the Close after it.
        ad.Click();
        ad.Close();
        ad.Click();
        Assert.Equal(["Shown", "Started", "Clicked", "Stopped", "Closed"], rec.Events);
    }

    [Fact]
    public void The_service_knows_the_advert_on_screen_and_forgets_released_ones()
    {
        var service = new HouseAdvertService();
        var a = (HouseAdvert)service.Create("111111", "a");
        var b = (HouseAdvert)service.Create("222222", "b");
        Assert.Equal("111111", a.SpotId);
        a.Load();
        b.Load();
        // Ninety frames are 1.5 s, the longest load the first test accepts.
        for (var i = 0; i < 90; i++) service.Advance(Frame);
        Assert.True(a.IsLoaded && b.IsLoaded);
        Assert.Null(service.OnScreen);
        b.Show();
        service.Advance(Frame);
        Assert.Same(b, service.OnScreen);
        b.Close();
        // Refresh has to notice the close without another frame passing.
        Assert.Null(service.Refresh());
        a.Release();
        service.Advance(Frame);
        // Closing b does not remove it from the list; only the released advert is dropped, checked
        // after one more frame.
        Assert.Equal([b], service.Adverts);
    }
}
