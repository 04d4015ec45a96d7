using Raylib_cs;
using SkiaSharp;
using Svg.Skia;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Textures of the pictures. An SVG is rasterised at the pixel size it covers on screen, so it stays sharp at any
/// window size and pixel density; it is rasterised again only when that size moves by more than a tenth, and a
/// texture of an old size goes once it has not been drawn for a while. A PNG is loaded once, at its own size.
/// Small rasterisations share atlas pages, so that a scene of many small pictures (the LCD's segments) draws
/// from one texture and the renderer can batch them: every change of texture costs a draw call.
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    /// <summary>How far the size on screen may drift from a texture's size before the picture is rasterised again.</summary>
    public const float SizeTolerance = 0.1f;

    /// <summary>Frames a texture of an SVG may go undrawn before it is freed (when the picture has another).</summary>
    public const int IdleFrames = 300;

    public const int MaxTextureSize = 4096;

    /// <summary>Side of an atlas page, in pixels.</summary>
    public const int AtlasSize = 2048;

    /// <summary>Rasterisations up to this size on both sides go into the atlas; larger ones get their own texture.</summary>
    public const int AtlasMaxPiece = 1024;

    private sealed class Sized
    {
        public Texture2D Texture;
        public Rectangle Source;
        public int Width, Height;
        public long LastUsed;
        public AtlasPage? Page;
    }

    /// <summary>A texture shared by many pictures, filled shelf by shelf; each piece has a one-pixel border.</summary>
    private sealed class AtlasPage
    {
        public Texture2D Texture;
        public int X, ShelfY, ShelfHeight;
        public int Live;

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            x = y = 0;
            int pw = w + 2, ph = h + 2;
            if (X + pw > AtlasSize)
            {
                ShelfY += ShelfHeight;
                X = 0;
                ShelfHeight = 0;
            }
            if (ShelfY + ph > AtlasSize || pw > AtlasSize) return false;
            x = X + 1;
            y = ShelfY + 1;
            X += pw;
            ShelfHeight = Math.Max(ShelfHeight, ph);
            return true;
        }

        public void Reset() => X = ShelfY = ShelfHeight = 0;
    }

    private sealed class Entry
    {
        public SKSvg? Svg;
        public SKRect Bounds;
        public Texture2D Png;
        public bool HasPng;
        public bool Failed;
        public float Aspect = 1;
        public readonly List<Sized> Sizes = new(2);
    }

    private readonly Dictionary<Picture, Entry> entries = new();
    private readonly List<AtlasPage> pages = new();
    private readonly ILog log;

    public PictureCache(ILog log) => this.log = log;

    /// <summary>Width over height of the picture as drawn, for aspect-keeping images.</summary>
    public float AspectOf(Picture p)
    {
        var e = EntryOf(p);
        return e.Failed ? 1f : e.Aspect;
    }

    /// <summary>
    /// The texture, and the part of it, to draw a picture with at a size in framebuffer pixels; false when it
    /// cannot be drawn.
    /// </summary>
    public bool TryGet(Picture p, float pixelWidth, float pixelHeight, long frame, out Texture2D texture, out Rectangle source)
    {
        texture = default;
        source = default;
        var e = EntryOf(p);
        if (e.Failed) return false;
        if (e.HasPng)
        {
            texture = e.Png;
            source = new Rectangle(0, 0, e.Png.Width, e.Png.Height);
            return true;
        }
        var w = Math.Clamp((int)MathF.Ceiling(pixelWidth), 1, MaxTextureSize);
        var h = Math.Clamp((int)MathF.Ceiling(pixelHeight), 1, MaxTextureSize);
        Sized? best = null;
        var bestErr = float.MaxValue;
        for (var i = 0; i < e.Sizes.Count; i++)
        {
            var s = e.Sizes[i];
            var err = Math.Max(Math.Abs(s.Width - w) / (float)w, Math.Abs(s.Height - h) / (float)h);
            if (err < bestErr)
            {
                bestErr = err;
                best = s;
            }
        }
        // Within a pixel or within the tolerance, the texture at hand is as good as a new one.
        if (best == null || (bestErr > SizeTolerance && (Math.Abs(best.Width - w) > 1 || Math.Abs(best.Height - h) > 1)))
        {
            var made = Rasterise(p, e, w, h);
            if (made == null) return best != null && Use(best, frame, out texture, out source);
            e.Sizes.Add(made);
            best = made;
        }
        return Use(best, frame, out texture, out source);
    }

    private static bool Use(Sized s, long frame, out Texture2D texture, out Rectangle source)
    {
        s.LastUsed = frame;
        texture = s.Texture;
        source = s.Source;
        return true;
    }

    /// <summary>Frees textures of sizes no longer drawn; a picture keeps at least its last-used one.</summary>
    public void Trim(long frame)
    {
        foreach (var e in entries.Values)
        {
            if (e.Sizes.Count < 2) continue;
            var newest = 0;
            for (var i = 1; i < e.Sizes.Count; i++)
                if (e.Sizes[i].LastUsed > e.Sizes[newest].LastUsed) newest = i;
            for (var i = e.Sizes.Count - 1; i >= 0; i--)
            {
                if (i == newest || frame - e.Sizes[i].LastUsed <= IdleFrames) continue;
                Free(e.Sizes[i]);
                e.Sizes.RemoveAt(i);
                if (i < newest) newest--;
            }
        }
    }

    private Entry EntryOf(Picture p)
    {
        if (entries.TryGetValue(p, out var e)) return e;
        e = new Entry();
        entries[p] = e;
        try
        {
            if (p.IsSvg)
            {
                var svg = new SKSvg();
                var pic = svg.Load(p.File);
                if (pic == null || pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0)
                {
                    svg.Dispose();
                    Fail(e, p, "it has no drawable size");
                }
                else
                {
                    e.Svg = svg;
                    e.Bounds = pic.CullRect;
                    e.Aspect = pic.CullRect.Width / pic.CullRect.Height;
                }
            }
            else
            {
                var tex = Raylib.LoadTexture(p.File);
                if (tex.Id == 0) Fail(e, p, "raylib could not read it");
                else
                {
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    e.Png = tex;
                    e.HasPng = true;
                    e.Aspect = tex.Width / (float)tex.Height;
                }
            }
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            Fail(e, p, x.Message);
        }
        return e;
    }

    private void Fail(Entry e, Picture p, string why)
    {
        e.Failed = true;
        log.Error($"Cannot draw the picture {p.Path} ({p.File}): {why}.");
    }

    private Sized? Rasterise(Picture p, Entry e, int w, int h)
    {
        var pic = e.Svg?.Picture;
        if (pic == null) return null;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / e.Bounds.Width, h / e.Bounds.Height);
            canvas.Translate(-e.Bounds.Left, -e.Bounds.Top);
            canvas.DrawPicture(pic);
            canvas.Flush();
        }
        if (bitmap.RowBytes != w * 4)
        {
            log.Error($"Cannot hand the picture {p.Path} to the GPU: unexpected row length.");
            return null;
        }
        var made = w <= AtlasMaxPiece && h <= AtlasMaxPiece ? IntoAtlas(bitmap, w, h) : OwnTexture(bitmap, w, h);
        if (made == null)
        {
            log.Error($"Cannot hand the picture {p.Path} to the GPU.");
            return null;
        }
        return made;
    }

    private static Sized? OwnTexture(SKBitmap bitmap, int w, int h)
    {
        var image = new Raylib_cs.Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var tex = Raylib.LoadTextureFromImage(image);
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Sized { Texture = tex, Source = new Rectangle(0, 0, w, h), Width = w, Height = h };
    }

    private Sized? IntoAtlas(SKBitmap bitmap, int w, int h)
    {
        var page = pages.Count > 0 ? pages[^1] : null;
        int x = 0, y = 0;
        if (page == null || !page.TryPlace(w, h, out x, out y))
        {
            page = NewPage();
            if (page == null || !page.TryPlace(w, h, out x, out y)) return null;
        }
        // The border repeats the picture's edge pixels, so that filtering at the edge never reads a neighbour.
        int pw = w + 2, ph = h + 2;
        var padded = new byte[pw * ph * 4];
        var src = new ReadOnlySpan<byte>((void*)bitmap.GetPixels(), w * h * 4);
        for (var row = 0; row < ph; row++)
        {
            var sy = Math.Clamp(row - 1, 0, h - 1);
            var line = src.Slice(sy * w * 4, w * 4);
            var dst = padded.AsSpan(row * pw * 4, pw * 4);
            line.CopyTo(dst.Slice(4));
            line.Slice(0, 4).CopyTo(dst);
            line.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((pw - 1) * 4));
        }
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x - 1, y - 1, pw, ph), padded);
        page.Live++;
        return new Sized { Texture = page.Texture, Source = new Rectangle(x, y, w, h), Width = w, Height = h, Page = page };
    }

    private AtlasPage? NewPage()
    {
        var blank = Raylib.GenImageColor(AtlasSize, AtlasSize, new Raylib_cs.Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var page = new AtlasPage { Texture = tex };
        pages.Add(page);
        return page;
    }

    private void Free(Sized s)
    {
        var page = s.Page;
        if (page == null)
        {
            Raylib.UnloadTexture(s.Texture);
            return;
        }
        if (--page.Live > 0) return;
        // An emptied page is refilled if it is the one being filled, and freed otherwise.
        if (page == pages[^1])
        {
            page.Reset();
            return;
        }
        Raylib.UnloadTexture(page.Texture);
        pages.Remove(page);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            foreach (var s in e.Sizes)
                if (s.Page == null) Raylib.UnloadTexture(s.Texture);
            e.Sizes.Clear();
            if (e.HasPng) Raylib.UnloadTexture(e.Png);
            e.HasPng = false;
            e.Svg?.Dispose();
            e.Svg = null;
        }
        entries.Clear();
        foreach (var page in pages) Raylib.UnloadTexture(page.Texture);
        pages.Clear();
    }
}
