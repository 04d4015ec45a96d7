using Moatrun.Platform;
using Moatrun.Tests.Game;

namespace Moatrun.Tests.Panel;

public class HandheldLookTests
{
    private static float Drawn(GameScene g, string name) => g.Host.Find(name).GetComponent<Image>()!.DrawnAlpha;

    [Theory]
    [InlineData(false, 1.0f, 0.015f)]
    [InlineData(true, 0.5f, 0.01f)]
    public void Playfield_figures_show_when_their_segment_is_unlit_and_hide_as_ghosts_when_lit(bool oldLook, float on, float off)
    {
        using var g = new GameScene(seed: p => p.SetInt("LCD", oldLook ? 1 : 0));
        g.Advance(0.5f);
        g.Host.PointerDown("GameAKey");
        g.Host.PointerUp("GameAKey");
        g.Advance(0.5f);

        // Wrigg stands on the start square: its segment is unlit, so the figure is drawn at the lit opacity.
        Assert.False(g.Lit("Player0"));
        Assert.Equal(on, Drawn(g, "Player0"), 2);
        // An empty square is lit and reads as a faint ghost.
        Assert.True(g.Lit("Player2"));
        Assert.InRange(Drawn(g, "Player2"), off - 0.002f, off + 0.002f);
        // Ordinary segments are drawn as they are lit: the score digit shows (over the ghost of its bars), the
        // ladder is a ghost.
        Assert.Equal(on, 1 - (1 - off) * (1 - Drawn(g, "Number_M0")), 2);
        // (unlit since the scene began, it keeps the creation fade's faint ghost in either look)
        Assert.InRange(Drawn(g, "Hashigo0"), 0.005f, 0.02f);
        // The shadow under a segment follows its drawn opacity, so it is set on every LCD picture.
        Assert.All(new[] { "Player0", "Light1", "Spot1", "Hashigo0", "Number_M0", "MissText", "Mark" },
            n => Assert.True(g.Host.Find(n).GetComponent<Image>()!.ShadowStrength > 0, n));
    }

    [Fact]
    public void The_body_mark_takes_the_ink_of_the_look()
    {
        using var normal = new GameScene();
        normal.Step();
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), normal.Host.Find("Mark").GetComponent<Image>()!.Color);
        using var old = new GameScene(seed: p => p.SetInt("LCD", 1));
        old.Step();
        Assert.Equal(new Color(0.62f, 0.39f, 0.19f, 0.5f), old.Host.Find("Mark").GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData("LeftSwitch", Key.A)]
    [InlineData("RightSwitch", Key.D)]
    [InlineData("GameAKey", Key.D1)]
    [InlineData("GameBKey", Key.D2)]
    [InlineData("TimeKey", Key.T)]
    [InlineData("AclSwitch", Key.R)]
    [InlineData("MenuSwitch", Key.M)]
    [InlineData("CoinButton", Key.C)]
    public void Every_switch_looks_pressed_while_held_has_a_key_and_pulses_when_vibration_is_on(string name, Key key)
    {
        using var g = new GameScene(seed: p => p.SetInt("VIBRATE", 1));
        g.Step();
        var o = g.Host.Find(name);
        var image = o.GetComponent<Image>()!;
        var button = o.GetComponent<Button>()!;
        Assert.Equal(key, button.Shortcut);
        Assert.NotEqual(PadButton.None, button.GamepadButton);
        var normal = image.Picture!.Path;
        g.Host.PointerDown(name);
        g.Step();
        Assert.Equal(normal + "_Pressed", image.Picture!.Path);
        Assert.Equal([33L], g.Host.Vibrator.Pulses);
        g.Host.PointerUp(name);
        g.Step();
        Assert.Equal(normal, image.Picture!.Path);
    }

    [Fact]
    public void No_two_switches_share_a_key_or_a_pad_button_and_none_takes_the_arrows_or_z()
    {
        using var g = new GameScene();
        var names = new[] { "LeftSwitch", "RightSwitch", "GameAKey", "GameBKey", "TimeKey", "AclSwitch", "MenuSwitch", "CoinButton" };
        var buttons = names.Select(n => g.Host.Find(n).GetComponent<Button>()!).ToList();
        Assert.Equal(names.Length, buttons.Select(b => b.Shortcut).Distinct().Count());
        Assert.Equal(names.Length, buttons.Select(b => b.GamepadButton).Distinct().Count());
        Assert.DoesNotContain(buttons, b => b.Shortcut is Key.Left or Key.Right or Key.Z or Key.Escape or Key.F11 or Key.F12);
    }
}
