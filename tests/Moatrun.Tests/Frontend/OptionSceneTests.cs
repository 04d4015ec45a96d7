/*
 * Runs the option scene headlessly and checks its setting buttons, previews, language and view
 * switches, privacy link, way back and opening animation. A test seeds preferences through Stored
 * or its own lambda, opens a FrontEnd, steps once and clicks. It then compares drawn texts and
 * colours with what OrderedPreferences recorded. Each recorded write carries the number of sounds
 * started before it, which is how the order of storing and clicking is proved. Tests that change
 * the privacy address work on a private copy of the content and delete it afterwards.
 */
using System.Numerics;
using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

public sealed class OptionSceneTests
{
    /// <summary>
    /// The tint of a setting that is on; Grey below is the tint of one that is off.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Returns the seeding action instead of running it, because the store exists only once
    /// FrontEnd is being built and must be filled before the scene loads.
    /// </summary>
    private static Action<MemoryPreferences> Stored(bool vibrate, bool reflector, bool lcd, bool bgm, bool english) => p =>
    {
        p.SetInt(PlayData.VibrateKey, vibrate ? 1 : 0);
        p.SetInt(PlayData.ReflectorKey, reflector ? 1 : 0);
        p.SetInt(PlayData.LcdKey, lcd ? 1 : 0);
        p.SetInt(PlayData.BgmKey, bgm ? 1 : 0);
        p.SetInt(PlayData.LanguageKey, english ? 1 : 0);
    };

    /// <summary>
    /// A setting shows in three places that must agree: the second line of the label, the tint of
    /// the button and the tint of its child image.
    /// </summary>
    private static void AssertSetting(FrontEnd s, string button, string label, bool on)
    {
        Assert.Equal(label + (on ? "\nON" : "\nOFF"), s.TextOf(button + "/Text").Value);
        Assert.Equal(on ? White : Grey, s.ImageOf(button).Color);
        Assert.Equal(on ? White : Grey, s.ImageOf(button + "/Image").Color);
    }

