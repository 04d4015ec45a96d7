using System.Numerics;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Where the 1280 x 720 canvas sits in the window: scaled to fit, centred, with bars on the two spare sides.
/// Canvas units have y up; window coordinates have y down.
/// </summary>
public readonly struct Viewport
{
    /// <param name="windowWidth">Window width in the units raylib draws and reports the mouse in.</param>
    /// <param name="windowHeight">Window height in the same units.</param>
    /// <param name="pixelsPerUnit">Real framebuffer pixels per window unit (above 1 on a high-DPI screen).</param>
    public Viewport(float windowWidth, float windowHeight, float pixelsPerUnit = 1f)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Scale = Math.Min(WindowWidth / App.CanvasWidth, WindowHeight / App.CanvasHeight);
        OffsetX = (WindowWidth - App.CanvasWidth * Scale) / 2;
        OffsetY = (WindowHeight - App.CanvasHeight * Scale) / 2;
    }

    public float WindowWidth { get; }
    public float WindowHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Window units per canvas unit.</summary>
    public float Scale { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>Framebuffer pixels per canvas unit: the size pictures and glyphs are rasterised at.</summary>
    public float PixelScale => Scale * PixelsPerUnit;

    /// <summary>The canvas area in window coordinates (left, top, width, height).</summary>
    public Raylib_cs.Rectangle CanvasOnScreen => new(OffsetX, OffsetY, App.CanvasWidth * Scale, App.CanvasHeight * Scale);

    /// <summary>A canvas rectangle (y up) in window coordinates (top-left corner, y down).</summary>
    public Raylib_cs.Rectangle ToScreen(Rect r)
        => new(OffsetX + r.X * Scale, OffsetY + (App.CanvasHeight - r.Top) * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>A window point (a mouse position) as a canvas point.</summary>
    public Vector2 ToCanvas(Vector2 windowPoint)
        => new((windowPoint.X - OffsetX) / Scale, App.CanvasHeight - (windowPoint.Y - OffsetY) / Scale);

    /// <summary>Whether a window point lies on the canvas rather than on a bar.</summary>
    public bool IsOnCanvas(Vector2 windowPoint)
    {
        var c = ToCanvas(windowPoint);
        return c.X >= 0 && c.X <= App.CanvasWidth && c.Y >= 0 && c.Y <= App.CanvasHeight;
    }
}
