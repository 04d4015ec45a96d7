using System.Diagnostics;
using Moatrun.Platform.Desktop.Window;
using SkiaSharp;
using static Moatrun.Desktop.Tests.FixtureScene;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The window on a desktop with a real window manager (openbox, and once fluxbox, on a screen of the test's own):
/// where the first window goes, the picture and the mouse after the window manager resizes it, fullscreen as the
/// window manager knows it, closing in every state, and frames nobody can see. The bare-display tests stay as they are.
/// </summary>
[Collection("window")]
public sealed class WindowManagerTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-wm-").FullName;

    private ChildApp Start(WindowManagerDesktop desk, string title, int frames = 3600, string? content = null)
        => new(Tools.BuiltDll("TestAppDll"),
            ["--content", content ?? Content, "--scene", "Fixture", "--capture-dir", dir, "--data-dir", Path.Combine(dir, "data"),
             "--title", title, "--frames", frames.ToString(), "--verbose"],
            desk.Display.Display, lifetime: TimeSpan.FromSeconds(60));

    private static string Title(string what) => $"Moatrun {what} {Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>F12 with the window focused, as a player presses it; the picture the app captured.</summary>
    private static Shot Capture(WindowManagerDesktop desk, ChildApp app, string window)
    {
        desk.Display.Xdo("windowactivate", "--sync", window);
        desk.Display.Xdo("key", "F12");
        return new Shot(app.WaitFor("captured").Split(' ')[1]);
    }

    /// <summary>The fixture scene drawn to the window's size: the background, the mark in its place and sharp, the button.</summary>
    private static void AssertLayout(Shot shot, int width, int height, string when)
    {
        Assert.True((shot.Width, shot.Height) == (width, height), $"{when}: captured {shot.Width}x{shot.Height}, the window is {width}x{height}");
        AssertNear(Background, shot.At(640, 40), $"{when}: background");
        AssertMarkDrawnSharp(shot);
        var button = shot.At(TargetX, TargetY);
        Assert.True(button.Blue > 150 && button.Red < 80, $"{when}: button colour {button}");
    }

    [Theory]
    [InlineData(1024, 768, 1, "openbox")]
    [InlineData(1280, 800, 1, "openbox")]
    [InlineData(1920, 1080, 2, "openbox")]
    [InlineData(1024, 768, 1, "fluxbox")]
    public void The_first_window_fits_the_work_area_centred_and_after_a_resize_the_picture_and_the_mouse_follow(int screenW, int screenH, int contentScale, string windowManager)
    {
        using var desk = new WindowManagerDesktop(screenW, screenH, contentScale, windowManager);
        var title = Title("placement");
        using var app = Start(desk, title);
        app.WaitFor("ready");
        var window = desk.Display.FindWindow(title, TimeSpan.FromSeconds(15));

        // A window manager that tells its frame only once the window is shown has the window centred again then.
        WindowManagerDesktop.WaitUntil(() => desk.Frame(window).Top > 0, 10, $"{windowManager} to draw a title bar");
        if (windowManager == "fluxbox") WindowManagerDesktop.WaitUntil(() => app.StandardError.Contains("centred again", StringComparison.Ordinal), 10, "the window to be centred with the frame");
        var g = desk.Geometry(window);
        var f = desk.Frame(window);
        var work = desk.WorkArea();
        int left = g.X - f.Left - work.X, top = g.Y - f.Top - work.Y;
        int right = work.X + work.Width - (g.X + g.Width + f.Right), bottom = work.Y + work.Height - (g.Y + g.Height + f.Bottom);
        Assert.True(left >= 0 && top >= 0 && right >= 0 && bottom >= 0, $"window {g} with frame {f} leaves the work area {work}");
        Assert.True(Math.Abs(left - right) <= 1 && Math.Abs(top - bottom) <= 1, $"window {g} with frame {f} is off centre in {work}: {left}/{right}, {top}/{bottom}");
        Assert.InRange(g.Width * 720.0 / (g.Height * 1280.0), 0.99, 1.01);
        // The size the desktop's content scale asks for, where it fits (a high-density desktop's is twice the pixels).
        Assert.Equal(Moatrun.Platform.Desktop.Window.WindowPlacement.First(work, f, contentScale, null, null), g);

        using (var first = Capture(desk, app, window)) AssertLayout(first, g.Width, g.Height, "first picture");

        // The window manager gives the window a size of its own, not the canvas's shape, above the smallest window
        // (half the handheld in desktop units: 1280 x 720 pixels on a high-density desktop).
        var (rw, rh) = contentScale > 1 ? (1400, 788) : (900, 506);
        desk.Wmctrl("-i", "-r", window, "-e", $"0,40,40,{rw},{rh}");
        WindowManagerDesktop.WaitUntil(() => desk.Geometry(window).Width == rw && desk.Geometry(window).Height == rh, 10, $"the window to take {rw} x {rh}");
        using (var resized = Capture(desk, app, window)) AssertLayout(resized, rw, rh, "after the resize");
        Click(desk.Display, window, rw, rh, TargetX, TargetY);
        Assert.Equal("click Target", app.WaitFor("click"));
    }

    [Theory]
    [InlineData("minimised")]
    [InlineData("with the exit question open")]
    public void Closing_with_the_window_manager_ends_the_app_at_once(string state)
    {
        using var desk = new WindowManagerDesktop(1024, 768);
        var title = Title("close");
        using var app = Start(desk, title);
        app.WaitFor("ready");
        var window = desk.Display.FindWindow(title, TimeSpan.FromSeconds(15));
        if (state == "minimised")
        {
            desk.Display.Xdo("windowminimize", "--sync", window);
            WindowManagerDesktop.WaitUntil(() => desk.Prop("-id", window, "WM_STATE").Contains("Iconic", StringComparison.Ordinal), 10, "the window to be minimised");
            Thread.Sleep(500); // for the app to take in that it is minimised, as a player's close would come later still
        }
        else
        {
            desk.Display.Xdo("windowactivate", "--sync", window);
            desk.Display.Xdo("key", "Escape");
            app.WaitFor("dialog");
        }

        desk.Wmctrl("-i", "-c", window);
        Assert.Equal(0, app.WaitForExit(seconds: 1));
        Assert.Contains("closed 0", app.Seen);
        Assert.DoesNotContain(app.Seen, l => l.StartsWith("answer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_window_nobody_can_see_is_not_drawn_while_its_frames_go_on_and_it_is_drawn_right_when_seen_again()
    {
        using var desk = new WindowManagerDesktop(1024, 768);
        var title = Title("hidden");
        // The app quits by itself after this many frames: they must run while the window cannot be seen.
        using var app = Start(desk, title, frames: 1500);
        app.WaitFor("ready");
        var window = desk.Display.FindWindow(title, TimeSpan.FromSeconds(15));
        var (w, h) = desk.Display.WindowSize(window);

        // Covered whole by another window in fullscreen.
        using (var cover = Other(desk, "cover", "-geometry", "200x100+10+10"))
        {
            desk.Wmctrl("-i", "-r", cover.Window, "-b", "add,fullscreen");
            desk.Display.Xdo("windowactivate", "--sync", cover.Window);
            WindowManagerDesktop.WaitUntil(() => app.StandardError.Contains("cannot be seen", StringComparison.Ordinal), 10, "the app to see it is covered");
        }
        WindowManagerDesktop.WaitUntil(() => app.StandardError.Contains("seen again", StringComparison.Ordinal), 10, "the app to see it is uncovered");
        using (var again = Capture(desk, app, window)) AssertLayout(again, w, h, "seen again");

        // Minimised, the frames still run to the app's end.
        desk.Display.Xdo("windowminimize", "--sync", window);
        Assert.Equal(0, app.WaitForExit(seconds: 45));
        var log = app.StandardError;
        Assert.True(log.LastIndexOf("cannot be seen", StringComparison.Ordinal) > log.LastIndexOf("seen again", StringComparison.Ordinal),
            "the minimised window went on being drawn");
    }

    [Fact]
    public void Fullscreen_covers_the_screen_Alt_Tab_shows_the_other_window_and_F11_and_the_window_manager_agree()
    {
        using var desk = new WindowManagerDesktop(1024, 768);
        var title = Title("fullscreen");
        using var app = Start(desk, title);
        app.WaitFor("ready");
        var window = desk.Display.FindWindow(title, TimeSpan.FromSeconds(15));
        var windowed = desk.Geometry(window);

        desk.Display.Xdo("windowactivate", "--sync", window);
        desk.Display.Xdo("key", "F11");
        WindowManagerDesktop.WaitUntil(() => desk.HasState(window, "_NET_WM_STATE_FULLSCREEN"), 10, "the window manager's fullscreen state");
        WindowManagerDesktop.WaitUntil(() => desk.Geometry(window) == new Moatrun.Platform.Desktop.Window.ScreenRect(0, 0, 1024, 768), 10, "the window to cover the screen");
        using (var full = Capture(desk, app, window)) AssertLayout(full, 1024, 768, "fullscreen");

        // Another window, then back to the game, then Alt+Tab: the other window is in front, over the game.
        using (var other = Other(desk, "other", "-geometry", "300x200+100+100"))
        {
            desk.Display.Xdo("windowactivate", "--sync", window);
            WindowManagerDesktop.WaitUntil(() => desk.ActiveWindow() == window, 10, "the game to be active");
            desk.Display.Xdo("key", "alt+Tab");
            WindowManagerDesktop.WaitUntil(() => desk.ActiveWindow() == other.Window, 10, "Alt+Tab to reach the other window");
            var g = desk.Geometry(other.Window);
            SKColor seen = default;
            WindowManagerDesktop.WaitUntil(() =>
            {
                using var screen = desk.CaptureScreen();
                seen = screen.GetPixel(g.X + g.Width / 2, g.Y + g.Height / 2);
                return seen.Red > 200 && seen.Green < 60 && seen.Blue < 60;
            }, 10, $"the other window to show over the game (last seen {seen})");
        }

        // F11 leaves the fullscreen, and leaves one the window manager set.
        desk.Display.Xdo("windowactivate", "--sync", window);
        desk.Display.Xdo("key", "F11");
        WindowManagerDesktop.WaitUntil(() => !desk.HasState(window, "_NET_WM_STATE_FULLSCREEN"), 10, "F11 to leave fullscreen");
        WindowManagerDesktop.WaitUntil(() => desk.Geometry(window) == windowed, 10, $"the window to come back to {windowed}");
        desk.Wmctrl("-i", "-r", window, "-b", "add,fullscreen");
        WindowManagerDesktop.WaitUntil(() => desk.HasState(window, "_NET_WM_STATE_FULLSCREEN"), 10, "the window manager's own fullscreen");
        desk.Display.Xdo("windowactivate", "--sync", window);
        desk.Display.Xdo("key", "F11");
        WindowManagerDesktop.WaitUntil(() => !desk.HasState(window, "_NET_WM_STATE_FULLSCREEN"), 10, "F11 to leave the window manager's fullscreen");
    }

    [Fact]
    public void The_window_has_the_icon_of_the_content_when_there_is_one()
    {
        // The fixture content with an icon of its own: a 48 x 48 PNG.
        var content = Path.Combine(dir, "content");
        CopyTree(Content, content);
        using (var bitmap = new SKBitmap(48, 48))
        {
            bitmap.Erase(new SKColor(0xd0, 0x40, 0x30));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(content, "Icon.png"), data.ToArray());
        }
        // And one whose icon is no picture.
        var broken = Path.Combine(dir, "broken");
        CopyTree(Content, broken);
        File.WriteAllText(Path.Combine(broken, "Icon.png"), "not a picture");

        var xprop = Tools.Require("xprop", "x11-utils");
        (string Icon, string Log) IconOf(string title, string? from)
        {
            using var app = new ChildApp(Tools.BuiltDll("TestAppDll"),
                ["--content", from ?? Content, "--scene", "Fixture", "--data-dir", Path.Combine(dir, "data"), "--title", title, "--frames", "3600"],
                display.Display, lifetime: TimeSpan.FromSeconds(45));
            app.WaitFor("ready");
            var window = display.FindWindow(title, TimeSpan.FromSeconds(15));
            return (Tools.Run(xprop, ["-id", window, "_NET_WM_ICON"], new Dictionary<string, string?> { ["DISPLAY"] = display.Display }), app.StandardError);
        }

        Assert.Contains("Icon (48 x 48)", IconOf(Title("icon"), content).Icon);
        Assert.Contains("not found", IconOf(Title("no icon"), null).Icon);
        var (icon, log) = IconOf(Title("broken icon"), broken);
        Assert.Contains("not found", icon);
        Assert.Contains("icon", log, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("could not be read", log);
    }

    /// <summary>Another program's window: xmessage, all red, found by its title.</summary>
    private static OtherWindow Other(WindowManagerDesktop desk, string name, params string[] args)
    {
        var xmessage = Tools.Require("xmessage", "x11-utils");
        var title = $"{name}-{Guid.NewGuid().ToString("N")[..8]}";
        var psi = new ProcessStartInfo(xmessage) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-title", title, "-bg", "red", "-fg", "red" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(name);
        psi.Environment["DISPLAY"] = desk.Display.Display;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("xmessage did not start");
        p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        try
        {
            return new OtherWindow(p, desk.Display.FindWindow(title, TimeSpan.FromSeconds(15)));
        }
        catch
        {
            p.Kill();
            p.Dispose();
            throw;
        }
    }

    private sealed class OtherWindow(Process process, string window) : IDisposable
    {
        public string Window { get; } = window;

        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("MOATRUN_KEEP_SHOTS") == "1") return;
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
