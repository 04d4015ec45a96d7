using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// Our own connection to the X server, for what the windowing library keeps to itself: where the desktop's work area
/// is, how thick the window manager's frame is, the window manager's fullscreen state, and whether the window can be
/// seen at all. Once our window is found (with errors caught, as other clients' windows may vanish meanwhile), it
/// only reads the root window and our own and sends the window manager the standard requests (the freedesktop
/// window-manager hints), so another client's windows coming and going can never fail a call.
/// </summary>
internal sealed unsafe class X11Desktop : IDisposable
{
    private const string Lib = "libX11.so.6";

    // Event types and masks of the X protocol.
    private const int VisibilityNotify = 15, UnmapNotify = 18, MapNotify = 19;
    private const int VisibilityFullyObscured = 2;
    private const nint StructureNotifyMask = 1 << 17, VisibilityChangeMask = 1 << 16, PropertyChangeMask = 1 << 22;
    private const nint SubstructureNotifyMask = 1 << 19, SubstructureRedirectMask = 1 << 20;
    private const int ClientMessage = 33;
    private const nuint XaCardinal = 6, XaWindow = 33, XaAtom = 4;

    private readonly IntPtr display;
    private readonly nuint root;
    private readonly nuint window;
    private readonly nuint netWmState, netWmStateFullscreen, netFrameExtents;
    private XEvent ev;
    private bool mapped = true, obscured;

    private X11Desktop(IntPtr display, nuint window)
    {
        this.display = display;
        this.window = window;
        root = XDefaultRootWindow(display);
        netWmState = Atom("_NET_WM_STATE");
        netWmStateFullscreen = Atom("_NET_WM_STATE_FULLSCREEN");
        netFrameExtents = Atom("_NET_FRAME_EXTENTS");
        XSelectInput(display, window, StructureNotifyMask | VisibilityChangeMask | PropertyChangeMask);
        XFlush(display);
    }

    /// <summary>
    /// Opens a connection to the display in DISPLAY and finds the top-level window of this process with this title
    /// (the library has just created it). Null where there is no X server or libX11, or no such window.
    /// </summary>
    public static X11Desktop? Connect(string title, ILog log)
    {
        // The event layouts below are those of 64-bit Xlib.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() || !Environment.Is64BitProcess) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d;
        try
        {
            d = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Debug($"window: no libX11 ({e.Message}); the desktop's work area, frame and fullscreen state are not used");
            return null;
        }
        if (d == IntPtr.Zero) return null;
        var found = FindOwnWindow(d, title);
        if (found == 0)
        {
            XCloseDisplay(d);
            log.Debug("window: our window was not found on the X display; the desktop's work area, frame and fullscreen state are not used");
            return null;
        }
        return new X11Desktop(d, found);
    }

    /// <summary>Whether a window manager that follows the freedesktop hints runs, and which of them it supports.</summary>
    public bool WindowManagerSupports(string hint)
    {
        if (!TryReadWindow(root, Atom("_NET_SUPPORTING_WM_CHECK"), out var check) || check == 0) return false;
        var wanted = Atom(hint);
        var n = ReadCardinals(root, Atom("_NET_SUPPORTED"), XaAtom, Span<nuint>.Empty, countOnly: true);
        if (n <= 0) return false;
        var atoms = new nuint[n];
        ReadCardinals(root, Atom("_NET_SUPPORTED"), XaAtom, atoms);
        return Array.IndexOf(atoms, wanted) >= 0;
    }

    /// <summary>The desktop's work area (the screen less panels and docks), where the window manager says it.</summary>
    public bool TryGetWorkArea(out ScreenRect area)
    {
        area = default;
        var desktop = 0;
        Span<nuint> one = stackalloc nuint[1];
        if (ReadCardinals(root, Atom("_NET_CURRENT_DESKTOP"), XaCardinal, one) == 1) desktop = (int)one[0];
        var n = ReadCardinals(root, Atom("_NET_WORKAREA"), XaCardinal, Span<nuint>.Empty, countOnly: true);
        if (n < 4) return false;
        var values = new nuint[n];
        ReadCardinals(root, Atom("_NET_WORKAREA"), XaCardinal, values);
        var i = 4 * desktop + 3 < n ? 4 * desktop : 0;
        area = new ScreenRect((int)values[i], (int)values[i + 1], (int)values[i + 2], (int)values[i + 3]);
        return area.Width > 0 && area.Height > 0;
    }

