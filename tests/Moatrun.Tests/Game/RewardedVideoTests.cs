/*
 * Plays the advert's side by hand through the headless advert, raising load, reward and close in
 * turn, and watches what the game makes of them. A reward is not credited at once but half a
 * second later, and several tests place something in that gap: another scene, the ACL switch or a
 * new game. The credit display appears only if no game is running by then, though the coin is
 * counted either way. Games without a seeded coin count start from the default of 3, which is why
 * one credit shows as 4.
 */
using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class RewardedVideoTests
{
    /// <summary>
    /// Gives the advert made last. After a scene reload that can be a different one, so tests that
    /// reload keep their reference from before.
    /// </summary>
    private static HeadlessRewardedVideoAd Ad(GameScene g) => g.Host.Adverts!.Last!;

    [Fact]
    public void The_advert_is_made_from_the_settings_and_fetched_when_the_scene_starts()
    {
        using var g = new GameScene();
        g.Step();
        var ad = Ad(g);
        Assert.Matches("^[0-9]{6}$", ad.SpotId);
        Assert.Matches("^[0-9a-f]{40}$", ad.ApiKey);
        Assert.Equal(1, ad.LoadRequests);
    }

    [Fact]
    public void COIN_before_a_video_has_loaded_only_clicks()
    {
        using var g = new GameScene();
        g.Step();
        g.Tap("CoinButton");
        g.Advance(1f);
        // The press is acknowledged with a click, but nothing is shown and the clock stays on.
        Assert.Equal(1, g.SoundCount("hit"));
        Assert.Equal(0, Ad(g).ShowCount);
        Assert.Equal(GameStatus.Time, g.Gm.GetGameStatus());
    }

    /// <summary>
    /// One credit is granted whatever amount the advert reports, as in the row paying 5, and the
    /// count stops at 99.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4)]
    [InlineData(3, 5, 4)]
    [InlineData(99, 1, 99)]
    public void A_paid_out_video_shows_one_more_credit_half_a_second_later_and_fetches_the_next(int coins, int amount, int after)
    {
        using var g = new GameScene(seed: p => p.SetInt(PlayData.CoinKey, coins));
        g.Step();
        var ad = Ad(g);
        ad.CompleteLoad();
        g.Tap("CoinButton");
        Assert.True(ad.Showing);
        ad.Reward("coin", amount);
        ad.Close();
        Assert.Contains("debug: CurrencyName = coin", g.Host.Log);
        Assert.Contains($"debug: CurrencyAmount = {amount}", g.Host.Log);
        // Brackets the delay: nothing at 0.45 s, the credit display by 0.55 s.
        g.Advance(0.45f);
        Assert.Equal(GameStatus.Time, g.Gm.GetGameStatus());
        g.Advance(0.1f);
        Assert.Equal(GameStatus.GetCoin, g.Gm.GetGameStatus());
        Assert.Equal(after, g.Pd.GetPlayerCoin());
        Assert.Equal(after, g.Prefs.GetInt(PlayData.CoinKey, -1));
        Assert.Equal(after.ToString().PadLeft(4), g.Digits());
        Assert.True(g.Lit("AlarmChar"));
        Assert.Equal(1, g.SoundCount("pipi"));
        // The first request came at the scene's start; the second fetches the video for the next
        // press.
        Assert.Equal(2, ad.LoadRequests);

        // The two notes take turns every half second.
        var onpu0 = new List<bool>();
        // Samples four times at the pace of the change. Exactly one note must be lit each time,
        // and the list proves that both had a turn.
        for (var i = 0; i < 4; i++)
        {
            g.Advance(0.5f);
            onpu0.Add(g.Lit("Onpu0"));
            Assert.NotEqual(g.Lit("Onpu0"), g.Lit("Onpu1"));
        }
        Assert.Contains(true, onpu0);
        Assert.Contains(false, onpu0);
    }

    // The credit can land in the very frame the clock turns a second and starts its afterimage fades; whatever the
    // moment, the panel then shows the credit display and nothing of the clock beside it. Each case starts the
    // reward one frame later against the second.
    [Fact]
    public void The_credit_display_leaves_no_cell_of_the_clock_lit_whenever_in_the_second_it_lands()
    {
        // Sixty offsets, one frame apart, cover each frame of a second at 60 frames per second, so
        // one of them meets the clock's change of second.
        for (var frame = 0; frame < 60; frame++)
        {
            using var g = new GameScene();
            g.Step();
            var ad = Ad(g);
            ad.CompleteLoad();
            for (var i = 0; i < frame; i++) g.Step();
            g.Tap("CoinButton");
            ad.Reward();
            ad.Close();
            // Long enough for the half-second delay and for fades begun around the credit to
            // finish, since alphas are compared with their final values.
            g.Advance(0.9f);
            Assert.Equal(GameStatus.GetCoin, g.Gm.GetGameStatus());
            Assert.Equal("   4", g.Digits());
            foreach (var cell in Cells(g.Host.App.Roots))
            {
                // Each cell is held against its own state, so a fade still running, or one that
                // ended on the wrong side, shows up as a difference between the two.
                var expected = cell.IsDispSegment() ? DispOnAlphaColor : DispOffAlphaColor;
                Assert.True(Math.Abs(cell.CurrentAlpha - expected) < 0.01f,
                    $"reward {frame} frames into the second: {cell.GameObject.Name} shows {cell.CurrentAlpha:F3}, its state says {expected}");
            }
        }
    }

    /// <summary>
    /// Walks the object tree depth first and yields the panel cells at every level, so nested cells
    /// are checked as well.
    /// </summary>
    private static IEnumerable<SegmentManager> Cells(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
                if (c is SegmentManager cell) yield return cell;
            foreach (var cell in Cells(o.Children)) yield return cell;
        }
    }

    [Fact]
    public void Closing_the_video_before_the_reward_grants_nothing()
    {
        using var g = new GameScene();
        g.Step();
        var ad = Ad(g);
        ad.CompleteLoad();
        g.Tap("CoinButton");
        ad.Close();
        // Waits well past the half second, so that a credit merely delayed would be noticed.
        g.Advance(1f);
        Assert.Equal(GameStatus.Time, g.Gm.GetGameStatus());
        Assert.Equal(PlayData.DefaultPlayerCoin, g.Pd.GetPlayerCoin());
    }

    [Fact]
    public void Leaving_the_scene_within_half_a_second_of_the_reward_grants_nothing_and_releases_the_advert()
    {
        using var g = new GameScene();
        g.Step();
        var ad = Ad(g);
        ad.CompleteLoad();
        g.Tap("CoinButton");
        ad.Reward();
        g.Advance(0.2f);
        // Reloads the scene 0.2 s after the reward, with the credit still pending. The step lets
        // the change of scene take place.
        g.Host.App.LoadScene("Moatrun");
        g.Step();
        Assert.True(ad.Released);
        // The credit would have been due 0.3 s after the reload; the count must still be the
        // default well beyond that.
        g.Advance(1f);
        Assert.Equal(PlayData.DefaultPlayerCoin, g.Pd.GetPlayerCoin());
    }

    [Fact]
    public void A_reward_that_lands_during_the_ACL_wait_keeps_the_credit_display()
    {
        using var g = new GameScene();
        g.Step();
        var ad = Ad(g);
        ad.CompleteLoad();
        g.Tap("CoinButton");
        ad.Reward();
        g.Advance(0.2f);
        // ACL is pressed 0.2 s into the reward's delay. The credit lands during the ACL wait, and
        // the check 1.5 s later shows that the end of that wait does not replace the display.
        g.Tap("AclSwitch");
        g.Advance(0.5f);
        Assert.Equal(GameStatus.GetCoin, g.Gm.GetGameStatus());
        g.Advance(1.5f);
        Assert.Equal("   4", g.Digits());
        Assert.False(g.Lit("GAME_A"));
    }

    [Fact]
    public void A_reward_that_lands_after_a_game_has_started_is_counted_without_breaking_off_the_game()
    {
        using var g = new GameScene();
        g.Step();
        var ad = Ad(g);
        ad.CompleteLoad();
        g.Tap("CoinButton");
        ad.Reward();
        // The game starts while the credit is pending. The coin count still goes from 3 to 4 and
        // the next video is fetched, but the status stays Game_A.
        g.StartGame(gameA: true);
        g.Advance(0.6f);
        Assert.Equal(GameStatus.Game_A, g.Gm.GetGameStatus());
        Assert.Equal(4, g.Pd.GetPlayerCoin());
        Assert.Equal(2, ad.LoadRequests);
    }
}
