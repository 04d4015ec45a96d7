/*
 * Checks PlayData, the component that holds the play count, credits, records and option flags and
 * stores them in the preferences. Most tests seed a MemoryPreferences, start an app on it and
 * compare what PlayData reports with what was stored. Handing the same MemoryPreferences to a
 * second Start plays a restart of the game on one device. The back key is tested here as well,
 * since PlayData lives on across scenes and the exit question with it.
 */
using Moatrun.Platform;
using Moatrun.Tests.Engine;

namespace Moatrun.Tests.Data;

public class PlayDataTests
{
    /// <summary>
    /// Without prefs the app starts on an empty store, as on a clean device. The caller owns the
    /// returned app and must dispose of it. Values have to be seeded before this call, because the
    /// play count is read and raised during the start.
    /// </summary>
    private static (HeadlessApp App, PlayData Data, MemoryPreferences Prefs) Start(MemoryPreferences? prefs = null, string language = "en", bool backKey = true)
    {
        prefs ??= new MemoryPreferences();
        var app = HeadlessApp.Start("First", new HeadlessOptions
        {
            ContentRoot = Fixture.Content,
            Components = Probe.Registry(),
            Preferences = prefs,
            SystemLanguage = language,
            HasBackKey = backKey,
        });
        return (app, app.Find("PlayData").GetComponent<PlayData>()!, prefs);
    }

    [Fact]
    public void First_start_on_a_clean_device_stores_the_play_count_and_uses_the_defaults()
    {
        var (app, pd, prefs) = Start();
        using var _ = app;
        Assert.Equal(1, pd.GetPlayCount());
        // The fallback of -1 can't be mistaken for a stored count, so this proves that the key was
        // written.
        Assert.Equal(1, prefs.GetInt("PLAYCOUNT", -1));
        // The play count is the only write: defaults are used without being stored, which leaves
        // the language free to follow the device later.
        Assert.Equal(["PLAYCOUNT"], prefs.Writes);
        Assert.Equal(3, pd.GetPlayerCoin());
        for (var c = 0; c < PlayData.UnlockCharNumMax; c++) Assert.Equal((0, 0), (pd.GetCharacterHiscore(c, true), pd.GetCharacterHiscore(c, false)));
        Assert.False(pd.Bgm.IsOn || pd.Lcd.IsOn || pd.Reflector.IsOn || pd.Vibrate.IsOn);
        Assert.Equal(3, pd.GetSelectHandsetNum());
        Assert.Equal(0, pd.GetSelectCharacterNum());
        Assert.Equal("Moatrun", pd.GetHandsetSceneName(3));
        Assert.Equal("Moatrun_Manual", pd.GetHandsetManualSceneName(3));
        Assert.Equal(new Color(134 / 255f, 20 / 255f, 171 / 255f, 5 / 255f), pd.GetBackGroundColor(3));
        // A handset number outside the known ones falls back to the colour of handset 1.
        Assert.Equal(pd.GetBackGroundColor(1), pd.GetBackGroundColor(42));
        Assert.Equal(new Color(0.62f, 0.39f, 0.19f, 1f), pd.GetOldSegmentColor());
    }

    [Theory]
    [InlineData("ja", false)]
    [InlineData("ja-JP", false)]
    [InlineData("en", true)]
    [InlineData("fr-FR", true)]
    public void The_language_follows_the_system_until_the_player_flips_it(string system, bool english)
    {
        var prefs = new MemoryPreferences();
        var (app, pd, _) = Start(prefs, system);
        using (app)
        {
            Assert.Equal(english, pd.English.IsOn);
            // Reading the language must not store it, or the second start could not follow the
            // device.
            Assert.False(prefs.HasKey("LANGUAGE"));
        }
        // Next start on a device set to the other language: still no stored choice, so it follows the device.
        var (app2, pd2, _) = Start(prefs, english ? "ja" : "en");
        using (app2)
        {
            Assert.Equal(!english, pd2.English.IsOn);
            pd2.English.Flip();
            // For a "ja" device the second start is on "en", so English is on and the flip stores
            // 0. The third start is again on "en" but must come up in Japanese: once stored, the
            // choice outranks the device.
            Assert.Equal(english ? 1 : 0, prefs.GetInt("LANGUAGE", -1));
        }
        var (app3, pd3, _) = Start(prefs, english ? "ja" : "en");
        using (app3) Assert.Equal(english, pd3.English.IsOn);
    }

