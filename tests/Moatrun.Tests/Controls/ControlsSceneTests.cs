/*
 * Runs the game's scenes without a window and checks that a controls file changes the buttons, the
 * hints printed on them and the manual's text together. Start builds an app from a scene, a
 * controls JSON and a language, and each test then finds objects by name or path and reads their
 * components. The later tests press F1 and follow the way into the manual's controls page and
 * back. Time moves only when a test calls Step or Advance, so input must be followed by frames
 * before its effect is checked.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Controls;

public sealed class ControlsSceneTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Covers a full entry, entries that give only a key, and a clash: RIGHT asks for J, which LEFT
    /// already has, so RIGHT is expected to keep D. BACK takes pad Start, which PLAY uses on the
    /// title, and that must bring no warning, since the test below allows only the one about J.
    /// </summary>
    private const string Remap = """
        {
          "LEFT": { "key": "J", "pad": "DpadUp" },
          "GAME A": { "key": "9" },
          "PLAY": { "key": "Space" },
          "BACK": { "key": "Q", "pad": "Start" },
          "NEXT PAGE": { "key": "N" },
          "RIGHT": { "key": "J" }
        }
        """;

    /// <summary>
    /// The language is stored before the app starts, so the scene comes up in it, and one frame
    /// runs before the test looks. Passing null for controls runs without a controls file.
    /// </summary>
    private static HeadlessApp Start(string scene, string? controls = Remap, bool english = true)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PlayData.LanguageKey, english ? 1 : 0);
        var app = HeadlessApp.Start(scene, new HeadlessOptions { Preferences = prefs, ControlsJson = controls });
        app.Step(Dt);
        return app;
    }

    /// <summary>
    /// Where an entry leaves out the pad, the row expects the button's usual one: GAME A moves to 9
    /// but keeps FaceDown, printed as "pad A".
    /// </summary>
    [Theory]
    [InlineData("Moatrun", "LeftSwitch", "LeftSwitch/LeftSwitchHint", Key.J, PadButton.DpadUp, "J · pad ▲")]
    [InlineData("Moatrun", "GameAKey", "GameAKey/GameAKeyHint", Key.D9, PadButton.FaceDown, "9 · pad A")]
    [InlineData("Moatrun", "RightSwitch", "RightSwitch/RightSwitchHint", Key.D, PadButton.DpadRight, "D · pad ▶")] // its entry clashes
    [InlineData("HS_Title", "PlayButton", "PlayButton/PlayButtonHint", Key.Space, PadButton.Start, "Space · pad Start")]
    [InlineData("Option", "BackButton", "SystemIcons/BackButton/Hint", Key.Q, PadButton.Start, "Q · pad Start")]
    [InlineData("Moatrun_Manual", "BackButton", "BackButton/Hint", Key.Q, PadButton.Start, "Q · pad Start")]
    [InlineData("Moatrun_Manual", "NextButton", "NextButton/Hint", Key.N, PadButton.DpadRight, "N · pad ▶")]
    public void The_file_reaches_the_buttons_and_their_hints_in_every_scene(string scene, string button, string hint, Key key, PadButton pad, string print)
    {
        using var app = Start(scene);
        var b = app.Find(button).GetComponent<Button>()!;
        Assert.Equal((key, pad), (b.Shortcut, b.GamepadButton));
        Assert.Equal(print, app.Find(hint).GetComponent<Text>()!.Value);
        // The clashing entry was said once, as a warning, and nothing else was.
        var warning = Assert.Single(app.MemoryLog.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"RIGHT\": key J is already LEFT's in the game", warning.Message);
    }

    /// <summary>
    /// The hint is found here by its own name, not by a path under its button as in the rows above.
    /// </summary>
    [Fact]
    public void A_hint_on_a_button_that_is_not_its_parent_follows_that_button()
    {
        using var app = Start("HS_Title", """{ "CLOSE": { "key": "X", "pad": "FaceDown" } }""");
        Assert.Equal("X · pad A", app.Find("CloseHint").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// Only the letter follows the file: the left arrow is still listed beside the new J.
    /// </summary>
    [Theory]
    [InlineData(true, "ManualTextRight_EN", "Moves Wrigg one step to the left.   Key J or ←, pad d-pad up", "Key 9, pad A (cross)")]
    [InlineData(false, "ManualTextRight", "ウリッグを左に１歩動かします。　キーJ・←、パッド十字上", "キー9、パッドA（×）")]
    public void The_manuals_controls_page_names_the_keys_the_switches_have_now(bool english, string column, string leftLine, string gameALine)
    {
        using var app = Start("Moatrun_Manual", english: english);
        ManualManager.OpenAtControls(app.App);
        var lines = app.Find(column).GetComponent<Text>()!.Value.Split('\n');
        Assert.Equal(leftLine, lines[0]);
        Assert.Equal(gameALine, lines[4]);
        // A brace left in the text would be a placeholder that nothing filled in.
        Assert.DoesNotContain(lines, l => l.Contains('{'));
        // Under the switches, the program's keys and the other screens', every one written out.
        var others = app.Find("ManualOtherKeys").GetComponent<Text>()!.Value;
        Assert.DoesNotContain('{', others);
        foreach (var key in new[] { "V", "F1", "F11", "F12", "Escape", "Enter", "Backspace" })
            Assert.Contains(key, others);
    }

    /// <summary>
    /// Pages 1 and 6 are the same page in English and Japanese. RIGHT still shows D, because its
    /// clashing entry was refused.
    /// </summary>
    [Theory]
    [InlineData(1, "Keys:  LEFT J  ·  RIGHT D  ·  GAME A 9  ·  GAME B 2  ·  TIME T  ·  ACL R  ·  MENU M  ·  COIN C")]
    [InlineData(6, "キー：LEFT J・RIGHT D・GAME A 9・GAME B 2・TIME T・ACL R・MENU M・COIN C")]
    public void The_line_under_the_labelled_handheld_names_the_keys_the_switches_have_now(int page, string line)
    {
        using var app = Start("Moatrun_Manual", english: page == 1);
        app.App.Find("ManualManager")!.GetComponent<ManualManager>()!.setManualPage(page);
        Assert.Equal(line, app.Find("ManualKeys").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The controls page is 2 in English and 7 in Japanese, so the language decides the page as
    /// well as which text column is enabled.
    /// </summary>
    [Theory]
    [InlineData("Moatrun", true, 2)]
    [InlineData("HS_Title", true, 2)]
    [InlineData("Option", false, 7)]
    [InlineData("HS_Title", false, 7)]
    public void F1_opens_the_controls_page_and_back_returns_to_where_it_was_pressed(string scene, bool english, int page)
    {
        using var app = Start(scene, controls: null, english: english);
        app.Advance(0.5f, Dt);
        app.PressKey(Key.F1);
        app.Step(Dt);
        app.Step(Dt);
        Assert.Equal("Moatrun_Manual", app.SceneName);
        var manual = app.Find("ManualManager").GetComponent<ManualManager>()!;
        Assert.Equal(page, manual.DispPageNum);
        Assert.True(app.Find(english ? "ManualTextRight_EN" : "ManualTextRight").GetComponent<Text>()!.Enabled);

        app.Click("BackButton");
        // The way back takes TitleMoveTime; the extra tenth of a second makes sure it has run out
        // before the scene is checked.
        app.Advance(GameManager.TitleMoveTime + 0.1f, Dt);
        Assert.Equal(scene, app.SceneName);

        // The title's own way in still opens at the cover and leads back to the title.
        app.App.LoadScene("Moatrun_Manual");
        app.Step(Dt);
        app.Step(Dt);
        // Page 0 shows that the earlier F1 left nothing behind: neither the page it opened at nor,
        // below, the scene it returned to.
        Assert.Equal(0, app.Find("ManualManager").GetComponent<ManualManager>()!.DispPageNum);
        app.Click("BackButton");
        app.Advance(GameManager.TitleMoveTime + 0.1f, Dt);
        Assert.Equal("HS_Title", app.SceneName);
    }

    [Fact]
    public void F1_in_the_manual_turns_to_the_controls_page()
    {
        using var app = Start("Moatrun_Manual", controls: null);
        var manual = app.Find("ManualManager").GetComponent<ManualManager>()!;
        app.Click("NextButton");
        app.Click("NextButton");
        app.Click("NextButton");
        // Three clicks go past the controls page, so F1 has to turn back from 3 to 2 and the test
        // cannot pass by standing still.
        Assert.Equal(3, manual.DispPageNum);
        app.PressKey(Key.F1);
        app.Step(Dt);
        app.Step(Dt);
        Assert.Equal("Moatrun_Manual", app.SceneName);
        // Read from the component found before F1 was pressed, so the open manual itself must turn
        // the page; a freshly loaded scene would not satisfy this.
        Assert.Equal(2, manual.DispPageNum);
        Assert.True(app.Find("ManualTextRight_EN").GetComponent<Text>()!.Enabled);
    }
}
