using System.Diagnostics;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The X display the window tests run on: the one in DISPLAY when there is one, otherwise an Xvfb of our own on
/// a free display number, stopped when the tests end.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;

    public VirtualDisplay() : this(own: false)
    {
    }

    private VirtualDisplay(bool own, params string[] serverArgs)
    {
        XdoTool = Tools.Require("xdotool", "xdotool");
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!own && !string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var server = Tools.Require("Xvfb", "xvfb");
        var psi = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Xvfb picks a free display number itself and writes it to the given descriptor once it accepts clients.
        // -noreset: a server that resets whenever its last client leaves drops a connection that arrives during
        // the reset, and a game started just as the previous test's tools let go could not open the display.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        foreach (var a in serverArgs) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(line.Result) || !int.TryParse(line.Result.Trim(), out var n))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not report a display within 15 s");
        }
        Display = ":" + n;
    }

    /// <summary>
    /// An Xvfb of the test's own whose desktop asks for a content scale (as a high-DPI desktop does with
    /// Xft.dpi), whatever DISPLAY says.
    /// </summary>
    public static VirtualDisplay WithContentScale(int scale)
    {
        var xprop = Tools.Require("xprop", "x11-utils");
        // The server would forget the setting when its last client leaves; -noreset keeps it.
        var d = new VirtualDisplay(own: true, "-noreset");
        try
        {
            Tools.Run(xprop, ["-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{96 * scale}\n"],
                new Dictionary<string, string?> { ["DISPLAY"] = d.Display });
            return d;
        }
        catch
        {
            d.Dispose();
            throw;
        }
    }

    /// <summary>
    /// An Xvfb of the test's own with a screen of this size (the later -screen wins), whatever DISPLAY says; it keeps
    /// what is set on it between clients (-noreset).
    /// </summary>
    public static VirtualDisplay WithScreen(int width, int height) => new(own: true, "-noreset", "-screen", "0", $"{width}x{height}x24");

    /// <summary>
    /// An Xvfb of the test's own that keeps its screen in a file, so that a test can see what the window shows
    /// without asking the program (a screenshot of its own would draw the frame it reads).
    /// </summary>
    public static VirtualDisplay WithScreenFile()
    {
        var folder = Directory.CreateTempSubdirectory("moatrun-screen-").FullName;
        var d = new VirtualDisplay(own: true, "-fbdir", folder);
        d.ScreenFile = Path.Combine(folder, "Xvfb_screen0");
        d.screenFolder = folder;
        return d;
    }

    private string? screenFolder;

    /// <summary>The screen's contents in XWD form, for a display made by <see cref="WithScreenFile"/>.</summary>
    public string? ScreenFile { get; private set; }

    public string Display { get; }
    public string XdoTool { get; }
    public bool Owned => xvfb != null;

    /// <summary>Runs xdotool on this display.</summary>
    public string Xdo(params string[] args)
        => Tools.Run(XdoTool, args, new Dictionary<string, string?> { ["DISPLAY"] = Display }, seconds: 15);

    /// <summary>
    /// The window with exactly this title, waiting for it to appear; with a process id, only that process's window
    /// (on a shared display the window of a game that is still closing can carry the same title).
    /// </summary>
    public string FindWindow(string title, TimeSpan limit, int? pid = null)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            string found;
            try
            {
                found = (pid is { } p
                    ? Xdo("search", "--all", "--pid", p.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^" + title + "$")
                    : Xdo("search", "--name", "^" + title + "$")).Trim();
            }
            catch (InvalidOperationException)
            {
                found = ""; // xdotool exits with 1 while nothing matches
            }
            if (found.Length > 0) return found.Split('\n')[0].Trim();
            if (sw.Elapsed > limit) throw new TimeoutException($"no window titled '{title}' on {Display} after {limit.TotalSeconds} s");
            Thread.Sleep(100);
        }
    }

    /// <summary>Where a window's top left corner is on the screen, in pixels.</summary>
    public (int X, int Y) WindowPosition(string window)
    {
        int x = 0, y = 0;
        foreach (var line in Xdo("getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("X=", StringComparison.Ordinal)) x = int.Parse(line[2..]);
            if (line.StartsWith("Y=", StringComparison.Ordinal)) y = int.Parse(line[2..]);
        }
        return (x, y);
    }

    /// <summary>A window's size in pixels.</summary>
    public (int Width, int Height) WindowSize(string window)
    {
        int w = 0, h = 0;
        foreach (var line in Xdo("getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..]);
        }
        return (w, h);
    }

    private void Stop()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true);
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }

    public void Dispose()
    {
        Stop();
        if (screenFolder != null) Directory.Delete(screenFolder, recursive: true);
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
}
