/*
 * Follows whole trips between the title and the other scenes in a single headless run, where
 * player data and the music channel outlive each scene change. One test carries a chosen character
 * into the game and back with a new record. The other visits the options and the manual while a
 * helper watches the music in every frame, then starts the game and expects silence.
 */
using Moatrun.Tests.Data;

namespace Moatrun.Tests.Frontend;

public class TitleFlowTests
{
    [Fact]
    public void The_character_chosen_on_the_title_plays_in_the_game_and_MENU_brings_it_back_with_its_new_record()
    {
        using var t = new TitleScene();
        t.Step();
        t.Host.Click("CharButton");
        t.Advance(0.3f);
        t.Host.Click("Char3");
        t.Host.Click("CloseButton");
        t.Advance(0.3f);
        t.Host.Click("PlayButton");
        // No frame has run since the click, so the press itself must stop the music, not the scene
        // change that follows it.
        Assert.False(t.Music.IsPlaying);
        t.Advance(0.9f);

        Assert.Equal("Moatrun", t.Host.SceneName);
        Assert.Equal("Image/Body/Wrigg/Shippo", t.ImageOf("Mark").Picture!.Path);
        Assert.False(t.Music.IsPlaying);
        // A game of this character sets a record, then MENU goes back.
        t.Pd.SetHiscore(123, gameAFlag: true);
        // The record was stored without naming a character, so its later appearance under
        // character 3 shows that the choice was still in force in the game scene.
        t.Host.Click("MenuSwitch");
        t.Advance(0.9f);

        Assert.Equal("HS_Title", t.Host.SceneName);
        Assert.Equal(3, t.Pd.GetSelectCharacterNum());
        Assert.Equal("Shippo", t.TextOf("CharButton/CharText"));
        Assert.Equal(ShippedTables.Rule(3, japanese: false), t.TextOf("RuleText"));
        Assert.Equal(CharButton.SelectedColor, t.ImageOf("Char3").Color);
        Assert.Equal(CharButton.UnselectedColor, t.ImageOf("Char0").Color);
        Assert.Equal("GAME A\t:\t123\nGAME B\t:\t0", t.TextOf("HiScoreText"));
        // The title is set up afresh: its music again from the start, its icons rising again.
        Assert.True(t.Music.IsPlaying);
        // One start belongs to the first title and one to the return. The game stopped the music,
        // so coming back has to start it again.
        Assert.Equal(2, t.Host.Audio.Played.Count(p => p == "Acoustic_Dub@0.8"));
        t.Advance(0.3f);
        // The icons begin below the screen, so standing at 54 again after 0.3 s means that the
        // rise was replayed and has finished.
        Assert.Equal(54f, t.Y("PlayButton"));
        Assert.False(t.Gtm.IsLeaving);
        // One player data store, one game-services client for the whole run.
        Assert.Single(t.Host.App.Roots, o => o.Name == "PlayData");
        Assert.Equal(1, t.Services.InitialiseCount);
    }

    [Fact]
    public void The_title_music_runs_on_through_the_options_and_the_manual_and_only_play_stops_it()
    {
        using var t = new TitleScene();
        t.Step();
        // The name BackButton serves twice: on the title it opens the options, and in the options
        // and the manual it returns to the title.
        foreach (var (menu, scene) in new[] { ("BackButton", "Option"), ("ManualButton", "Moatrun_Manual") })
        {
            t.Host.Click(menu);
            WhileMusicPlays(t, until: () => t.Host.SceneName == scene);
            t.Advance(0.2f);
            t.Host.Click("BackButton");
            WhileMusicPlays(t, until: () => t.Host.SceneName == "HS_Title");
            t.Advance(0.5f);
        }
        // Started once, when the title first came, and never again.
        Assert.Equal(1, t.Host.Audio.Played.Count(p => p.StartsWith("Acoustic_Dub@", StringComparison.Ordinal)));

        t.Host.Click("PlayButton");
        Assert.False(t.Music.IsPlaying);
        t.Advance(0.9f);
        Assert.Equal("Moatrun", t.Host.SceneName);
        Assert.False(t.Music.IsPlaying);
    }

    /// <summary>
    /// Steps one frame at a time until the condition holds, checking the music before each step. At
    /// most 200 frames are run, 200 / 64 = 3.125 s, so a scene that never loads fails the test
    /// instead of hanging it.
    /// </summary>
    private static void WhileMusicPlays(TitleScene t, Func<bool> until)
    {
        for (var frame = 0; !until(); frame++)
        {
            Assert.True(frame < 200, "the scene never came");
            Assert.True(t.Music.IsPlaying, $"the music stopped in {t.Host.SceneName}");
            t.Step();
        }
        // The loop ends as soon as the condition holds, before its own music check, so the frame
        // in which the new scene arrived is checked here.
        Assert.True(t.Music.IsPlaying, $"the music stopped on the way to {t.Host.SceneName}");
    }
}
