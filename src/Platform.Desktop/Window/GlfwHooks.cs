using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// Two window events raylib does not pass on: a mouse button pressed and released between two frames (raylib keeps
/// only the button's state at each poll, so such a tap, which touchpads send, would never have been down), and the
/// window system asking for the picture again after part of the window was uncovered. Raylib's library carries its
/// own copy of GLFW without exporting it; its symbol table still names GLFW's functions, so the hooks are set
/// through those, each passing the event on to raylib's own handler. Where the library has no symbol table, or
/// is not the one the table describes, nothing is hooked and the game goes on without (noted in the debug log).
/// </summary>
internal static unsafe class GlfwHooks
{
    private const int GlfwPress = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> raylibRefresh;
    private static volatile bool leftPressed, exposed;

    private static IntPtr setMouseButton, setRefresh;
    private static string? notFound;

    private static Task? finding;

    /// <summary>
    /// Starts looking for GLFW's functions in raylib's library (reading its symbol table takes a moment) on another
    /// thread, for <see cref="Install"/> to find them; raylib's library must be loaded already.
    /// </summary>
    public static void FindAhead()
    {
        if (finding != null || setMouseButton != IntPtr.Zero || notFound != null) return;
        finding = Task.Run(Find);
    }

    private static void Find()
    {
        if (setMouseButton == IntPtr.Zero && notFound == null && !TryFind(out setMouseButton, out setRefresh, out notFound)) notFound ??= "";
    }

    /// <summary>Sets the hooks on raylib's window; call each time a window has opened.</summary>
    public static void Install(ILog log)
    {
        try
        {
            if (finding != null)
            {
                var found = finding;
                finding = null;
                found.GetAwaiter().GetResult();
            }
            Find();
            if (setMouseButton == IntPtr.Zero)
            {
                log.Debug("window hooks not set (" + notFound + "): a tap shorter than a frame may be lost");
                return;
            }
            leftPressed = exposed = false;
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            var setMouse = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setMouseButton;
            var setRef = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setRefresh;
            raylibMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setMouse(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
            raylibRefresh = (delegate* unmanaged[Cdecl]<IntPtr, void>)setRef(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, void>)&OnRefresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            notFound = e.Message;
            log.Debug("window hooks not set: " + e.Message);
        }
    }

    /// <summary>Whether the left button went down since the last call.</summary>
    public static bool TakeLeftPressed()
    {
        if (!leftPressed) return false;
        leftPressed = false;
        return true;
    }

    /// <summary>Whether the window system asked for the picture again since the last call.</summary>
    public static bool TakeExposed()
    {
        if (!exposed) return false;
        exposed = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == GlfwPress) leftPressed = true;
        if (raylibMouseButton != null) raylibMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        exposed = true;
        if (raylibRefresh != null) raylibRefresh(window);
    }

    /// <summary>The addresses of GLFW's two setters in the loaded raylib, checked against two exported functions.</summary>
    private static bool TryFind(out IntPtr mouseSetter, out IntPtr refreshSetter, out string? why)
    {
        mouseSetter = refreshSetter = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
        {
            why = "not on Linux";
            return false;
        }
        var path = LoadedPath("libraylib.so");
        if (path == null)
        {
            why = "raylib's library not found among the loaded ones";
            return false;
        }
        var symbols = ElfSymbols.Read(path, ["glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "InitWindow", "CloseWindow"]);
        if (symbols.Count < 4)
        {
            why = "no symbol table in " + path;
            return false;
        }
        var handle = NativeLibrary.Load(path);
        var init = NativeLibrary.GetExport(handle, "InitWindow");
        var close = NativeLibrary.GetExport(handle, "CloseWindow");
        var baseAddress = init - (nint)symbols["InitWindow"];
        if (close - baseAddress != (nint)symbols["CloseWindow"])
        {
            why = "the symbol table does not match the loaded library";
            return false;
        }
        mouseSetter = baseAddress + (nint)symbols["glfwSetMouseButtonCallback"];
        refreshSetter = baseAddress + (nint)symbols["glfwSetWindowRefreshCallback"];
        why = null;
        return true;
    }

    private static string? LoadedPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..].Trim();
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}
