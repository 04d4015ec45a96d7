using System.Buffers.Binary;
using System.Diagnostics;
using Moatrun.Platform.Desktop.Window;
using SkiaSharp;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// A desktop with a real window manager: an Xvfb of the test's own with a screen of the given size and one of
/// Debian's window managers running on it (openbox; fluxbox, which says how thick its frame is only once a window
/// is shown), as a player's session has, with the tools to read and work the windows as the window manager sees them
/// (wmctrl, xprop, xwininfo, xwd). Everything is stopped when the test is done with it.
/// </summary>
internal sealed class WindowManagerDesktop : IDisposable
{
    private readonly Process manager;
    private readonly Dictionary<string, string?> env;
    private readonly string home;

    /// <param name="windowManager">"openbox" or "fluxbox".</param>
    /// <param name="contentScale">Above 1, the desktop asks for that content scale (Xft.dpi), as a high-density one does.</param>
    public WindowManagerDesktop(int width, int height, int contentScale = 1, string windowManager = "openbox")
    {
        var program = Tools.Require(windowManager, windowManager);
        Tools.Require("wmctrl", "wmctrl");
        Tools.Require("xwininfo", "x11-utils");
        Tools.Require("xwd", "x11-apps");
        Display = VirtualDisplay.WithScreen(width, height);
        env = new Dictionary<string, string?> { ["DISPLAY"] = Display.Display };
        // A home of its own: a window manager writes its settings there on its first start.
        home = Directory.CreateTempSubdirectory("moatrun-wm-home-").FullName;
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The packaged configuration, not whatever the user running the tests has made of theirs.
        const string config = "/etc/xdg/openbox/rc.xml";
        if (windowManager == "openbox" && File.Exists(config))
        {
            psi.ArgumentList.Add("--config-file");
            psi.ArgumentList.Add(config);
        }
        if (windowManager == "openbox") psi.ArgumentList.Add("--sm-disable");
        psi.Environment["DISPLAY"] = Display.Display;
        psi.Environment["HOME"] = home;
        try
        {
            // Set before anything else connects; the window manager's own connection keeps the server from forgetting it.
            if (contentScale > 1) Tools.Run(Tools.Require("xprop", "x11-utils"), ["-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{96 * contentScale}\n"], env);
            manager = Process.Start(psi) ?? throw new InvalidOperationException($"{windowManager} did not start");
            manager.StandardOutput.ReadToEndAsync();
            manager.StandardError.ReadToEndAsync();
            WaitUntil(() => Prop("-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), 15, $"{windowManager} to manage the screen");
        }
        catch
        {
            Display.Dispose();
            Directory.Delete(home, recursive: true);
            throw;
        }
        Width = width;
        Height = height;
    }

    public VirtualDisplay Display { get; }
    public int Width { get; }
    public int Height { get; }

    public string Wmctrl(params string[] args) => Tools.Run(Tools.Require("wmctrl", "wmctrl"), args, env, seconds: 15);

    /// <summary>xprop's answer; empty where the property or the window is not there.</summary>
    public string Prop(params string[] args)
    {
        try
        {
            return Tools.Run(Tools.Require("xprop", "x11-utils"), args, env, seconds: 15);
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }

    /// <summary>Whether the window manager has a window in a state (_NET_WM_STATE_FULLSCREEN, _NET_WM_STATE_HIDDEN...).</summary>
    public bool HasState(string window, string state) => Prop("-id", window, "_NET_WM_STATE").Contains(state, StringComparison.Ordinal);

    /// <summary>The active window, as the window manager says it (decimal, like xdotool's ids).</summary>
    public string ActiveWindow()
    {
        var line = Prop("-root", "_NET_ACTIVE_WINDOW");
        var hash = line.LastIndexOf("# ", StringComparison.Ordinal);
        if (hash < 0) return "";
        var id = line[(hash + 2)..].Trim().Split(',')[0];
        return id.StartsWith("0x", StringComparison.Ordinal) ? Convert.ToInt64(id[2..], 16).ToString() : id;
    }

    /// <summary>The work area the window manager leaves windows.</summary>
    public ScreenRect WorkArea()
    {
        var v = Numbers(Prop("-root", "_NET_WORKAREA"));
        return v.Length >= 4 ? new ScreenRect(v[0], v[1], v[2], v[3]) : new ScreenRect(0, 0, Width, Height);
    }

    /// <summary>The frame the window manager draws around a window.</summary>
    public FrameExtents Frame(string window)
    {
        var v = Numbers(Prop("-id", window, "_NET_FRAME_EXTENTS"));
        return v.Length == 4 ? new FrameExtents(v[0], v[1], v[2], v[3]) : default;
    }

    /// <summary>A window's drawing area on the screen.</summary>
    public ScreenRect Geometry(string window)
    {
        int x = 0, y = 0, w = 0, h = 0;
        foreach (var line in Tools.Run(Tools.Require("xwininfo", "x11-utils"), ["-id", window], env, seconds: 15).Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith("Absolute upper-left X:", StringComparison.Ordinal)) x = int.Parse(t[22..].Trim());
            if (t.StartsWith("Absolute upper-left Y:", StringComparison.Ordinal)) y = int.Parse(t[22..].Trim());
            if (t.StartsWith("Width:", StringComparison.Ordinal)) w = int.Parse(t[6..].Trim());
            if (t.StartsWith("Height:", StringComparison.Ordinal)) h = int.Parse(t[7..].Trim());
        }
        return new ScreenRect(x, y, w, h);
    }

    /// <summary>The whole screen as the server has it, read with xwd.</summary>
    public SKBitmap CaptureScreen()
    {
        var file = Path.Combine(Path.GetTempPath(), $"moatrun-screen-{Guid.NewGuid():N}.xwd");
        try
        {
            Tools.Run(Tools.Require("xwd", "x11-apps"), ["-root", "-silent", "-out", file], env, seconds: 15);
            return ReadXwd(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A true-colour XWD picture (the server's own dump format) as a bitmap.</summary>
    private static SKBitmap ReadXwd(byte[] d)
    {
        uint U(int field) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(field * 4));
        var headerSize = (int)U(0);
        int w = (int)U(4), h = (int)U(5), byteOrder = (int)U(7), bitsPerPixel = (int)U(11), bytesPerLine = (int)U(12);
        int colours = (int)U(19);
        if (bitsPerPixel is not (24 or 32)) throw new InvalidDataException($"xwd wrote {bitsPerPixel} bits a pixel; a true-colour screen was expected");
        var bytes = bitsPerPixel / 8;
        var data = headerSize + colours * 12;
        // Filled in one buffer and handed over at once: a pixel at a time costs about a second a screen, too slow
        // for a test that looks again and again until something shows.
        var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var row = new byte[w * 4];
        var into = bitmap.GetPixels();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = data + y * bytesPerLine + x * bytes;
                // Least significant byte first is blue, green, red; the other order the reverse.
                var (r, g, b) = byteOrder == 0 ? (d[p + 2], d[p + 1], d[p]) : (d[p + bytes - 3], d[p + bytes - 2], d[p + bytes - 1]);
                row[x * 4] = r;
                row[x * 4 + 1] = g;
                row[x * 4 + 2] = b;
                row[x * 4 + 3] = 255;
            }
            System.Runtime.InteropServices.Marshal.Copy(row, 0, into + y * bitmap.RowBytes, row.Length);
        }
        return bitmap;
    }

    /// <summary>Waits for a condition, for a bounded time; fails naming what it waited for.</summary>
    public static void WaitUntil(Func<bool> done, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(100);
        }
    }

    private static int[] Numbers(string propLine)
    {
        var eq = propLine.IndexOf('=');
        if (eq < 0) return [];
        var parts = propLine[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var v = new List<int>();
        foreach (var p in parts)
            if (int.TryParse(p, out var n)) v.Add(n);
        return [.. v];
    }

    public void Dispose()
    {
        try
        {
            if (!manager.HasExited) manager.Kill(entireProcessTree: true);
            manager.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        manager.Dispose();
        Display.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