    /// <summary>
    /// The window manager's frame around our window. Before the window is shown it is asked for it, and the answer
    /// waited for a short while; without a window manager there is no frame.
    /// </summary>
    public FrameExtents FrameExtents(TimeSpan wait)
    {
        Span<nuint> v = stackalloc nuint[4];
        if (ReadCardinals(window, netFrameExtents, XaCardinal, v) == 4) return new FrameExtents((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        if (!WindowManagerSupports("_NET_REQUEST_FRAME_EXTENTS")) return default;
        SendToWindowManager(Atom("_NET_REQUEST_FRAME_EXTENTS"), 0, 0, 0, 0);
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
            if (ReadCardinals(window, netFrameExtents, XaCardinal, v) == 4) return new FrameExtents((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        return default;
    }

    /// <summary>The frame the window manager says it has put around our window, once it has; allocates nothing.</summary>
    public bool TryReadFrameExtents(out FrameExtents frame)
    {
        Span<nuint> v = stackalloc nuint[4];
        var ok = ReadCardinals(window, netFrameExtents, XaCardinal, v) == 4;
        frame = ok ? new FrameExtents((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : default;
        return ok;
    }

    /// <summary>Whether the window manager has our window in its fullscreen state.</summary>
    public bool IsFullscreen
    {
        get
        {
            var n = ReadCardinals(window, netWmState, XaAtom, Span<nuint>.Empty, countOnly: true);
            if (n <= 0) return false;
            Span<nuint> states = n <= 32 ? stackalloc nuint[n] : new nuint[n];
            ReadCardinals(window, netWmState, XaAtom, states);
            return states.IndexOf(netWmStateFullscreen) >= 0;
        }
    }

    /// <summary>Asks the window manager to put the window into, or out of, its fullscreen state.</summary>
    public void SetFullscreen(bool on)
    {
        // 1 adds the state, 0 removes it; the last 1 says an application asks (not a pager).
        SendToWindowManager(netWmState, on ? 1 : 0, netWmStateFullscreen, 0, 1);
    }

    /// <summary>
    /// Reads what the server said about our window since the last call: whether it is mapped (a minimised window
    /// is not), and whether other windows cover all of it. Allocates nothing.
    /// </summary>
    public void Pump()
    {
        while (XPending(display) > 0)
        {
            fixed (XEvent* e = &ev) XNextEvent(display, e);
            var type = ev.Type;
            var w = ev.Window;
            if (w != window) continue;
            switch (type)
            {
                case UnmapNotify: mapped = false; break;
                case MapNotify: mapped = true; break;
                case VisibilityNotify: obscured = ev.VisibilityState == VisibilityFullyObscured; break;
            }
        }
    }

    /// <summary>Whether any of the window can be seen: it is mapped, and not wholly covered by others.</summary>
    public bool CanBeSeen => mapped && !obscured;

    public void Dispose() => XCloseDisplay(display);

    private nuint Atom(string name) => XInternAtom(display, name, false);

    private void SendToWindowManager(nuint type, long a, nuint b, nuint c, long d)
    {
        var m = default(XEvent);
        m.Type = ClientMessage;
        m.Window = window;
        m.MessageType = type;
        m.Format = 32;
        m.Data0 = (nint)a;
        m.Data1 = (nint)b;
        m.Data2 = (nint)c;
        m.Data3 = (nint)d;
        XSendEvent(display, root, false, SubstructureNotifyMask | SubstructureRedirectMask, &m);
        XFlush(display);
    }

    private bool TryReadWindow(nuint w, nuint property, out nuint value)
    {
        Span<nuint> one = stackalloc nuint[1];
        var ok = ReadCardinals(w, property, XaWindow, one) == 1;
        value = ok ? one[0] : 0;
        return ok;
    }

    /// <summary>
    /// Reads a 32-bit-format property (cardinals, atoms, window ids; Xlib hands them over as longs) into the span;
    /// returns how many items it has, or -1 when it is missing or of another type.
    /// </summary>
    private int ReadCardinals(nuint w, nuint property, nuint type, Span<nuint> into, bool countOnly = false)
    {
        nuint actualType, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(display, w, property, 0, 1024, false, type, &actualType, &format, &items, &after, &data) != 0) return -1;
        try
        {
            if (data == null || actualType != type || format != 32) return -1;
            if (!countOnly)
            {
                var src = (nuint*)data;
                for (var i = 0; i < into.Length && i < (int)items; i++) into[i] = src[i];
            }
            return (int)items;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    /// <summary>
    /// The window of this process with this title among the root's children (an unshown window has not been
    /// reparented into a frame yet). Other clients' windows may vanish while we look, so errors are caught meanwhile.
    /// </summary>
    private static nuint FindOwnWindow(IntPtr d, string title)
    {
        var root = XDefaultRootWindow(d);
        var pidAtom = XInternAtom(d, "_NET_WM_PID", false);
        var nameAtom = XInternAtom(d, "_NET_WM_NAME", false);
        var utf8 = XInternAtom(d, "UTF8_STRING", false);
        var pid = (nuint)Environment.ProcessId;
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            nuint r, parent;
            nuint* children;
            uint count;
            if (XQueryTree(d, root, &r, &parent, &children, &count) == 0) return 0;
            try
            {
                for (var i = 0; i < (int)count; i++)
                {
                    var w = children[i];
                    if (ReadOne(d, w, pidAtom, XaCardinal) != pid) continue;
                    if (ReadText(d, w, nameAtom, utf8) == title) return w;
                }
            }
            finally
            {
                if (children != null) XFree(children);
            }
            return 0;
        }
        finally
        {
            XSync(d, false);
            XSetErrorHandler(previous);
        }
    }

    private static nuint ReadOne(IntPtr d, nuint w, nuint property, nuint type)
    {
        nuint actualType, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(d, w, property, 0, 1, false, type, &actualType, &format, &items, &after, &data) != 0 || data == null) return 0;
        var v = items >= 1 && format == 32 ? *(nuint*)data : 0;
        XFree(data);
        return v;
    }

    private static string? ReadText(IntPtr d, nuint w, nuint property, nuint type)
    {
        nuint actualType, items, after;
        int format;
        byte* data;
        if (XGetWindowProperty(d, w, property, 0, 4096, false, type, &actualType, &format, &items, &after, &data) != 0 || data == null) return null;
        var s = format == 8 ? System.Text.Encoding.UTF8.GetString(data, (int)items) : null;
        XFree(data);
        return s;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    /// <summary>The X event union (24 longs), with the fields of the few kinds we read and send.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public nuint Window;          // every event's window (the any-event layout)
        [FieldOffset(40)] public int VisibilityState;   // visibility events
        [FieldOffset(40)] public nuint MessageType;     // client messages
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
        [FieldOffset(72)] public nint Data2;
        [FieldOffset(80)] public nint Data3;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(Lib)] private static extern nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [DllImport(Lib)] private static extern int XSelectInput(IntPtr display, nuint w, nint mask);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
    [DllImport(Lib)] private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);
    [DllImport(Lib)] private static extern int XPending(IntPtr display);
    [DllImport(Lib)] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, nuint w, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, XEvent* e);
    [DllImport(Lib)] private static extern int XFree(void* data);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr display, nuint w, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(Lib)] private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nuint reqType, nuint* actualType, int* actualFormat, nuint* items,
        nuint* bytesAfter, byte** data);
}
