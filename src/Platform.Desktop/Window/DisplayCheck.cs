using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// Whether a window can be opened, asked before raylib is: its window library takes a display that does not answer
/// (a wrong DISPLAY, a server that has gone, a Wayland session without X) badly, down to a crash with no word.
/// The window is drawn through X11, so on Linux an X display must answer; XWayland serves in a Wayland session.
/// The connection made to ask stays open until disposed: an X server with no other client (a virtual display)
/// starts over when its last client leaves, and would turn the window away while it does.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    private const string X11Library = "libX11.so.6";
    private const string GlLibrary = "libGL.so.1";

    private IntPtr library;
    private IntPtr connection;

    private DisplayCheck(string? problem) => Problem = problem;

    /// <summary>What stands in the way of a window, as a sentence for the player; null when nothing does.</summary>
    public string? Problem { get; }

    /// <summary>Asks the display named in the environment whether it answers, and keeps the answer open.</summary>
    public static DisplayCheck Open(Func<string, string?>? environment = null)
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(null);
        environment ??= Environment.GetEnvironmentVariable;
        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(wayland))
                return new DisplayCheck($"No X display to open a window on: only a Wayland display is set (WAYLAND_DISPLAY={wayland}, DISPLAY unset). "
                    + "The game draws through X11; start it in a session with XWayland, or set DISPLAY.");
            return new DisplayCheck("No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). Run it in a desktop session, or under xvfb-run.");
        }
        // The window library loads OpenGL itself and crashes when it is not there.
        if (!NativeLibrary.TryLoad(GlLibrary, out var gl))
            return new DisplayCheck($"Cannot open a window: the OpenGL library {GlLibrary} is not installed (on Debian, the packages libgl1 and libgl1-mesa-dri).");
        NativeLibrary.Free(gl);
        if (!NativeLibrary.TryLoad(X11Library, out var x11))
            return new DisplayCheck($"Cannot open a window: the X11 library {X11Library} is not installed (on Debian, the package libx11-6).");
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var handle = open(display);
        if (handle == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return new DisplayCheck($"Cannot open the display DISPLAY={display}: no X server answers there"
                + (display.Contains(':') ? "" : " (a display is written like :0 or host:0)")
                + ". Check DISPLAY, or run the game under xvfb-run.");
        }
        return new DisplayCheck(null) { library = x11, connection = handle };
    }

    /// <summary>Closes the connection; once the window has its own, the server stays up without it.</summary>
    public void Dispose()
    {
        if (connection != IntPtr.Zero)
        {
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(library, "XCloseDisplay"));
            close(connection);
            connection = IntPtr.Zero;
        }
        if (library != IntPtr.Zero)
        {
            NativeLibrary.Free(library);
            library = IntPtr.Zero;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