    /// <summary>
    /// A start adds one and keeps the count at 999,999 at most. Adding to int.MaxValue must not
    /// wrap round to a negative number, and a negative count is treated as 0, so it becomes 1.
    /// </summary>
    [Theory]
    [InlineData(998_000, 998_001)]
    [InlineData(999_998, 999_999)]
    [InlineData(999_999, 999_999)]
    [InlineData(int.MaxValue, 999_999)]
    [InlineData(int.MinValue, 1)]
    [InlineData(-5, 1)]
    public void The_play_count_stops_at_its_ceiling(int stored, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("PLAYCOUNT", stored);
        var (app, pd, _) = Start(prefs);
        using var _ = app;
        Assert.Equal(expected, pd.GetPlayCount());
        // The corrected count is stored too, so an out-of-range value is gone after one start.
        Assert.Equal(expected, prefs.GetInt("PLAYCOUNT", 0));
    }

    [Fact]
    public void Records_are_read_after_the_first_start_and_kept_only_when_beaten()
    {
        var prefs = new MemoryPreferences();
        // The key is made of the game's letter and the character's number, and true in the calls
        // below selects game A. There is no play count in the store yet, which makes the next
        // start a first one.
        prefs.SetInt("RESULTGAMEA2", 40);
        var (first, pdFirst, _) = Start(prefs);
        // On the very first start nothing stored is read, whatever is there.
        using (first) Assert.Equal(0, pdFirst.GetCharacterHiscore(2, true));

        // Set again so that the second start finds the record whatever the first one did with the
        // key.
        prefs.SetInt("RESULTGAMEA2", 40);
        prefs.SetInt("RESULTGAMEB9", 12);
        var (app, pd, _) = Start(prefs);
        using var _ = app;
        Assert.Equal(40, pd.GetCharacterHiscore(2, true));
        Assert.Equal(12, pd.GetCharacterHiscore(9, false));

        pd.SetSelectCharacterNum(2);
        Assert.Equal(40, pd.GetHiscore(true));
        // Clears the writes made by the start, so the checks below see only those from SetHiscore.
        prefs.Writes.Clear();
        // Equalling the record of 40 does not beat it; only 41 is written.
        pd.SetHiscore(40, true);
        Assert.Empty(prefs.Writes);
        pd.SetHiscore(39, true);
        Assert.Empty(prefs.Writes);
        pd.SetHiscore(41, true);
        Assert.Equal(["RESULTGAMEA2"], prefs.Writes);
        Assert.Equal(41, prefs.GetInt("RESULTGAMEA2", 0));
        Assert.Equal(41, pd.GetHiscore(true));

        // Records belong to the selected character, so character 6 does not see the 41 just stored
        // for character 2.
        pd.SetSelectCharacterNum(6);
        Assert.Equal(0, pd.GetHiscore(true));
        pd.SetHiscore(5, false);
        Assert.Equal(5, prefs.GetInt("RESULTGAMEB6", 0));
    }

    /// <summary>
    /// The total is held within 0 to 99: 50 + 80 gives 99, not 130. A stored negative counts as 0
    /// before the addition, so int.MinValue plus 1 gives 1. The cases near int.MaxValue would wrap
    /// to a negative sum in plain int arithmetic and end at 0 instead of 99.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4)]
    [InlineData(98, 1, 99)]
    [InlineData(99, 1, 99)]
    [InlineData(50, 80, 99)]
    [InlineData(int.MaxValue, 1, 99)]
    [InlineData(int.MaxValue - 3, int.MaxValue, 99)]
    [InlineData(int.MinValue, 1, 1)]
    [InlineData(-7, 0, 0)]
    [InlineData(5, int.MinValue, 0)]
    public void Credits_stop_at_99_and_are_stored_at_once(int stored, int add, int expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("COIN", stored);
        var (app, pd, _) = Start(prefs);
        using var _ = app;
        // The call returns the new total, which must match the stored one.
        Assert.Equal(expected, pd.AddPlayerCoin_Credit(add));
        Assert.Equal(expected, prefs.GetInt("COIN", 0));
    }

