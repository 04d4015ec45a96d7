using SkiaSharp;

namespace Moatrun.Desktop.Tests;

/// <summary>Where the fixture scene puts things, and how a test reaches them on the display.</summary>
internal static class FixtureScene
{
    public static readonly SKColor Background = new(0xc8, 0xd0, 0xb8);

    // On the canvas, y up.
    public const float MarkX = 340, MarkY = 360, MarkHalf = 150;
    public const float TargetX = 940, TargetY = 160;

    // One-pixel bars across 180 pixels when the canvas is drawn at 0.75 pixels a unit (a 960 x 540 picture).
    public const float StripesLeft = 520, StripesWidth = 240, StripesY = 100;

    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    /// <summary>Moves the display's pointer over a canvas point of a window of the given pixel size.</summary>
    public static void Move(VirtualDisplay display, string window, int w, int h, float cx, float cy)
    {
        var s = Math.Min(w / 1280f, h / 720f);
        var x = (w - 1280 * s) / 2 + cx * s;
        var y = (h - 720 * s) / 2 + (720 - cy) * s;
        display.Xdo("mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString(), "sleep", "0.1");
    }

    /// <summary>A press held for a tenth of a second, longer than a frame, as a finger would.</summary>
    public static void Click(VirtualDisplay display, string window, int w, int h, float cx, float cy)
    {
        Move(display, window, w, h, cx, cy);
        display.Xdo("mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public static void AssertNear(SKColor want, SKColor got, string what)
    {
        var d = Math.Max(Math.Abs(want.Red - got.Red), Math.Max(Math.Abs(want.Green - got.Green), Math.Abs(want.Blue - got.Blue)));
        Assert.True(d <= 8, $"{what}: expected {want}, got {got}");
    }

    /// <summary>The SVG mark: its shape, its transparency, its tint, and sharp edges at the capture's scale.</summary>
    public static void AssertMarkDrawnSharp(Shot shot)
    {
        AssertNear(Background, shot.At(MarkX - MarkHalf + 8, MarkY + MarkHalf - 8), "corner of the picture (transparent in the SVG)");
        Assert.True(Shot.Brightness(shot.At(MarkX, MarkY)) < 60, "the picture's dot is drawn in the image colour");
        AssertNear(Background, shot.At(MarkX + 80, MarkY), "between dot and ring");
        Assert.True(Shot.Brightness(shot.At(MarkX + 132, MarkY)) < 60, "the picture's ring");
        // Rasterised at its size on screen, the ring's edges are sharp: a pixel or two of blending each.
        var blended = shot.Row(MarkX + 90, MarkX + 170, MarkY).Count(c => Shot.Brightness(c) is > 50 and < 170);
        Assert.True(blended <= 5, $"{blended} blurred pixels across the ring's edges at {shot.Width}x{shot.Height}");
    }

    /// <summary>
    /// The stripes picture keeps its one-pixel bars only when it is rasterised at the pixels it covers: drawn from
    /// a smaller texture they melt into grey.
    /// </summary>
    public static void AssertStripesResolved(Shot shot)
    {
        Assert.Equal(960, shot.Width);
        var row = shot.Row(StripesLeft + 4, StripesLeft + StripesWidth - 4, StripesY).Select(Shot.Brightness).ToArray();
        var contrast = 0.0;
        for (var i = 1; i < row.Length; i++) contrast += Math.Abs(row[i] - row[i - 1]);
        contrast /= row.Length - 1;
        Assert.True(contrast > 100, $"neighbouring pixels of the stripes differ by {contrast:F0} on average");
    }
}
