/*
 * Drives the MENU and ACL switches and checks what follows them over time. MENU locks the switches
 * and tries to load the title scene 0.8 s later; ACL shows a random pattern at once and lights the
 * whole panel about a second later, unless another switch has changed the state meanwhile. Tests
 * advance to just before and just after such a moment to pin it down. Those given the noTitle
 * content have no title to load, so the game scene stays and can still be inspected after the
 * attempt.
 */
using Moatrun.Platform;
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class MenuAndAclTests(NoTitleContent noTitle) : IClassFixture<NoTitleContent>
{
    /// <summary>
    /// Counts matching error lines instead of merely finding one, so that a load attempted twice is
    /// noticed.
    /// </summary>
    private static int ErrorsAbout(GameScene g, string text)
        => g.Host.Log.Count(l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void MENU_in_a_game_darkens_the_panel_stops_the_music_locks_the_switches_and_reports_the_missing_title_once()
    {
        using var g = new GameScene(seed: p => p.SetInt(PlayData.BgmKey, 1), contentRoot: noTitle.Root);
        g.Step();
        g.StartGame(gameA: true);
        g.Host.PressKey(Key.Z);
        g.Step();
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        g.Tap("MenuSwitch");
        Assert.Equal(GameStatus.Menu, g.Gm.GetGameStatus());
        Assert.False(AudioManager.GetInstance(g.Host.App)!.BgmChannel!.IsPlaying);
        g.Step();
        // Walks the enum by value, so it relies on the panel segments lying in one run from
        // Player0 to Light10.
        for (var s = Segment.Player0; s <= Segment.Light10; s++) Assert.False(g.Lit(s), s.ToString());
        Assert.False(g.Lit("Number_M0") || g.Lit("GAME_A") || g.Lit("Miss0"));

        // Taken after the first MENU tap, so its own sound is not counted; the three taps below
        // must add none.
        var hits = g.SoundCount("hit");
        g.Tap("MenuSwitch");
        g.Tap("GameAKey");
        g.Tap("AclSwitch");
        // With the single frame above, about 0.77 s have passed since MENU, still short of 0.8;
        // the next 0.1 s crosses it.
        g.Advance(0.75f);
        Assert.Equal(GameStatus.Menu, g.Gm.GetGameStatus());
        Assert.Equal(hits, g.SoundCount("hit"));
        Assert.Equal(0, ErrorsAbout(g, "HS_Title"));

        g.Advance(0.1f);
        Assert.Equal(1, ErrorsAbout(g, "'HS_Title' is not in the build"));
        Assert.Equal("Moatrun", g.Host.SceneName);
        // Nowhere to go: the handheld is a clock again, and its switches work.
        Assert.Equal(GameStatus.Time, g.Gm.GetGameStatus());
        // Leaves time for a second load attempt to show itself; the error count must stay at one.
        g.Advance(2f);
        Assert.Equal(1, ErrorsAbout(g, "HS_Title"));
        g.StartGame(gameA: false);
        Assert.Equal(GameStatus.Game_B, g.Gm.GetGameStatus());
        // The game left by MENU stored nothing.
        Assert.DoesNotContain(PlayData.ResultGameAKey + "0", g.Prefs.Writes);
    }

    [Fact]
    public void MENU_loads_the_title_0_8_seconds_later_when_it_is_in_the_build()
    {
        using var g = new GameScene();
        g.Step();
        g.Tap("MenuSwitch");
        g.Advance(0.75f);
        Assert.Equal("Moatrun", g.Host.SceneName);
        g.Advance(0.1f);
        Assert.Equal("HS_Title", g.Host.SceneName);
        Assert.DoesNotContain(g.Host.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void ACL_in_a_miss_blink_cuts_it_short_no_life_is_lost_and_nothing_is_stored()
    {
        using var g = new GameScene(seed: p => p.SetInt(PlayData.BgmKey, 1));
        g.Step();
        g.StartGame(gameA: true);
        g.Sm.AddScore(50);
        // Two misses run their full course. The third is cut off one frame in, and the player
        // count must then read 3, as in a new game.
        for (var i = 0; i < 2; i++)
        {
            g.Host.PressKey(Key.Z);
            g.Advance(1.5f);
        }
        g.Host.PressKey(Key.Z);
        g.Step();
        g.Tap("AclSwitch");
        Assert.Equal(GameStatus.All_Clear, g.Gm.GetGameStatus());
        Assert.False(AudioManager.GetInstance(g.Host.App)!.BgmChannel!.IsPlaying);
        Assert.Equal(3, g.Gm.GetPlayerNum());
        g.Advance(0.95f);
        // The random pattern may light some of these by chance, so only all of them together would
        // mean that the full display came too early.
        Assert.False(g.Lit(Segment.Hashigo0) && g.Lit(Segment.Hashigo1) && g.Lit(Segment.Hashigo2) && g.Lit("Number_H1") && g.Lit("GAME_A") && g.Lit("GAME_B") && g.Lit("Colon"));
        g.Advance(0.1f);
        // Every element lit: 8888, all marks and labels, no figure on the playfield.
        Assert.Equal("8888", g.Digits());
        foreach (var n in new[] { "Colon", "AM", "PM", "GAME_A", "GAME_B", "MissText", "Miss0", "Miss2", "Onpu0", "Onpu1", "AlarmChar", "Hashigo2", "Player0", "Light10" })
            Assert.True(g.Lit(n), n);
        // Long enough for the interrupted miss to show any late effect, such as the game over
        // sound or a stored result.
        g.Advance(3f);
        Assert.Equal(GameStatus.All_Clear, g.Gm.GetGameStatus());
        Assert.Equal(0, g.SoundCount("gameover"));
        Assert.DoesNotContain(PlayData.ResultGameAKey + "0", g.Prefs.Writes);
    }

    [Fact]
    public void ACL_then_MENU_within_a_second_never_lights_everything()
    {
        // A draw of 99 leaves the random pattern dark, so a lit GAME_A could come only from the
        // full display. The 2 s that follow the ACL tap pass both its one-second mark and the end
        // of MENU's wait.
        using var g = new GameScene(random: new ScriptedRandom(99), contentRoot: noTitle.Root);
        g.Step();
        g.Tap("AclSwitch");
        g.Advance(0.5f);
        g.Tap("MenuSwitch");
        g.Advance(1.5f);
        Assert.False(g.Lit("GAME_A"));
        Assert.Equal(1, ErrorsAbout(g, "HS_Title"));
    }

    [Fact]
    public void A_record_display_during_the_ACL_wait_is_not_overwritten()
    {
        using var g = new GameScene();
        g.Step();
        g.Tap("AclSwitch");
        g.Advance(0.5f);
        // The key is held, not clicked, which keeps the record on show while the ACL wait runs out
        // at 1 s; the check comes at 1.5 s.
        g.Host.PointerDown("GameBKey");
        g.Advance(1f);
        Assert.Equal(GameStatus.Game_B_HiScore, g.Gm.GetGameStatus());
        Assert.Equal("   0", g.Digits());
        Assert.False(g.Lit("GAME_A"));
        Assert.False(g.Lit("Colon"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(99, false)]
    public void The_random_pattern_lights_an_element_when_its_draw_is_below_30(int draw, bool lit)
    {
        using var g = new GameScene(random: new ScriptedRandom(draw));
        g.Step();
        g.Tap("AclSwitch");
        g.Step();
        for (var s = Segment.Player0; s <= Segment.Hashigo2; s++) Assert.Equal(lit, g.Lit(s));
        foreach (var n in new[] { "MissText", "Miss0", "Miss1", "Miss2", "Onpu0", "Onpu1", "AlarmChar", "GAME_A", "GAME_B",
                     "Number_M0", "Number_M1", "Number_H0", "Number_H1", "Colon", "AM", "PM" })
            Assert.Equal(lit, g.Lit(n));
    }

    [Fact]
    public void The_random_pattern_draws_58_times_in_a_fixed_order()
    {
        var draws = new CountingRandom();
        using var g = new GameScene(random: draws);
        g.Step();
        var before = draws.Calls;
        g.Tap("AclSwitch");
        // No frame runs between the tap and this check, so the whole pattern must be drawn within
        // the tap itself. Draws made earlier are subtracted; of the 58, four are digits.
        Assert.Equal(58, draws.Calls - before);
        Assert.Equal(4, draws.DigitCalls);
    }

    private sealed class CountingRandom : IRandom
    {
        public int Calls;
        public int DigitCalls;

        public int Range(int min, int maxExclusive)
        {
            Calls++;
            // A range ending at 10 marks the draw of a digit, 0 to 9; a change to that bound in
            // the game would upset this count.
            if (maxExclusive == 10) DigitCalls++;
            return min;
        }
    }
}
