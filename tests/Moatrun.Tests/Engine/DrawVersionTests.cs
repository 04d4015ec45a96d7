using System.Numerics;
using Moatrun.Platform;
using Moatrun.Tests.Game;

namespace Moatrun.Tests.Engine;

/// <summary>
/// The app's draw version: a host that finds it where it was draws last frame's picture again without looking at
/// the scene, so every change that shows must move it, and a value set to what it already is must not (a game sets
/// many values every frame, and a still scene would otherwise never be still).
/// </summary>
public class DrawVersionTests
{
    [Fact]
    public void Every_change_that_shows_moves_the_draw_version_and_setting_what_is_there_does_not()
    {
        using var host = Fixture.Start();
        host.Step();
        var app = host.App;
        var local = host.Find("Local");
        var shown = host.Find("Shown");
        var image = shown.GetComponent<Image>()!;
        var label = local.AddComponent<Text>();
        var hidden = app.FindIncludingInactive("Hidden")!;
        var picture = image.Picture!;
        image.Picture = null;

        // Each change is made twice: the first must move the version, the second (the same value) must not.
        var changes = new (string What, Action Change)[]
        {
            ("an image's picture", () => image.Picture = picture),
            ("an image's colour", () => image.Color = new Color(0.9f, 0.1f, 0.1f, 0.5f)),
            ("an image's aspect", () => image.PreserveAspect = true),
            ("an image's flip", () => image.FlipAlpha = 1.015f),
            ("an image's shadow offset", () => image.ShadowOffset = new Vector2(2, -2)),
            ("an image's shadow", () => image.ShadowStrength = 0.2f),
            ("an image's ghost", () => image.GhostAlpha = 0.1f),
            ("a label's string", () => label.Value = "12:34"),
            ("a label's size", () => label.FontSize = 40),
            ("a label's colour", () => label.Color = new Color(0.1f, 0.1f, 0.1f, 0.4f)),
            ("a label's alignment", () => label.Align = TextAlign.Right),
            ("a label's smallest size", () => label.MinPixelSize = 13),
            ("a rectangle's place", () => shown.Rect.AnchoredPosition = new Vector2(30, 5)),
            ("a rectangle's size", () => shown.Rect.Size = new Vector2(50, 25)),
            ("a rectangle's anchor", () => shown.Rect.Anchor = new Vector2(0, 1)),
            ("a rectangle's pivot", () => shown.Rect.Pivot = new Vector2(1, 0)),
            ("a rectangle's scale", () => shown.Rect.Scale = 2),
            ("a parent's rectangle", () => local.Rect.AnchoredPosition = new Vector2(-8, 8)),
            ("an object switched off", () => shown.SetActive(false)),
            ("an object switched on", () => hidden.SetActive(true)),
            ("a component disabled", () => image.Enabled = false),
        };
        foreach (var (what, change) in changes)
        {
            var before = app.DrawVersion;
            change();
            Assert.True(app.DrawVersion != before, $"{what} left the draw version where it was");
            before = app.DrawVersion;
            change();
            Assert.True(app.DrawVersion == before, $"{what}, set again to the same, moved the draw version");
        }

        // What takes effect at the end of the frame moves it then.
        var ends = new (string What, Action Change)[]
        {
            ("a component added", () => shown.AddComponent<Image>()),
            ("a component destroyed", () => app.Destroy(image)),
            ("an object destroyed", () => app.Destroy(hidden)),
            ("a scene loaded", () => app.LoadScene("Second")),
        };
        foreach (var (what, change) in ends)
        {
            var before = app.DrawVersion;
            change();
            host.Step();
            Assert.True(app.DrawVersion != before, $"{what} left the draw version where it was");
        }
    }

    [Fact]
    public void The_clock_stands_still_between_the_fades_of_its_seconds()
    {
        // Each second the clock mode draws a new picture, its segments fading over a few frames; the frames between
        // change nothing a host draws, though the game reads the clock and sets its readouts every frame.
        using var g = new GameScene(time: new DateTime(2026, 12, 23, 9, 5, 0, 500));
        g.Advance(2);
        var moved = new bool[120];
        for (var i = 0; i < moved.Length; i++)
        {
            var before = g.Host.App.DrawVersion;
            g.Step();
            moved[i] = g.Host.App.DrawVersion != before;
        }
        // Two seconds: two runs of changing frames, each a few frames long, and still frames between them.
        var runs = 0;
        var longest = 0;
        for (var i = 0; i < moved.Length; i++)
        {
            if (!moved[i]) continue;
            if (i == 0 || !moved[i - 1]) runs++;
            var n = 0;
            while (i + n < moved.Length && moved[i + n]) n++;
            longest = Math.Max(longest, n);
        }
        Assert.True(runs is >= 2 and <= 3, $"{runs} runs of changing frames in two seconds: {string.Concat(moved.Select(m => m ? '#' : '.'))}");
        Assert.True(longest <= 10, $"a run of {longest} changing frames: {string.Concat(moved.Select(m => m ? '#' : '.'))}");
    }
}
