using System.Text.RegularExpressions;
using SkiaSharp;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The renderer's layer of unchanged drawings, in a real window: the frames it makes are the frames drawn whole,
/// pixel for pixel, a change to a drawing in the layer shows in the very frame it is made, and a drawing that a
/// changing one under it overlaps stays out of the layer. Frames drawn and shown only where they change add up,
/// on the screen itself, to the frame drawn whole.
/// </summary>
[Collection("window")]
public sealed partial class LayerTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-layer-").FullName;

    // The probe's frames (see the test app's LayerProbe) and where the layer scene puts things, on the canvas.
    private const int SteadyAt = 150, ChangeAt = 200;
    private const float PanelX = 640, PanelY = 560;

    [Fact]
    public void Frames_from_the_layer_are_the_frames_drawn_whole_and_a_change_shows_at_once()
        => Compare(display, "960x540");

    [Fact]
    public void On_a_high_density_desktop_the_layer_has_the_real_pixels()
    {
        using var hidpi = VirtualDisplay.WithContentScale(2);
        Compare(hidpi, "480x270");
    }

    [Fact]
    public void What_the_screen_shows_of_frames_drawn_in_parts_is_the_frame_drawn_whole()
    {
        // Frames that change a little are drawn and put on the window only where they change; the rest of the
        // window keeps what earlier frames put there. After a few hundred such frames (a rectangle every frame,
        // others now and then, a label, a picture going and coming back, one leaving the layer), the screen itself
        // must show exactly the frame drawn whole. The whole window is never shown again meanwhile.
        using var screen = VirtualDisplay.WithScreenFile();
        var folder = Directory.CreateDirectory(Path.Combine(dir, "parts")).FullName;
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", FixtureScene.Content, "--scene", "Parts", "--capture-dir", folder, "--data-dir", Path.Combine(dir, "data"),
             "--size", "960x540", "--title", "Parts", "--verbose", "--redraw-every", "1000"],
            screen.Display, lifetime: TimeSpan.FromSeconds(60));
        app.WaitFor("still", 40);
        var at = screen.WindowPosition(screen.FindWindow("Parts", TimeSpan.FromSeconds(5)));
        // The frame that stood still is on the screen within a frame or two.
        Thread.Sleep(300);
        using var seen = ScreenFile.Grab(screen.ScreenFile!, at.X, at.Y, 960, 540);
        File.WriteAllText(Path.Combine(folder, "go"), "");
        using var whole = new Shot(app.WaitFor("captured", 30).Split(' ')[1]);
        Assert.Equal(0, app.WaitForExit(30));
        Assert.Contains("frames shown in part where they change", app.StandardError);
        var differing = 0;
        var first = "";
        for (var y = 0; y < whole.Height; y++)
            for (var x = 0; x < whole.Width; x++)
                if (seen.Pixel(x, y) != whole.Pixel(x, y) && differing++ == 0) first = $"({x}, {y}): {seen.Pixel(x, y)} against {whole.Pixel(x, y)}";
        Assert.True(differing == 0, $"{differing} pixels of the screen differ from the frame drawn whole, first at {first}");
    }

    private void Compare(VirtualDisplay on, string size)
    {
        var (layered, paints) = Run(on, size, layer: true);
        var (whole, _) = Run(on, size, layer: false);

        foreach (var at in new[] { SteadyAt, ChangeAt, ChangeAt + 1 })
        {
            using var a = new Shot(layered[at]);
            using var b = new Shot(whole[at]);
            Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
            var differing = 0;
            var first = "";
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                    if (a.Pixel(x, y) != b.Pixel(x, y) && differing++ == 0) first = $"({x}, {y}): {a.Pixel(x, y)} against {b.Pixel(x, y)}";
            Assert.True(differing == 0, $"frame {at}: {differing} pixels differ from the frame drawn whole, first at {first}");
        }

        using (var steady = new Shot(layered[SteadyAt]))
            Assert.True(steady.At(PanelX, PanelY) is { Red: > 150, Green: < 80 }, $"panel before the change: {steady.At(PanelX, PanelY)}");
        using (var changed = new Shot(layered[ChangeAt]))
            Assert.True(changed.At(PanelX, PanelY) is { Green: > 150, Red: < 80 }, $"panel in the frame of the change: {changed.At(PanelX, PanelY)}");

        // By the steady frame the picture, the panel, the label and the stripes were in the layer, and the
        // flickering rectangle and the picture over it out; after the change only the first stayed.
        Assert.Contains((4, 2), paints);
        Assert.Contains((1, 4), paints);
    }

    private (Dictionary<int, string> Shots, List<(int In, int Over)> Paints) Run(VirtualDisplay on, string size, bool layer)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dir, layer ? "layer" : "whole")).FullName;
        var args = new List<string> { "--content", FixtureScene.Content, "--scene", "Layer", "--capture-dir", folder,
            "--data-dir", Path.Combine(dir, "data"), "--size", size, "--verbose" };
        if (!layer) args.Add("--no-layer");
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"), args, on.Display, lifetime: TimeSpan.FromSeconds(60));
        var shots = new Dictionary<int, string>();
        for (var i = 0; i < 3; i++)
        {
            var parts = app.WaitFor("captured", 30).Split(' ');
            shots[int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)] = parts[2];
        }
        Assert.Equal(0, app.WaitForExit(30));
        var paints = new List<(int, int)>();
        foreach (Match m in PaintLine().Matches(app.StandardError))
            paints.Add((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
                int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)));
        if (!layer) Assert.Empty(paints);
        return (shots, paints);
    }

    [GeneratedRegex(@"layer painted: (\d+) drawings in it, (\d+) over it")]
    private static partial Regex PaintLine();

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
