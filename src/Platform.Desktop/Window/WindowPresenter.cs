using System.Runtime.InteropServices;
using Moatrun.Platform.Desktop.Drawing;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// Puts a drawn frame on the window. Where the GL driver can copy a part of the back buffer to the window
/// (GLX_MESA_copy_sub_buffer, which Mesa's drivers have on X11), a frame that changed a little is drawn and shown
/// only where it changed: the back buffer is never swapped, so it always holds the whole picture, and each frame
/// copies out the part it drew. A software renderer then pays for the pixels that changed rather than the whole
/// window. Elsewhere every frame is drawn whole and the buffers are swapped.
/// </summary>
internal sealed unsafe class WindowPresenter
{
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    private WindowPresenter(IntPtr copy) => copySubBuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, int, int, void>)copy;

    /// <summary>Whether frames are shown in parts; false, every frame is drawn whole and swapped.</summary>
    public bool InParts => copySubBuffer != null;

    /// <summary>Whether the back buffer holds the whole picture on the window: not after a swap, until a whole frame is drawn.</summary>
    private bool backBufferKept;

    /// <summary>Whether the next frame may be drawn in part: the back buffer holds the rest of the picture.</summary>
    public bool CanDrawPart => InParts && backBufferKept;

    /// <summary>Whether the window can be given the whole picture again without drawing it.</summary>
    public bool CanShowAgain => InParts && backBufferKept;

    /// <summary>Looks at the current GL context once its window is open; <paramref name="allowed"/> false swaps always.</summary>
    public static WindowPresenter Open(bool allowed, ILog log)
    {
        if (!allowed) return new WindowPresenter(IntPtr.Zero);
        var copy = FindCopySubBuffer(out var why);
        log.Debug(copy != IntPtr.Zero ? "window: frames shown in part where they change (GLX_MESA_copy_sub_buffer)" : "window: every frame shown whole (" + why + ")");
        if (copy != IntPtr.Zero) CatchRefusedCopies(log);
        return new WindowPresenter(copy);
    }

    // ---- a copy the X server refuses ----

    /// <summary>The X request Mesa's software driver copies a part of the back buffer out with (MIT-SHM's PutImage).</summary>
    private const int ShmPutImage = 3;

    private static int shmMajor = -1;
    private static int refusedCopies;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> otherErrors;

    /// <summary>
    /// A window being resized may take its new size on the server while a frame is copied out at the old one: the
    /// driver then asks the server to put rows the window no longer has, and the server refuses. Xlib's own handler
    /// of X errors ends the program on any of them; this one lets that refusal go (the frame after it is drawn whole
    /// and swapped, at the new size) and leaves every other error to the handler there was.
    /// </summary>
    private static void CatchRefusedCopies(ILog log)
    {
        var display = glXGetCurrentDisplay();
        int major, firstEvent, firstError;
        if (shmMajor >= 0 || display == IntPtr.Zero || XQueryExtension(display, "MIT-SHM", &major, &firstEvent, &firstError) == 0) return;
        shmMajor = major;
        otherErrors = XSetErrorHandler(&OnXError);
        log.Debug($"window: a part the X server refuses to take (MIT-SHM {major}) is drawn again whole");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: type, display, resource, serial, then the error, request and minor codes as bytes.
        var request = ((byte*)error)[33];
        var minor = ((byte*)error)[34];
        if (request == shmMajor && minor == ShmPutImage)
        {
            Interlocked.Increment(ref refusedCopies);
            return 0;
        }
        return otherErrors != null ? otherErrors(display, error) : 0;
    }

    /// <summary>How many copies the X server refused so far (see <see cref="CatchRefusedCopies"/>).</summary>
    public static int RefusedCopies => Volatile.Read(ref refusedCopies);

    private int refusedSeen;

    /// <summary>
    /// Ends a frame drawn since raylib's BeginDrawing and shows the parts of it that changed (all of it when null).
    /// A frame drawn whole may be swapped instead (<paramref name="swap"/>): the GL driver looks at the window's
    /// size again only then; the back buffer is then not known until the next frame drawn whole.
    /// </summary>
    public void Present(DamageList? parts, bool swap = false)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // A window of another size than the last frame shown: the driver's buffers are still of the old size
        // until a frame is swapped, and a part of the new size may not lie within them.
        // A copy refused since the last frame (the window's size moved on the server): this one is swapped.
        var refused = RefusedCopies != refusedSeen;
        refusedSeen = RefusedCopies;
        if (!InParts || (swap && parts == null) || w != shownWidth || h != shownHeight || refused)
        {
            Raylib.EndDrawing();
            backBufferKept = false;
            shownWidth = w;
            shownHeight = h;
            return;
        }
        if (parts == null) backBufferKept = true;
        Rlgl.DrawRenderBatchActive();
        if (parts == null) Copy(new PixelRect(0, 0, w, h), h);
        else
            for (var i = 0; i < parts.Count; i++) Copy(parts[i], h);
        Raylib.PollInputEvents();
    }

    /// <summary>Shows the whole back buffer again without drawing anything (only when frames are shown in parts).</summary>
    public void ShowAgain()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w == shownWidth && h == shownHeight) Copy(new PixelRect(0, 0, w, h), h);
        Raylib.PollInputEvents();
    }

    /// <summary>The framebuffer's size when a frame was last swapped or copied out.</summary>
    private int shownWidth, shownHeight;

    private void Copy(PixelRect r, int height)
    {
        if (r.IsEmpty) return;
        // GLX counts rows from the bottom of the window.
        copySubBuffer(glXGetCurrentDisplay(), glXGetCurrentDrawable(), r.X, height - r.Y - r.Height, r.Width, r.Height);
    }

    private static IntPtr FindCopySubBuffer(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            why = "no GLX here";
            return IntPtr.Zero;
        }
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero)
            {
                why = "the window is not drawn through GLX";
                return IntPtr.Zero;
            }
            var extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                why = "the GL driver cannot copy a part of the window";
                return IntPtr.Zero;
            }
            var copy = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == IntPtr.Zero) why = "the GL driver names no glXCopySubBufferMESA";
            return copy;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return IntPtr.Zero;
        }
    }

    private const string Gl = "libGL.so.1";

    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport(Gl)] private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, string name, int* major, int* firstEvent, int* firstError);
    [DllImport("libX11.so.6")] private static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