    /// <summary>
    /// All off, all on, and both alternating patterns: in the last two, neighbouring settings
    /// differ, so two buttons reading each other's key would be caught.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true)]
    [InlineData(true, true, true, true, false)]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, true, false, true, false)]
    public void Arrival_draws_every_button_and_both_previews_from_the_stored_settings(bool vibrate, bool reflector, bool lcd, bool bgm, bool english)
    {
        using var s = new FrontEnd("Option", Stored(vibrate, reflector, lcd, bgm, english));
        s.Step();

        AssertSetting(s, "VibrateButton", "Vibrate", vibrate);
        AssertSetting(s, "ReflectorButton", "Old Ref", reflector);
        AssertSetting(s, "LcdButton", "Old Pol", lcd);
        AssertSetting(s, "BgmButton", "BGM", bgm);
        // The preview is inactive when the reflector is off, so the lookup has to include inactive
        // objects.
        Assert.Equal(reflector, s.Host.App.FindIncludingInactive("HanshabanPreview")!.ActiveSelf);
        Assert.Equal(lcd ? new Color(0.62f, 0.39f, 0.19f, 0.5f) : new Color(0.1f, 0.1f, 0.1f, 1f), s.ImageOf("LcdPreview").Color);
        Assert.Equal(english ? "LANGUAGE<size=16>\nENG</size>" : "LANGUAGE<size=16>\nJPN</size>", s.TextOf("LanguageButton/Text").Value);
        Assert.Equal(english ? "SCREEN SETTINGS" : "スクリーン設定", s.TextOf("OptionText").Value);
        // The screen is quiet: no click, no music of its own.
        Assert.Empty(s.Sounds);
        // Arrival may write the play count, so that key is left out; drawing the settings must not
        // write any other integer.
        Assert.Empty(s.Prefs.Writes.FindAll(w => w.Key != PlayData.PlayCountkey));
    }

    [Theory]
    [InlineData("VibrateButton", PlayData.VibrateKey, "Vibrate")]
    [InlineData("ReflectorButton", PlayData.ReflectorKey, "Old Ref")]
    [InlineData("LcdButton", PlayData.LcdKey, "Old Pol")]
    [InlineData("BgmButton", PlayData.BgmKey, "BGM")]
    public void A_setting_press_is_stored_before_its_click_and_a_second_press_brings_it_back(string button, string key, string label)
    {
        using var s = new FrontEnd("Option");
        s.Step();
        // Drops the writes made on arrival, so the list holds only what the presses store.
        s.Prefs.Writes.Clear();

        s.Click(button);
        // The last number is the count of sounds started before the write. Zero means the value
        // was stored before this press made its click.
        Assert.Equal([(key, 1, 0)], s.Prefs.Writes);
        Assert.Equal(["obj@0.8"], s.Sounds);
        AssertSetting(s, button, label, on: true);

        s.Step();
        s.Click(button);
        // One sound had started, the first press's, so the second press also stored its value
        // before its own click.
        Assert.Equal((key, 0, 1), s.Prefs.Writes[^1]);
        Assert.Equal(["obj@0.8", "obj@0.8"], s.Sounds);
        AssertSetting(s, button, label, on: false);
        // The default of -1 tells a stored 0 from a key that is missing.
        Assert.Equal(0, s.Prefs.Store.GetInt(key, -1));

        // Only switching vibration on shakes the device.
        Assert.Equal(button == "VibrateButton" ? [-1L] : [], s.Host.Vibrator.Pulses);
    }

    [Fact]
    public void A_setting_switched_on_survives_leaving_the_app_at_once()
    {
        // The first app is neither stepped after the press nor disposed before its store is read,
        // so the value must have been written by the press itself.
        using var first = new FrontEnd("Option");
        first.Step();
        first.Click("LcdButton");
        // A new run on the same store, as after quitting straight away.
        var prefs = first.Prefs.Store;
        using var again = new FrontEnd("Option", p =>
        {
            p.SetInt(PlayData.LcdKey, prefs.GetInt(PlayData.LcdKey, 0));
            p.SetInt(PlayData.PlayCountkey, prefs.GetInt(PlayData.PlayCountkey, 0));
        });
        again.Step();
        Assert.True(again.Pd.Lcd.IsOn);
        AssertSetting(again, "LcdButton", "Old Pol", on: true);
    }

    [Fact]
    public void The_reflector_and_ink_previews_follow_their_presses_at_once()
    {
        using var s = new FrontEnd("Option");
        s.Step();
        s.Click("ReflectorButton");
        s.Click("LcdButton");
        // No frame runs between the presses and these checks, so the previews must change within
        // the click.
        Assert.True(s.Host.Find("HanshabanPreview").ActiveSelf);
        Assert.Equal(new Color(0.62f, 0.39f, 0.19f, 0.5f), s.ImageOf("LcdPreview").Color);
        s.Click("ReflectorButton");
        s.Click("LcdButton");
        // App.Find skips inactive objects, so null here means the preview was switched off again.
        Assert.Null(s.Host.App.Find("HanshabanPreview"));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), s.ImageOf("LcdPreview").Color);
    }

    [Fact]
    public void The_language_press_clicks_first_then_swaps_the_heading_and_the_button_while_the_setting_labels_stay()
    {
        using var s = new FrontEnd("Option");
        s.Step();
        s.Prefs.Writes.Clear();
        // ToList reads the labels now. Left as a lazy query, they would be read after the press
        // and compared with themselves.
        var labels = new[] { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton" }.Select(b => s.TextOf(b + "/Text").Value).ToList();

        s.Click("LanguageButton");
        // One sound before the write: here the click comes first and the store second, the reverse
        // of the setting buttons. The stored 0 is Japanese.
        Assert.Equal([(PlayData.LanguageKey, 0, 1)], s.Prefs.Writes);
        Assert.Equal(["obj@0.8"], s.Sounds);
        Assert.Equal("スクリーン設定", s.TextOf("OptionText").Value);
        Assert.Equal("LANGUAGE<size=16>\nJPN</size>", s.TextOf("LanguageButton/Text").Value);
        Assert.Equal("もどる", s.TextOf("BackButton/Text").Value);
        Assert.Equal(labels, new[] { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton" }.Select(b => s.TextOf(b + "/Text").Value));

        s.Click("LanguageButton");
        Assert.Equal("SCREEN SETTINGS", s.TextOf("OptionText").Value);
        Assert.Equal("LANGUAGE<size=16>\nENG</size>", s.TextOf("LanguageButton/Text").Value);
        Assert.Equal(1, s.Prefs.Store.GetInt(PlayData.LanguageKey, -1));
    }

    [Fact]
    public void Back_at_the_title_after_a_language_press_its_captions_read_in_the_new_language()
    {
        using var s = new FrontEnd("Option", p => p.SetInt(PlayData.LanguageKey, 1));
        s.Step();
        s.Click("LanguageButton");
        s.Click("BackButton");
        // Longer than the 0.6 s wait after a back press, so the title has been loaded by the next
        // line.
        s.Advance(0.7f);
        Assert.Equal("HS_Title", s.Host.SceneName);
        s.Step();
        Assert.Equal("設定", s.TextOf("BackButton/BackButtonCaption").Value);
        Assert.Equal("説明書", s.TextOf("ManualButton/ManualButtonCaption").Value);
    }

    [Fact]
    public void The_manual_opened_after_a_language_press_reads_in_the_new_language()
    {
        using var s = new FrontEnd("Option", systemLanguage: "en");
        s.Step();
        s.Click("LanguageButton");
        s.Visit("Moatrun_Manual");
        s.Step();
        Assert.Equal("もどる", s.TextOf("BackButton/Text").Value);
        s.Click("NextButton");
        // From the cover the next page is 6 in Japanese and 1 in English, so the number alone
        // shows which language the manual took up.
        Assert.Equal(6, s.Host.Find("ManualManager").GetComponent<ManualManager>()!.DispPageNum);
        Assert.Equal("１．各部の名称と働き", s.TextOf("ManualTitle").Value);
    }

    [Fact]
    public void The_privacy_button_opens_the_page_the_game_ships_and_the_other_links_only_click()
    {
        using var s = new FrontEnd("Option");
        s.Step();
        s.Click("PrivacyButton");

        var page = Path.Combine(s.ContentRoot, "Web", "privacy.html");
        Assert.True(File.Exists(page));
        // The page is a file in the content folder, and the browser is handed its absolute file
        // URI.
        Assert.Equal([new Uri(page).AbsoluteUri], s.Host.Web.Opened);
        Assert.Equal(["obj@1"], s.Sounds);
        // Should no browser start, the notice is in the player's language.
        Assert.Equal("Close", s.Host.Web.Notices[0]!.Close);
        s.Click("LanguageButton");
        s.Click("PrivacyButton");
        Assert.Equal("閉じる", s.Host.Web.Notices[1]!.Close);
        Assert.StartsWith("ブラウザを起動できませんでした", s.Host.Web.Notices[1]!.NoBrowser, StringComparison.Ordinal);

        var om = s.Host.Find("OptionManager").GetComponent<OptionManager>()!;
        // The value 42 is no named button and must behave like the other links: a click and
        // nothing opened.
        foreach (var other in new[] { GameManager.AppButton.allApp, GameManager.AppButton.oriel, GameManager.AppButton.velmor, (GameManager.AppButton)42 })
            om.PushAppButton(other);
        Assert.Equal(2, s.Host.Web.Opened.Count);
        // Two privacy presses and four other links make six. The language press is not counted, as
        // its click is played at 0.8.
        Assert.Equal(6, s.Sounds.Count(x => x == "obj@1"));
    }

    [Fact]
    public void The_privacy_button_opens_the_address_configured_in_the_settings()
    {
        var root = FrontEnd.CopyContent(dir => SetPrivacy(dir, "https://example.org/moatrun/privacy?lang=en"));
        try
        {
            using var s = new FrontEnd("Option", contentRoot: root);
            s.Step();
            s.Click("PrivacyButton");
            // A web address is passed on unchanged, query included.
            Assert.Equal(["https://example.org/moatrun/privacy?lang=en"], s.Host.Web.Opened);
        }
        finally
        {
            // The app is declared inside the try block, so it is disposed before its content
            // folder is deleted.
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// A file URI, a rooted path, a path out of the content folder, a missing page, a script and an
    /// empty address must all be turned down.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("../settings.json")]
    [InlineData("Web/missing.html")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void An_unusable_privacy_address_is_reported_and_opens_nothing_while_the_screen_still_works(string address)
    {
        var root = FrontEnd.CopyContent(dir => SetPrivacy(dir, address));
        try
        {
            using var s = new FrontEnd("Option", contentRoot: root);
            s.Step();
            // Checked before the button is pressed: the bad address is reported on arrival, and
            // the message names the file to correct.
            Assert.Contains(s.Host.Log, l => l.StartsWith("error: The privacy link opens nothing: ", StringComparison.Ordinal) && l.Contains("settings.json"));
            s.Click("PrivacyButton");
            Assert.Empty(s.Host.Web.Opened);
            Assert.Equal(["obj@1"], s.Sounds);
            s.Click("BgmButton");
            Assert.True(s.Pd.Bgm.IsOn);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Sets the address in a content copy, adding the key if it is absent. It must run before the
    /// scene starts, hence its use inside CopyContent.
    /// </summary>
    private static void SetPrivacy(string content, string address)
    {
        var file = Path.Combine(content, "settings.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        json["privacyPolicyUrl"] = address;
        File.WriteAllText(file, json.ToJsonString());
    }

    [Fact]
    public void After_the_back_press_nothing_is_served_and_the_title_comes_after_the_first_wait()
    {
        using var s = new FrontEnd("Option");
        s.Step();
        s.Prefs.Writes.Clear();

        s.Click("BackButton");
        Assert.Equal(["hit@0.8"], s.Sounds);
        // Half of the 0.6 s wait, so the presses below fall well inside it.
        s.Advance(0.3f);
        foreach (var b in new[] { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton", "LanguageButton", "PrivacyButton", "BackButton" })
            s.Click(b);
        Assert.Empty(s.Prefs.Writes);
        Assert.Empty(s.Host.Web.Opened);
        Assert.Equal(["hit@0.8"], s.Sounds);
        Assert.Equal("SCREEN SETTINGS", s.TextOf("OptionText").Value);

        // The wait runs from the first press: the second one did not start it again.
        var frames = 0;
        // The limit of 120 frames ends the loop if the title never comes.
        while (s.Host.SceneName == "Option" && frames < 120)
        {
            s.Step();
            frames++;
        }
        Assert.Equal("HS_Title", s.Host.SceneName);
        // Time counts from the start and includes the one frame before the press, so the range is
        // about 0.617 to 0.65 s. A wait restarted by the second press would end past 0.9 s.
        Assert.InRange(s.Host.App.Time, 0.6 + FrontEnd.Dt, 0.6 + 3 * FrontEnd.Dt);
    }

    [Theory]
    [InlineData(true, false, "VIEW\nHANDHELD", "VIEW\nLCD ONLY")]
    [InlineData(true, true, "VIEW\nLCD ONLY", "VIEW\nHANDHELD")]
    [InlineData(false, false, "表示\n本体全体", "表示\n液晶のみ")]
    [InlineData(false, true, "表示\n液晶のみ", "表示\n本体全体")]
    public void The_view_button_shows_the_stored_view_in_the_language_and_a_press_stores_the_other(bool english, bool lcdAlone, string before, string after)
    {
        // Removes the size markup so that only the words are compared.
        static string Plain(string s) => s.Replace("<size=16>", "").Replace("</size>", "");
        using var s = new FrontEnd("Option", p =>
        {
            p.SetInt(PlayData.LanguageKey, english ? 1 : 0);
            p.SetInt(PlayData.LcdViewKey, lcdAlone ? 1 : 0);
        });
        s.Step();
        Assert.Equal(before, Plain(s.TextOf("ViewButton/Text").Value));
        s.Advance(0.5f);
        s.Prefs.Writes.Clear();
        s.Click("ViewButton");
        Assert.Equal(after, Plain(s.TextOf("ViewButton/Text").Value));
        Assert.Equal([(PlayData.LcdViewKey, lcdAlone ? 0 : 1)], s.Prefs.Writes.Select(w => (w.Key, w.Value)));
        Assert.Equal(["obj@0.8"], s.Sounds);

        // The language follows at once.
        s.Click("LanguageButton");
        // The press has already switched the view, so both language and view are now the opposite
        // of the stored ones: English with the LCD alone ends as Japanese with the whole handheld.
        var otherLanguage = english ? (lcdAlone ? "表示\n本体全体" : "表示\n液晶のみ") : (lcdAlone ? "VIEW\nHANDHELD" : "VIEW\nLCD ONLY");
        Assert.Equal(otherLanguage, Plain(s.TextOf("ViewButton/Text").Value));
    }

    [Fact]
    public void The_eight_buttons_rise_together_in_their_order_and_stand_at_64_within_a_third_of_a_second()
    {
        using var s = new FrontEnd("Option");
        var settings = new[] { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton" };
        var system = new[] { "LanguageButton", "PrivacyButton", "BackButton", "ViewButton" };
        // Taken before the first step, while the buttons still stand at their starting places.
        var start = settings.Concat(system).ToDictionary(n => n, n => s.Host.Find(n).Rect.AnchoredPosition);
        Assert.All(start.Values, p => Assert.True(p.Y < 64));

        s.Advance(0.1f);
        float Y(string n) => s.Host.Find(n).Rect.AnchoredPosition.Y;
        Assert.True(Y("VibrateButton") > start["VibrateButton"].Y);
        // The share of its own rise a button has completed, from 0 to 1, so buttons can be
        // compared even if they start at different heights.
        float Done(string n) => (Y(n) - start[n].Y) / (64 - start[n].Y);
        Assert.Equal(Done("VibrateButton"), Done("LanguageButton"), 3);
        Assert.True(Y("VibrateButton") > Y("ReflectorButton"));
        // The fourth button waits 0.15 s, so after 0.1 s it has not moved.
        Assert.Equal(start["BgmButton"].Y, Y("BgmButton"));
        // The three system buttons keep their own timing, 0.05 s apart; the view button rises after them.
        for (var k = 0; k < system.Length; k++)
            Assert.Equal(Done(settings[k]), Done(system[k]), 3);

        // The last one starts 0.15 s after the first frame and takes 0.2 s.
        s.Advance(0.25f);
        // The two advances make 0.35 s, just the last delay plus its rise. Those count from the
        // first frame, so one more step is needed to reach the end.
        s.Step();
        foreach (var n in start.Keys)
            Assert.Equal(new Vector2(start[n].X, 64), s.Host.Find(n).Rect.AnchoredPosition);
    }
}
