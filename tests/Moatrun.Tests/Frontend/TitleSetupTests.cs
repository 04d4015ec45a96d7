/*
 * Checks the title scene as its set-up leaves it, and the first things that happen on it. The
 * tests start a headless title with chosen preferences or language, step it, and read texts,
 * pictures, colours and positions back from the scene objects. They cover the records and
 * character table, both languages including a change between visits, the timed rise of the menu
 * icons, and the quit question on Escape.
 */
using Moatrun.Platform;
using Moatrun.Tests.Data;

namespace Moatrun.Tests.Frontend;

public class TitleSetupTests
{
    [Fact]
    public void The_title_shows_the_box_name_version_records_and_characters_and_plays_its_music()
    {
        // The two records belong to different characters and different games. Character 0 must
        // show 572 for game A but 0 for game B, because the 31 is character 6's.
        using var t = new TitleScene(seed: p =>
        {
            p.SetInt(PlayData.ResultGameAKey + "0", 572);
            p.SetInt(PlayData.ResultGameBKey + "6", 31);
        });
        t.Step();

        Assert.Equal("Ver.0.0.0-test ", t.TextOf("Version"));
        var package = t.ImageOf("Package");
        Assert.True(package.Enabled);
        Assert.Equal("Image/Package/Moatrun/Moatrun", package.Picture!.Path);
        Assert.Equal(GameTexts.Of(t.Host.App).Title.Series, t.TextOf("VelmorText"));
        Assert.Equal(t.Pd.GetHandsetTitleName(3), t.TextOf("TitleText"));
        Assert.Equal(t.Pd.GetBackGroundColor(3), t.Host.App.Camera.BackgroundColor);

        // The records of the chosen character, character 0 at the start of a run: two lines, 0 written as "0".
        Assert.Equal("GAME A\t:\t572\nGAME B\t:\t0", t.TextOf("HiScoreText"));
        Assert.Equal("Default", t.TextOf("RuleTitle/Text"));
        Assert.Equal("Default", t.TextOf("CharButton/CharText"));
        Assert.Equal("Image/Body/Wrigg/Default", t.ImageOf("CharButton/CharImage").Picture!.Path);
        Assert.False(t.Active("RankButton"));

        // Every character of the table has its icon, picture and name; only the chosen one is lit.
        var table = CharacterTable.Of(t.Host.App);
        // The count is pinned so that the loop below can't pass by running over a short or empty
        // table.
        Assert.Equal(7, table.Count);
        for (var i = 0; i < table.Count; i++)
        {
            var picture = t.ImageOf($"Char{i}Image");
            Assert.True(picture.Enabled);
            Assert.Equal(table[i].PictureFolder, picture.Picture!.Path);
            Assert.Equal(table[i].Name, t.TextOf($"Char{i}Text"));
            Assert.Equal(i == 0 ? CharButton.SelectedColor : CharButton.UnselectedColor, t.ImageOf($"Char{i}").Color);
        }

        // The menu icons at full opacity; the title music loops at 0.8.
        foreach (var name in new[] { "PlayButton", "ManualButton", "BackButton" }) Assert.Equal(1f, t.ImageOf(name).Color.A);
        Assert.Equal("Acoustic_Dub", t.Music.Clip!.Name);
        Assert.True(t.Music.IsPlaying);
        Assert.True(t.Music.Loop);
        Assert.Equal(0.8f, t.Music.Volume);
        // The whole list is compared, so set-up may start the music once and must start no other
        // sound.
        Assert.Equal(["Acoustic_Dub@0.8"], t.Host.Audio.Played);
    }

