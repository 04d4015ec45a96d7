using static Moatrun.GameManager;

namespace Moatrun.Tests.Frontend;

public class TitleMenuTests
{
    public static TheoryData<string, string, float, string, bool> Presses => new()
    {
        // button, its sound, the wait, where it leads, whether the title music goes on meanwhile
        { "PlayButton", "got@1", GameTitle_GameStartTime, "Moatrun", false },
        { "ManualButton", "obj@1", GameTitle_ManualStartTime, "Moatrun_Manual", true },
        { "BackButton", "obj@0.8", GameTitle_BackStartTime, "Option", true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_menu_press_sounds_waits_its_time_ignores_further_presses_and_leads_to_its_scene(
        string button, string sound, float wait, string scene, bool musicGoesOn)
    {
        using var t = new TitleScene();
        t.Advance(0.5f);
        var mark = t.SoundMark;
        t.Host.Click(button);
        Assert.Equal([sound], t.SoundsSince(mark));
        Assert.True(t.Gtm.IsLeaving);
        Assert.Equal(musicGoesOn, t.Music.IsPlaying);

        // Another menu press, and a character press, while the title waits: no sound, no change of destination.
        t.Step();
        t.Host.Click(button == "PlayButton" ? "BackButton" : "PlayButton");
        t.Host.Click("Char3");
        Assert.Equal([sound], t.SoundsSince(mark));
        Assert.Equal(0, t.Pd.GetSelectCharacterNum());

        // The scene changes in the first frame in which the wait is passed, not before.
        var frames = 1;
        while (t.Host.SceneName == "HS_Title" && frames < 200)
        {
            Assert.Equal(musicGoesOn, t.Music.IsPlaying);
            t.Step();
            frames++;
        }
        Assert.Equal(scene, t.Host.SceneName);
        Assert.True(frames * TitleScene.Dt > wait, $"left after {frames} frames");
        Assert.True((frames - 1) * TitleScene.Dt <= wait, $"left only after {frames} frames");
    }

    [Fact]
    public void With_the_timer_exactly_at_the_wait_the_title_stays_and_leaves_in_the_next_frame()
    {
        using var t = new TitleScene();
        t.Step();
        t.Host.Click("PlayButton");
        // One frame as long as the wait: the title's timer then stands exactly at it.
        t.Host.Step(GameTitle_GameStartTime);
        Assert.Equal("HS_Title", t.Host.SceneName);
        t.Step();
        Assert.Equal("Moatrun", t.Host.SceneName);
    }

    [Fact]
    public void The_window_buttons_still_move_the_window_while_the_title_is_leaving()
    {
        using var t = new TitleScene();
        t.Step();
        t.Host.Click("ManualButton");
        var mark = t.SoundMark;
        t.Host.Click("CharButton");
        t.Advance(0.1f);
        Assert.Equal(["card-turn-over1@1"], t.SoundsSince(mark));
        Assert.True(t.Y("CharacterWindow") > GameTitleManager.CharacterWindowClosedY);
    }

    [Fact]
    public void A_menu_press_towards_a_scene_that_is_not_in_the_build_says_so_and_leaves_the_title_working()
    {
        var root = Game.ContentCopy.Make(c =>
        {
            File.Delete(Path.Combine(c, "Scenes", "Moatrun.json"));
            var option = Path.Combine(c, "Scenes", "Option.json");
            if (File.Exists(option)) File.Delete(option);
        });
        try
        {
            using var t = new TitleScene(contentRoot: root);
            t.Step();
            t.Host.Click("BackButton");
            t.Advance(0.7f);
            Assert.Equal("HS_Title", t.Host.SceneName);
            Assert.Single(t.Host.Log, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("'Option'", StringComparison.Ordinal));
            Assert.False(t.Gtm.IsLeaving);

            // Play is taken again; its wait passes with nowhere to go, and the music it stopped comes back.
            var mark = t.SoundMark;
            t.Host.Click("PlayButton");
            Assert.False(t.Music.IsPlaying);
            t.Advance(0.9f);
            Assert.Equal("HS_Title", t.Host.SceneName);
            Assert.Equal(["got@1", "Acoustic_Dub@0.8"], t.SoundsSince(mark));
            Assert.True(t.Music.IsPlaying);
            t.Host.Click("Char3");
            Assert.Equal(3, t.Pd.GetSelectCharacterNum());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