    [Theory]
    [InlineData(int.MaxValue, 99)]
    [InlineData(int.MinValue, 1)]
    public void Stored_credits_out_of_range_earn_and_show_within_0_to_99_in_the_game(int stored, int after)
    {
        // The seed runs on the preferences before the scene starts, so the game meets the bad
        // value as if left by an earlier run.
        using var g = new Game.GameScene(seed: p => p.SetInt(PlayData.CoinKey, stored));
        g.Step();
        var ad = g.Host.Adverts!.Last!;
        // The order matters: the advert is loaded before the button is tapped, and the reward
        // comes before the advert closes. The short wait afterwards lets the credit reach the
        // readout.
        ad.CompleteLoad();
        g.Tap("CoinButton");
        ad.Reward("coin", 1);
        ad.Close();
        g.Advance(0.6f);
        Assert.Equal(after, g.Pd.GetPlayerCoin());
        Assert.Equal(after, g.Prefs.GetInt(PlayData.CoinKey, -1));
        // The readout is four places wide and aligned right, so 99 shows as two spaces and "99".
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(4), g.Digits());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_flag_reads_as_on_only_when_stored_as_1(int stored, bool on)
    {
        var prefs = new MemoryPreferences();
        foreach (var key in new[] { "BGM", "LCD", "REFLECTOR", "VIBRATE" }) prefs.SetInt(key, stored);
        prefs.SetInt("LANGUAGE", stored);
        // On a Japanese device English would be off without a stored choice, so only the stored 1
        // can turn it on.
        var (app, pd, _) = Start(prefs, "ja");
        using var _ = app;
        Assert.Equal([on, on, on, on, on], new[] { pd.Bgm.IsOn, pd.Lcd.IsOn, pd.Reflector.IsOn, pd.Vibrate.IsOn, pd.English.IsOn });
    }

    [Fact]
    public void Flips_store_1_or_0_and_turning_vibration_on_vibrates_once()
    {
        var (app, pd, prefs) = Start();
        using var _ = app;
        pd.Bgm.Flip();
        pd.Lcd.Flip();
        pd.Reflector.Flip();
        pd.Reflector.Flip();
        // Two flips leave the reflector stored as 0 instead of removing its key, which would read
        // as -1 here.
        Assert.Equal((1, 1, 0), (prefs.GetInt("BGM", -1), prefs.GetInt("LCD", -1), prefs.GetInt("REFLECTOR", -1)));
        pd.Vibrate.Flip();
        Assert.Equal([-1L], app.Vibrator.Pulses);
        pd.Vibrate.Flip();
        // Turning vibration off adds no second pulse.
        Assert.Equal([-1L], app.Vibrator.Pulses);
        Assert.Equal(0, prefs.GetInt("VIBRATE", -1));
    }

    [Fact]
    public void The_back_key_asks_before_quitting_in_every_scene()
    {
        var (app, pd, _) = Start();
        using var _ = app;
        app.PressKey(Key.Escape);
        app.Step();
        Assert.True(app.Dialog.IsOpen);
        Assert.Equal("Are you sure you want to exit?\nアプリを終了しますか？", app.Dialog.Message);
        Assert.Equal(("Yes", "No", "Close"), app.Dialog.Labels);
        app.Dialog.Answer(false);
        // Answering no is logged and leaves the app running, so the question can be asked again.
        Assert.Contains("debug: result:False", app.Log);
        Assert.False(app.App.QuitRequested);

        // The store survives into the next scene and keeps listening there.
        pd.AddPlayerCoin_Credit(1);
        app.App.LoadScene("Second");
        // The new scene is in place only after a frame, so the step comes before the lookups.
        app.Step();
        Assert.Same(pd, app.Find("PlayData").GetComponent<PlayData>());
        // The default 3 plus the credit added before the change of scene.
        Assert.Equal(4, pd.GetPlayerCoin());
        app.PressKey(Key.Escape);
        app.Step();
        // The count covers both scenes, so 2 means one dialog for each key press; a listener
        // registered twice would give more.
        Assert.Equal(2, app.Dialog.ShowCount);
        app.Dialog.Answer(true);
        Assert.Contains("debug: result:True", app.Log);
        Assert.True(app.App.QuitRequested);
    }

    [Fact]
    public void Without_a_back_key_nothing_opens()
    {
        var (app, _, _) = Start(backKey: false);
        using var _ = app;
        app.PressKey(Key.Escape);
        app.Step();
        // Counting openings also catches a dialog that was opened and closed again within the
        // frame.
        Assert.Equal(0, app.Dialog.ShowCount);
    }
}
