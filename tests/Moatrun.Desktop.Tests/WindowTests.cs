using Moatrun.Platform.Desktop.Overlays;

using static Moatrun.Desktop.Tests.FixtureScene;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The desktop host in a real window on an X display: a fixture scene with an SVG picture, a Japanese label and a
/// button, pressed with the display's own mouse and keyboard, captured to PNG, and closed through the dialog.
/// </summary>
[Collection("window")]
public sealed class WindowTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-window-").FullName;

    [Fact]
    public void Window_draws_the_scene_routes_the_mouse_and_keys_captures_and_closes_through_the_dialog()
    {
        var title = "Moatrun window test " + Guid.NewGuid().ToString("N")[..8];
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", Content, "--scene", "Fixture",
             "--capture-dir", dir, "--data-dir", Path.Combine(dir, "data"), "--title", title, "--size", "960x540",
             "--frames", "3600"],
            display.Display, lifetime: TimeSpan.FromSeconds(60));
        app.WaitFor("ready");
        var window = display.FindWindow(title, TimeSpan.FromSeconds(15));
        var (w, h) = display.WindowSize(window);
        Assert.True(w > 0 && h > 0, $"window size {w}x{h}");

        // A press and release on the button is a down, an up and a click.
        Click(display, window, w, h, TargetX, TargetY);
        Assert.Equal("down Target", app.WaitFor("down"));
        Assert.Equal("up Target", app.WaitFor("up"));
        Assert.Equal("click Target", app.WaitFor("click"));

        // Pressed on the button, let go on the background: an up without a click.
        Move(display, window, w, h, TargetX, TargetY);
        display.Xdo("mousedown", "1", "sleep", "0.1");
        app.WaitFor("down Target");
        Move(display, window, w, h, 640, 40);
        display.Xdo("sleep", "0.1", "mouseup", "1");
        app.WaitFor("up Target");

        // The button's shortcut key works it like a finger.
        display.Xdo("keydown", "space", "sleep", "0.1", "keyup", "space");
        app.WaitFor("down Target");
        app.WaitFor("up Target");
        Assert.Equal("click Target", app.WaitFor("click"));

        // F12 captures the frame, as drawn.
        display.Xdo("key", "F12");
        var captured = app.WaitFor("captured").Split(' ');
        Assert.Equal($"{w}x{h}", captured[2]);
        using (var shot = new Shot(captured[1]))
        {
            Assert.Equal((w, h), (shot.Width, shot.Height));
            AssertNear(Background, shot.At(640, 40), "background");
            AssertMarkDrawnSharp(shot);
            AssertStripesResolved(shot);
            // The label: ink on both sides of its centre (the Japanese word and the Latin one), on a light ground.
            var left = shot.DarkShare(400, 570, 240, 80, 100);
            var right = shot.DarkShare(680, 570, 200, 80, 100);
            Assert.True(left is > 0.03 and < 0.6, $"Japanese half of the label: {left:P0} ink");
            Assert.True(right is > 0.03 and < 0.6, $"Latin half of the label: {right:P0} ink");
            var button = shot.At(TargetX, TargetY);
            Assert.True(button.Blue > 150 && button.Red < 80, $"button colour {button}");
        }

        // Escape opens the dialog; while it is open the scene gets no pointer input.
        display.Xdo("key", "Escape");
        app.WaitFor("dialog");
        Click(display, window, w, h, TargetX, TargetY);
        display.Xdo("key", "F12");
        var dialogShot = app.WaitFor("captured").Split(' ')[1];
        using (var shot = new Shot(dialogShot))
        {
            // The panel's cream body, lighter than the dimmed scene around it.
            var panel = shot.At(300, 360);
            Assert.True(Shot.Brightness(panel) > 200, $"dialog panel {panel}");
            var shaded = shot.At(640, 40);
            Assert.True(Shot.Brightness(shaded) < Shot.Brightness(Background) * 0.6, $"shade over the scene {shaded}");
        }

        // "Yes" answers, and the test app quits on it: the window closes by itself with exit code 0.
        var yes = Moatrun.Platform.Desktop.Overlays.DesktopDialog.YesButton;
        Click(display, window, w, h, yes.X + yes.Width / 2, yes.Y + yes.Height / 2);
        Assert.Equal("answer True", app.WaitFor("answer"));
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("closed 0", app.Seen);

        var afterDialog = app.Seen.SkipWhile(l => l != "dialog").ToList();
        Assert.DoesNotContain(afterDialog, l => l.EndsWith(" Target", StringComparison.Ordinal));
        Assert.Equal(2, app.Seen.Count(l => l == "click Target"));
        // Raylib's own F12 screenshot must not land in the working directory.
        Assert.Empty(Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png"));
    }

    [Fact]
    public void A_tap_whose_press_and_release_fall_between_two_frames_is_a_click()
    {
        var title = "Moatrun tap test " + Guid.NewGuid().ToString("N")[..8];
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", Content, "--scene", "Fixture", "--data-dir", Path.Combine(dir, "data"), "--title", title,
             "--size", "960x540", "--frames", "3600"],
            display.Display, lifetime: TimeSpan.FromSeconds(45));
        app.WaitFor("ready");
        var window = display.FindWindow(title, TimeSpan.FromSeconds(15));
        var (w, h) = display.WindowSize(window);
        // xdotool's click sends the press and the release at once, as a touchpad's tap does: both land in one
        // poll of the window's events, where the button is never seen down.
        Move(display, window, w, h, TargetX, TargetY);
        for (var i = 0; i < 3; i++)
        {
            display.Xdo("click", "1");
            Assert.Equal("down Target", app.WaitFor("down", 10));
            Assert.Equal("up Target", app.WaitFor("up", 10));
            Assert.Equal("click Target", app.WaitFor("click", 10));
        }
    }

    [Fact]
    public void On_a_high_density_desktop_pictures_are_rasterised_at_the_real_pixels_and_the_mouse_still_lands()
    {
        using var hidpi = VirtualDisplay.WithContentScale(2);
        var title = "Moatrun hidpi test " + Guid.NewGuid().ToString("N")[..8];
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", Content, "--scene", "Fixture", "--capture-dir", dir, "--data-dir", Path.Combine(dir, "data"),
             "--title", title, "--size", "480x270", "--frames", "3600"],
            hidpi.Display, lifetime: TimeSpan.FromSeconds(45));
        app.WaitFor("ready");
        var window = hidpi.FindWindow(title, TimeSpan.FromSeconds(15));
        // 480 x 270 in desktop units is twice that many pixels.
        var (w, h) = hidpi.WindowSize(window);
        Assert.Equal((960, 540), (w, h));
        Click(hidpi, window, w, h, TargetX, TargetY);
        Assert.Equal("click Target", app.WaitFor("click"));
        hidpi.Xdo("key", "F12");
        var captured = app.WaitFor("captured").Split(' ');
        Assert.Equal("960x540", captured[2]);
        using var shot = new Shot(captured[1]);
        AssertMarkDrawnSharp(shot);
        AssertStripesResolved(shot);
    }

    [Fact]
    public void Pictures_kept_on_disk_draw_the_same_frame_and_a_broken_cache_file_is_drawn_again()
    {
        var cache = Path.Combine(dir, "cache");
        byte[] Frame(string name)
        {
            var shot = Path.Combine(dir, name + ".png");
            using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
                ["--content", Content, "--scene", "Fixture", "--data-dir", Path.Combine(dir, "data"), "--size", "960x540",
                 "--cache-dir", cache, "--script", $"5:shot {shot};6:quit"],
                display.Display, lifetime: TimeSpan.FromSeconds(45));
            Assert.Equal(0, app.WaitForExit(40));
            using var bitmap = SkiaSharp.SKBitmap.Decode(shot);
            return bitmap.Bytes;
        }

        // The first run draws from the SVGs and keeps what it made; the second draws from the disk alone.
        var cold = Frame("cold");
        var rasters = Directory.GetFiles(Path.Combine(cache, "pictures"), "*.rgba");
        Assert.NotEmpty(rasters);
        Assert.Equal(cold, Frame("warm"));

        // A file cut short, or of another picture's size, is not used: the picture is made again, the same.
        var lengths = rasters.Select(f => new FileInfo(f).Length).ToArray();
        foreach (var f in rasters) File.WriteAllBytes(f, File.ReadAllBytes(f)[..(int)(new FileInfo(f).Length / 2)]);
        Assert.Equal(cold, Frame("broken"));
        Assert.Equal(lengths, rasters.Select(f => new FileInfo(f).Length).ToArray());
        using (var shot = new Shot(Path.Combine(dir, "broken.png"))) AssertMarkDrawnSharp(shot);
    }

    [Fact]
    public void Steady_frames_of_the_window_allocate_nothing()
    {
        // The probe in the fixture scene measures frames 60 to 180, long after the pictures and font are made.
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", Content, "--scene", "Fixture",
             "--data-dir", Path.Combine(dir, "data"), "--size", "640x360", "--frames", "200"],
            display.Display, lifetime: TimeSpan.FromSeconds(45));
        Assert.StartsWith("allocated 0 bytes", app.WaitFor("allocated", 30));
        Assert.Equal(0, app.WaitForExit());
    }

    [Fact]
    public void Game_opens_its_window_and_closes_cleanly_after_a_number_of_frames()
    {
        using var app = new ChildApp(Tools.BuiltDll("GameDll"), ["--frames", "30", "--data-dir", Path.Combine(dir, "data")],
            display.Display, lifetime: TimeSpan.FromSeconds(45), env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache") });
        Assert.Equal(0, app.WaitForExit(40));
        Assert.DoesNotContain("error", app.StandardError, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("missing", "is not there; the window has none.")]
    [InlineData("not a picture", "could not be read as a picture; the window has none.")]
    public void An_icon_asked_for_that_cannot_be_had_is_a_warning_and_the_window_opens_without_one(string what, string message)
    {
        var icon = Path.Combine(dir, "icon.png");
        if (what == "not a picture") File.WriteAllText(icon, "not a PNG");
        using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", Content, "--scene", "Fixture", "--data-dir", Path.Combine(dir, "data"), "--size", "640x360", "--frames", "3", "--icon", icon],
            display.Display, lifetime: TimeSpan.FromSeconds(45));
        Assert.Equal(0, app.WaitForExit(40));
        Assert.Contains($"moatrun: warning: The window's icon {icon} {message}", app.StandardError);
    }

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
