using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>The two OpenGL calls the layer needs that Raylib-cs does not bind the way it uses them.</summary>
internal static class GlExtras
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    /// <summary>
    /// Copies a part of a framebuffer of the window's pixel size onto the same part of the window, turned right way
    /// up; the part counted from the top left corner, as the framebuffer's rows run.
    /// </summary>
    public static void BlitToWindow(uint framebuffer, int x, int y, int width, int height, int framebufferHeight)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // The window's rows are counted from its bottom.
        var bottom = framebufferHeight - y - height;
        rlBlitFramebuffer(x, y, x + width, y + height, x, bottom + height, x + width, bottom, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // The binding of this one takes no arguments; the library's function takes the two rectangles' corners.
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private const string Library = "libGL.so.1";
    private const int LowerLeft = 0x8CA1, UpperLeft = 0x8CA2, NegativeOneToOne = 0x935E, NumExtensions = 0x821D, Extensions = 0x1F03;
    private static bool? clipControl;

    [DllImport(Library)] private static extern void glClipControl(int origin, int depth);
    [DllImport(Library)] private static extern void glGetIntegerv(int name, out int value);
    [DllImport(Library)] private static extern IntPtr glGetStringi(int name, uint index);

    /// <summary>
    /// Where clip space's origin maps to in a framebuffer (glClipControl); false, and nothing done, where the
    /// context cannot say.
    /// </summary>
    public static bool TrySetClipOrigin(bool upperLeft)
    {
        clipControl ??= ProbeClipControl();
        if (clipControl != true) return false;
        glClipControl(upperLeft ? UpperLeft : LowerLeft, NegativeOneToOne);
        return true;
    }

    private static bool ProbeClipControl()
    {
        try
        {
            glGetIntegerv(NumExtensions, out var n);
            for (var i = 0; i < n; i++)
                if (Marshal.PtrToStringAnsi(glGetStringi(Extensions, (uint)i)) == "GL_ARB_clip_control") return true;
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
