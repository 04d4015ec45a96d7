using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

public sealed class SettingsInTheGameTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Settings_switched_on_the_options_screen_change_the_game_that_follows(bool switched)
    {
        using var s = new FrontEnd("Option");
        s.Step();
        if (switched)
        {
            s.Click("LcdButton");
            s.Click("ReflectorButton");
            s.Click("BgmButton");
        }
        s.Visit("Moatrun");
        s.Advance(0.5f);

        // The ink of the panel: the old brown at half opacity, or near-black.
        var digit = s.ImageOf("Number_M0");
        var ink = switched ? new Color(0.62f, 0.39f, 0.19f, 0.5f) : new Color(0.1f, 0.1f, 0.1f, 1f);
        Assert.Equal(ink.WithAlpha(1), digit.Color.WithAlpha(1));
        // The reflector plate over the panel.
        var plate = s.Host.App.FindIncludingInactive("Hanshaban")!;
        Assert.Equal(switched, plate.ActiveSelf && plate.GetComponent<Image>()!.Enabled);

        // The music with a game.
        s.Click("GameAKey");
        s.Advance(0.2f);
        var music = AudioManager.GetInstance(s.Host.App)!.BgmChannel!;
        Assert.Equal(switched, music.IsPlaying && music.Clip?.Name == "Acoustic_Dub");
    }
}
