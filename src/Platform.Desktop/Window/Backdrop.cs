using Raylib_cs;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>
/// What the window shows around the canvas when its shape differs from the canvas's (or from the part of it in
/// view): a dark table top under a lamp, lighter above and falling off towards the bottom and the sides, rather
/// than black bars. Drawn under the canvas across the whole window, before the scene, in window units.
/// </summary>
public static class Backdrop
{
    /// <summary>The table under the lamp, at the window's top and bottom.</summary>
    public static readonly Raylib_cs.Color Top = new(58, 55, 62, 255);
    public static readonly Raylib_cs.Color Bottom = new(26, 25, 30, 255);

    /// <summary>The shade the sides fall into, over the gradient, and how far in it reaches (a share of the width).</summary>
    private static readonly Raylib_cs.Color SideShade = new(0, 0, 0, 70);
    private static readonly Raylib_cs.Color Clear = new(0, 0, 0, 0);
    private const float SideReach = 0.22f;

    public static void Draw(float windowWidth, float windowHeight)
    {
        var w = (int)MathF.Ceiling(windowWidth);
        var h = (int)MathF.Ceiling(windowHeight);
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleGradientV(0, 0, w, h, Top, Bottom);
        var side = (int)MathF.Ceiling(w * SideReach);
        Raylib.DrawRectangleGradientH(0, 0, side, h, SideShade, Clear);
        Raylib.DrawRectangleGradientH(w - side, 0, side, h, Clear, SideShade);
    }
}
