using System.Numerics;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// Where the 1280 x 720 canvas sits in the window: the part of it in view (all of it, or the region the camera
/// names, such as the LCD alone) scaled to fit, centred, with the backdrop on the two spare sides. Canvas units
/// have y up; window coordinates have y down.
/// </summary>
public readonly struct Viewport
{
    /// <summary>The whole canvas.</summary>
    public static readonly Rect WholeCanvas = new(0, 0, App.CanvasWidth, App.CanvasHeight);

    /// <param name="windowWidth">Window width in the units raylib draws and reports the mouse in.</param>
    /// <param name="windowHeight">Window height in the same units.</param>
    /// <param name="pixelsPerUnit">Real framebuffer pixels per window unit (above 1 on a high-DPI screen).</param>
    /// <param name="view">The canvas region shown; null, or one of no size, for the whole canvas.</param>
    public Viewport(float windowWidth, float windowHeight, float pixelsPerUnit = 1f, Rect? view = null)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        var v = view is { Width: > 0, Height: > 0 } r ? r : WholeCanvas;
        View = v;
        Scale = Math.Min(WindowWidth / v.Width, WindowHeight / v.Height);
        // Where the canvas's own corner (x 0, the top) lands, the view being centred.
        OffsetX = (WindowWidth - v.Width * Scale) / 2 - v.X * Scale;
        OffsetY = (WindowHeight - v.Height * Scale) / 2 - (App.CanvasHeight - v.Top) * Scale;
    }

    public float WindowWidth { get; }
    public float WindowHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The canvas region in view.</summary>
    public Rect View { get; }

    /// <summary>Window units per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Where the canvas's left edge and top lie in the window (outside it when only a part is in view).</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>Framebuffer pixels per canvas unit: the size pictures and glyphs are rasterised at.</summary>
    public float PixelScale => Scale * PixelsPerUnit;

    /// <summary>The part of the canvas in view, in window coordinates (left, top, width, height): what is drawn into.</summary>
    public Raylib_cs.Rectangle CanvasOnScreen => ToScreen(View);

    /// <summary>A canvas rectangle (y up) in window coordinates (top-left corner, y down).</summary>
    public Raylib_cs.Rectangle ToScreen(Rect r)
        => new(OffsetX + r.X * Scale, OffsetY + (App.CanvasHeight - r.Top) * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A window point (a mouse position) as a canvas point.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint)
        => new((windowPoint.X - OffsetX) / Scale, App.CanvasHeight - (windowPoint.Y - OffsetY) / Scale);

    /// <summary>Whether a window point lies on the part of the canvas in view rather than on the backdrop.</summary>
    public bool IsOnCanvas(Vector2 windowPoint)
    {
        var c = ToCanvas(windowPoint);
        return c.X >= View.X && c.X <= View.Right && c.Y >= View.Y && c.Y <= View.Top;
    }
}
