using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>A rectangle of framebuffer pixels, counted from the window's top left corner.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>
    /// The pixels a rectangle in window units may touch, with one more all round (an edge's pixel, rounding),
    /// within a framebuffer of the given size.
    /// </summary>
    public static PixelRect Around(Rectangle r, float pixelsPerUnit, int width, int height)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(r.X * pixelsPerUnit) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(r.Y * pixelsPerUnit) - 1);
        var x1 = Math.Min(width, (int)MathF.Ceiling((r.X + r.Width) * pixelsPerUnit) + 1);
        var y1 = Math.Min(height, (int)MathF.Ceiling((r.Y + r.Height) * pixelsPerUnit) + 1);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelRect(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>Whether the two share a pixel or lie side by side.</summary>
    public bool Touches(PixelRect o) => X <= o.Right && o.X <= Right && Y <= o.Bottom && o.Y <= Bottom;
}

/// <summary>
/// Where a frame differs from the one before: a few rectangles of pixels, each drawn and shown on its own, so
/// that changes far apart (a step of Wrigg's, a beam across the courtyard) cost their own pixels rather than
/// the box around both. Two that touch are joined when the box around them is no larger than the two (side by
/// side, or one mostly over the other); otherwise they stay apart, and what they share is drawn twice, which
/// costs less than the corners the box would add. Past <see cref="Most"/> they become one.
/// </summary>
public sealed class DamageList
{
    public const int Most = 24;

    private readonly PixelRect[] parts = new PixelRect[Most];

    public int Count { get; private set; }

    public PixelRect this[int i] => parts[i];

    public void Clear() => Count = 0;

    public void Add(PixelRect r)
    {
        if (r.IsEmpty) return;
        // What it touches joins it, and the joined rectangle may touch others in turn.
        for (var i = 0; i < Count;)
        {
            if (!parts[i].Touches(r) || !WorthJoining(parts[i], r))
            {
                i++;
                continue;
            }
            r = PixelRect.Union(parts[i], r);
            parts[i] = parts[--Count];
            i = 0;
        }
        if (Count == Most)
        {
            for (var i = 0; i < Count; i++) r = PixelRect.Union(parts[i], r);
            Count = 0;
        }
        parts[Count++] = r;
    }

    /// <summary>Whether the box around two rectangles that touch adds (almost) nothing to the pixels of the two.</summary>
    private static bool WorthJoining(PixelRect a, PixelRect b)
    {
        var u = PixelRect.Union(a, b);
        // A few rows or columns of slack: rounding leaves neighbours a pixel out of line.
        return (long)u.Width * u.Height <= (long)a.Width * a.Height + (long)b.Width * b.Height + 4L * (u.Width + u.Height);
    }

    /// <summary>Pixels covered, those two parts share counted twice.</summary>
    public long Area
    {
        get
        {
            long a = 0;
            for (var i = 0; i < Count; i++) a += (long)parts[i].Width * parts[i].Height;
            return a;
        }
    }
}
