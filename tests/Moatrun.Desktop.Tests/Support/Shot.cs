using SkiaSharp;

namespace Moatrun.Desktop.Tests;

/// <summary>A captured PNG, read back, with its pixels addressed by canvas coordinates (y up, letterboxed).</summary>
internal sealed class Shot : IDisposable
{
    private readonly SKBitmap bitmap;
    private float scale, offX, offY;

    public Shot(string file) : this(SKBitmap.Decode(file) ?? throw new InvalidDataException($"{file} is not a picture"))
    {
    }

    /// <summary>A picture already in memory; the shot owns it from then on.</summary>
    public Shot(SKBitmap picture)
    {
        bitmap = picture;
        scale = Math.Min(bitmap.Width / 1280f, bitmap.Height / 720f);
        offX = (bitmap.Width - 1280 * scale) / 2;
        offY = (bitmap.Height - 720 * scale) / 2;
    }

    /// <summary>
    /// From now on addresses the picture as a window showing only this part of the canvas, scaled to fit and
    /// centred (the LCD view); returns the same shot.
    /// </summary>
    public Shot Viewing(Moatrun.Platform.Rect view)
    {
        scale = Math.Min(bitmap.Width / view.Width, bitmap.Height / view.Height);
        offX = (bitmap.Width - view.Width * scale) / 2 - view.X * scale;
        offY = (bitmap.Height - view.Height * scale) / 2 - (720 - view.Top) * scale;
        return this;
    }

    public int Width => bitmap.Width;
    public int Height => bitmap.Height;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => scale;

    public SKColor At(float cx, float cy)
    {
        var (x, y) = ToPixel(cx, cy);
        return bitmap.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
    }

    /// <summary>A pixel by its position in the picture, clamped to the picture.</summary>
    public SKColor Pixel(int x, int y) => bitmap.GetPixel(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));

    public (int X, int Y) ToPixel(float cx, float cy)
        => ((int)MathF.Floor(offX + cx * scale), (int)MathF.Floor(offY + (720 - cy) * scale));

    public static int Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3;

    /// <summary>The share of pixels in a canvas rectangle darker than a level.</summary>
    public double DarkShare(float x, float y, float w, float h, int level)
    {
        var (x0, y1) = ToPixel(x, y);
        var (x1, y0) = ToPixel(x + w, y + h);
        int dark = 0, all = 0;
        for (var py = Math.Max(0, y0); py < Math.Min(Height, y1); py++)
            for (var px = Math.Max(0, x0); px < Math.Min(Width, x1); px++)
            {
                all++;
                if (Brightness(bitmap.GetPixel(px, py)) < level) dark++;
            }
        return all == 0 ? 0 : dark / (double)all;
    }

    /// <summary>Pixels along a row, between two canvas x positions at a canvas height.</summary>
    public IEnumerable<SKColor> Row(float fromX, float toX, float cy)
    {
        var (x0, y) = ToPixel(fromX, cy);
        var (x1, _) = ToPixel(toX, cy);
        for (var x = x0; x <= x1; x++) yield return bitmap.GetPixel(x, y);
    }

    public void Dispose() => bitmap.Dispose();
}
