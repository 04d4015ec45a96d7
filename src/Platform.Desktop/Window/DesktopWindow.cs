using Moatrun.Platform.Desktop.Host;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// The game's window on the desktop: made hidden, sized and centred in the work area with its frame, then shown;
/// drawn in real pixels at every size; fullscreen through the window manager's own state where there is one; and
/// frames nobody can see (minimised, covered by other windows) left undrawn while input and game time go on.
/// </summary>
/// <remarks>
/// Raylib's high-density mode works out its drawing and mouse scale once, from the first framebuffer, and keeps it
/// when the window manager resizes the window: the picture and the mouse then disagree with the window. So the
/// window is made in plain pixels (raylib's window size, framebuffer and mouse are then one and the same at every
/// size), and the desktop's content scale is applied here, to the size the window is first given. macOS keeps
/// raylib's own mode, where the system scales windows itself.
/// </remarks>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>
    /// The smallest window, in desktop units, in which the print on the case (the switches' names and keys) can
    /// still be read: half the handheld's size. Smaller, the letters are a few pixels high.
    /// </summary>
    public const int MinWidth = 640, MinHeight = 360;

    /// <summary>How long the window manager is given to say how thick its frame is, before the window is shown.</summary>
    private static readonly TimeSpan FrameWait = TimeSpan.FromMilliseconds(500);

    private readonly ILog log;
    private readonly X11Desktop? x11;
    private readonly bool fullscreenByWindowManager;

    // What the first placement was worked out from, to work it out again once the frame is known.
    private ScreenRect workArea;
    private int? askedWidth, askedHeight;
    private float placementScale = 1f;
    private int framesToSettle;

    /// <summary>Frames after showing in which a frame the window manager did not announce beforehand is waited for.</summary>
    private const int SettleFrames = 120;

    private DesktopWindow(ILog log, X11Desktop? x11)
    {
        this.log = log;
        this.x11 = x11;
        fullscreenByWindowManager = x11 != null && x11.WindowManagerSupports("_NET_WM_STATE_FULLSCREEN");
    }

    /// <summary>The desktop's content scale the first size was multiplied by (2 on a desktop set to 192 dpi).</summary>
    public float ContentScale { get; private set; } = 1f;

    /// <summary>Where the window was first put and how large (pixels), and the frame the window manager said it draws.</summary>
    public ScreenRect FirstPlacement { get; private set; }
    public FrameExtents Frame { get; private set; }

    /// <summary>Whether the last frame was drawn, so that a change is logged once.</summary>
    private bool drawn = true;

    /// <summary>
    /// Opens the window hidden, places it, gives it the icon and shows it; null (with the reason logged) when no
    /// window could be opened. The caller closes it by disposing it.
    /// </summary>
    /// <param name="width">The first width in desktop units; with no size given, the canvas's size, shrunk to fit.</param>
    /// <param name="iconFile">A PNG for the window's icon, used when the file is there.</param>
    /// <param name="iconAskedFor">Whether the icon was asked for by name, so that its absence is worth a warning.</param>
    public static DesktopWindow? Open(int? width, int? height, string title, bool vsync, string? iconFile, bool iconAskedFor, ILog log)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow
            // Raylib would otherwise stop in its event wait while the window is minimised, and a close request
            // that arrives then waits for the window to come back; the frames decide themselves what to skip.
            | ConfigFlags.AlwaysRunWindow;
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width ?? (int)App.CanvasWidth, height ?? (int)App.CanvasHeight, title);
        StartupMarks.Mark("init window");
        if (!Raylib.IsWindowReady())
        {
            log.Error("Could not open a window (is there a display? DISPLAY is " + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return null;
        }
        var window = new DesktopWindow(log, X11Desktop.Connect(title, log));
        StartupMarks.Mark("x11");
        try
        {
            window.Place(width, height);
            StartupMarks.Mark("placed");
            window.SetIcon(iconFile, iconAskedFor);
            StartupMarks.Mark("icon");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            // The window manager's answer to the showing (the frame, a size of its own) reaches raylib here.
            Raylib.PollInputEvents();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    private void Place(int? width, int? height)
    {
        if (!OperatingSystem.IsMacOS())
        {
            var dpi = Raylib.GetWindowScaleDPI();
            ContentScale = dpi.X > 0 && float.IsFinite(dpi.X) ? dpi.X : 1f;
        }
        var m = Raylib.GetCurrentMonitor();
        var mp = Raylib.GetMonitorPosition(m);
        var monitor = new ScreenRect((int)mp.X, (int)mp.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            log.Debug("window: the monitor's size is unknown; the window keeps its first size and place");
            return;
        }
        var work = monitor;
        if (x11 != null && x11.TryGetWorkArea(out var area)) work = WindowPlacement.Within(monitor, area);
        Frame = x11?.FrameExtents(FrameWait) ?? default;
        var scale = OperatingSystem.IsMacOS() ? 1f : ContentScale;
        FirstPlacement = WindowPlacement.First(work, Frame, scale, width, height);
        (workArea, askedWidth, askedHeight, placementScale) = (work, width, height, scale);
        // Some window managers only say how thick their frame is once the window is shown.
        if (x11 != null && Frame == default && fullscreenByWindowManager) framesToSettle = SettleFrames;
        Raylib.SetWindowMinSize((int)(MinWidth * scale), (int)(MinHeight * scale));
        Raylib.SetWindowSize(FirstPlacement.Width, FirstPlacement.Height);
        Raylib.SetWindowPosition(FirstPlacement.X, FirstPlacement.Y);
        log.Debug($"window: {FirstPlacement.Width}x{FirstPlacement.Height} at {FirstPlacement.X},{FirstPlacement.Y} in the work area " +
            $"{work.Width}x{work.Height}+{work.X}+{work.Y}, frame {Frame.Left},{Frame.Right},{Frame.Top},{Frame.Bottom}, content scale {ContentScale}" +
            (x11 == null ? "" : fullscreenByWindowManager ? ", fullscreen by the window manager" : ", no window manager's fullscreen"));
    }

    private void SetIcon(string? iconFile, bool askedFor)
    {
        if (string.IsNullOrEmpty(iconFile)) return;
        if (!File.Exists(iconFile))
        {
            if (askedFor) log.Warning($"The window's icon {iconFile} is not there; the window has none.");
            return;
        }
        var image = Raylib.LoadImage(iconFile);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                log.Warning($"The window's icon {iconFile} could not be read as a picture; the window has none.");
                return;
            }
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            log.Debug($"window: icon {iconFile} ({image.Width}x{image.Height})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The window's icon in a content folder: Icon.png at its top, when the game has one.</summary>
    public static string IconIn(string contentRoot) => Path.Combine(contentRoot, "Icon.png");

    /// <summary>Whether any of the window can be seen now: not minimised, hidden or wholly covered by other windows.</summary>
    public bool CanBeSeen()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()) return false;
        if (x11 == null) return true;
        x11.Pump();
        return x11.CanBeSeen;
    }

    /// <summary>
    /// Decides whether this frame is drawn: when the window can be seen, or when something will read the picture back
    /// (a screenshot, a scripted run). Call once a frame, before anything is prepared for drawing.
    /// </summary>
    public bool WillDraw(bool pictureWanted)
    {
        if (framesToSettle > 0) Settle();
        var draw = pictureWanted || CanBeSeen();
        if (draw != drawn) log.Debug(draw ? "window: seen again, drawing" : "window: cannot be seen, frames not drawn");
        drawn = draw;
        return draw;
    }

    /// <summary>
    /// Once a window manager that did not say it beforehand has put its frame around the window, the window is centred
    /// again with it, unless it has been moved or resized meanwhile.
    /// </summary>
    private void Settle()
    {
        framesToSettle--;
        if (x11 == null || !x11.TryReadFrameExtents(out var frame) || frame == default) return;
        framesToSettle = 0;
        var pos = Raylib.GetWindowPosition();
        var p = FirstPlacement;
        if ((int)pos.X != p.X || (int)pos.Y != p.Y || Raylib.GetScreenWidth() != p.Width || Raylib.GetScreenHeight() != p.Height) return;
        var again = WindowPlacement.First(workArea, frame, placementScale, askedWidth, askedHeight);
        Frame = frame;
        if (again == p) return;
        FirstPlacement = again;
        if (again.Width != p.Width || again.Height != p.Height) Raylib.SetWindowSize(again.Width, again.Height);
        Raylib.SetWindowPosition(again.X, again.Y);
        log.Debug($"window: centred again with the frame {frame.Left},{frame.Right},{frame.Top},{frame.Bottom}: {again.Width}x{again.Height} at {again.X},{again.Y}");
    }

    /// <summary>
    /// F11 and Alt+Enter: into or out of fullscreen. Where the window manager has a fullscreen state, it is asked to
    /// toggle it, so it knows (other windows come above on Alt+Tab) and its own toggle agrees with the keys; without
    /// one (no window manager, other systems) the window covers the monitor without a border.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (fullscreenByWindowManager && x11 != null)
        {
            var on = !x11.IsFullscreen;
            x11.SetFullscreen(on);
            log.Debug(on ? "window: fullscreen asked of the window manager" : "window: out of fullscreen asked of the window manager");
            return;
        }
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        x11?.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