    public static TheoryData<string, string, string, string, string> Languages => new()
    {
        { "en", "Select Character", "Play", "Manual", "Settings" },
        { "ja", "キャラクタの選択", "スタート", "説明書", "設定" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_the_title_follows_the_language(string language, string bar, string play, string manual, string settings)
    {
        // The expected rule comes from the shipped tables rather than the running scene, so the
        // test does not compare the title with itself.
        var rule = ShippedTables.Rule(0, japanese: language == "ja");
        using var t = new TitleScene(language);
        t.Step();
        Assert.Equal(bar, t.TextOf("CharacterWindow/Popup/BarTitle"));
        Assert.Equal(rule, t.TextOf("RuleText"));
        Assert.Equal(rule, t.TextOf("CharacterWindow/CharMessage"));
        Assert.Equal(play, t.TextOf("PlayButton/PlayButtonCaption"));
        Assert.Equal(manual, t.TextOf("ManualButton/ManualButtonCaption"));
        Assert.Equal(settings, t.TextOf("BackButton/BackButtonCaption"));

        // After a change of language (made in the options), the next visit writes every text in the new one.
        t.Pd.English.Flip();
        // The language is flipped in the running player data and the scene loaded again in the
        // same app, so the new texts must come from set-up reading that setting afresh.
        t.Host.App.LoadScene("HS_Title");
        t.Step();
        t.Step();
        // The bar title is compared with its exact text in the other language; for the rule and
        // the caption it is enough that they changed.
        var other = language == "en" ? "キャラクタの選択" : "Select Character";
        Assert.Equal(other, t.TextOf("CharacterWindow/Popup/BarTitle"));
        Assert.NotEqual(rule, t.TextOf("RuleText"));
        Assert.NotEqual(play, t.TextOf("PlayButton/PlayButtonCaption"));
    }

    [Fact]
    public void The_menu_icons_rise_one_after_another_to_54_and_the_character_button_with_the_first()
    {
        using var t = new TitleScene();
        (string Name, float Delay)[] icons = [("BackButton", 0f), ("ManualButton", 0.05f), ("PlayButton", 0.1f), ("CharButton", 0f)];
        // The start heights are read before any step, because the first frame already moves the
        // icons and would spoil the curve computed from them.
        var start = icons.Select(i => t.Y(i.Name)).ToArray();
        foreach (var s in start) Assert.True(s < 0, "the icons start below the screen");

        // Set-up is in the first frame, and that frame already shows the rise's first step: it runs from the
        // frame's start.
        var t0 = t.Host.App.Time;
        t.Step();
        // With the step before the loop this makes 31 frames, 31 / 64 = 0.484 s, and by then the
        // last icon, which sets off at 0.1 s, must have arrived.
        for (var frame = 0; frame < 30; frame++)
        {
            t.Step();
            var elapsed = t.Host.App.Time - t0;
            for (var k = 0; k < icons.Length; k++)
            {
                // The clamp holds an icon at its start until its delay is over and at 54 once it
                // is done. After 5 frames, 0.078 s, PlayButton is still at progress 0. At progress
                // 0.5 an icon has covered 1 - 0.5^4 = 0.9375 of its way.
                var progress = Math.Clamp((elapsed - icons[k].Delay) / GameTitleManager.IconMoveTime, 0, 1);
                // Ease-out quartic: most of the way in the first half.
                var want = start[k] + (54 - start[k]) * (1 - Math.Pow(1 - progress, 4));
                Assert.True(Math.Abs(t.Y(icons[k].Name) - want) < 0.01, $"{icons[k].Name} at {elapsed:0.000} s: {t.Y(icons[k].Name)}, want {want}");
            }
        }
        // During the rise 0.01 of error is allowed, but the resting place must be exactly 54, so
        // the last step has to set the target itself.
        foreach (var (name, _) in icons) Assert.Equal(54f, t.Y(name));
    }

    [Fact]
    public void Escape_on_the_title_asks_whether_to_quit()
    {
        using var t = new TitleScene();
        t.Step();
        t.Host.PressKey(Key.Escape);
        // The key press is only queued by the line above; the dialog is expected once a frame has
        // run.
        t.Step();
        Assert.True(t.Host.Dialog.IsOpen);
        Assert.Equal(GameTexts.Of(t.Host.App).Dialog.ExitQuestion, t.Host.Dialog.Message);
        t.Host.Dialog.Answer(false);
        Assert.False(t.Host.App.QuitRequested);
        // Answering no must leave the title able to ask again, so a second Escape has to open the
        // dialog anew before yes can request the quit.
        t.Host.PressKey(Key.Escape);
        t.Step();
        t.Host.Dialog.Answer(true);
        Assert.True(t.Host.App.QuitRequested);
    }
}
