using Raylib_cs;

namespace Moatrun.Platform.Desktop.Labels;

/// <summary>
/// The bundled font, rasterised for the characters the labels actually use at about the largest size they are
/// drawn at on screen. A new character, or a window grown so that the glyphs would be stretched, loads it again;
/// that happens rarely, never in a steady frame. Without a font file raylib's own Latin font stands in; so it does,
/// for the rest of the run, when the file is not a font raylib can read (checked before raylib sees it) or raylib
/// fails to load it: one message, one fallback, no retries.
/// </summary>
public sealed unsafe class FontAtlas : IGlyphMetrics, IDisposable
{
    public const int MinPixelSize = 16;
    public const int MaxPixelSize = 128;

    private string? file;
    private readonly ILog log;
    private readonly HashSet<int> codepoints = new();
    private Font font;
    private bool loaded;
    private bool fromFile;
    private bool dirty = true;
    private int wantedPixelSize = 48;

    public FontAtlas(string? file, ILog log) : this(file, file == null ? null : FontFileCheck.Problem(file), log)
    {
    }

    /// <summary>An atlas for a font file already checked (<paramref name="problem"/> is what the check found, or null).</summary>
    internal FontAtlas(string? file, string? problem, ILog log)
    {
        this.log = log;
        if (file == null) log.Error("No font found in the content folder; texts use the built-in font and show Latin letters only.");
        else if (problem != null)
            log.Error($"Cannot use the font {file}: {problem}. Texts use the built-in font and show Latin letters only.");
        else this.file = file;
        // Characters every label may need, so that common texts load no new glyphs.
        for (var c = 32; c < 127; c++) codepoints.Add(c);
    }

    /// <summary>Rises each time the font is loaded again; layouts measured with an older one are rebuilt.</summary>
    public int Generation { get; private set; }

    public Font Font => font;

    /// <summary>Notes a character a label uses; it is rasterised at the next <see cref="Refresh"/>.</summary>
    public void Use(int codepoint)
    {
        if (codepoint > ' ' && codepoints.Add(codepoint) && fromFile) dirty = true;
    }

    /// <summary>
    /// Notes the largest glyph size on screen this frame, in pixels. The font is rasterised again when glyphs
    /// would be stretched by more than an eighth, or drawn at less than half their rasterised size.
    /// </summary>
    public void WantPixelSize(float pixels)
    {
        var want = Math.Clamp((int)MathF.Ceiling(pixels / 8f) * 8, MinPixelSize, MaxPixelSize);
        if (!loaded || !fromFile) { wantedPixelSize = want; return; }
        var have = font.BaseSize;
        if (want > have * 1.125f || want < have / 2)
        {
            wantedPixelSize = want;
            dirty = true;
        }
    }

    /// <summary>Loads the font again if a new character or size asks for it; true when it did.</summary>
    public bool Refresh()
    {
        if (!dirty) return false;
        dirty = false;
        var old = font;
        var hadOld = loaded;
        if (file != null)
        {
            var cps = new int[codepoints.Count];
            codepoints.CopyTo(cps);
            Array.Sort(cps);
            var f = LoadWithMipmaps(file, wantedPixelSize, cps);
            // A font raylib cannot process comes back empty, or as its own default font.
            if (Raylib.IsFontValid(f) && f.Texture.Id != 0 && f.GlyphCount > 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                font = f;
                fromFile = true;
                loaded = true;
                log.Debug($"font {Path.GetFileName(file)} rasterised at {f.BaseSize} px for {cps.Length} characters");
            }
            else
            {
                log.Error($"Could not load the font {file}; texts use the built-in font from now on.");
                // Once is enough: the file will not load better at the next frame.
                file = null;
            }
        }
        if (!loaded)
        {
            font = Raylib.GetFontDefault();
            loaded = true;
            fromFile = false;
        }
        if (hadOld && fromFile && old.Texture.Id != font.Texture.Id && old.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            Raylib.UnloadFont(old);
        Generation++;
        return true;
    }

    /// <summary>
    /// What raylib's LoadFontEx does, with the mipmaps made on the CPU before the atlas goes to the GPU: made by
    /// the GPU afterwards they cost a software renderer some 50 ms, at the start and at every new character.
    /// The file is read for each rasterisation and let go after it, rather than kept for the next one: it is
    /// megabytes, and new characters or sizes come seldom. Since raylib's reader trusts what it reads, the bytes
    /// are checked again each time (the file may have changed since the start). Of what raylib makes, the glyphs'
    /// own bitmaps are let go too once they are in the atlas: drawing needs only their places and metrics.
    /// </summary>
    private Font LoadWithMipmaps(string path, int pixelSize, int[] codepoints)
    {
        const int Padding = 4; // raylib's own for TTF glyphs
        using var bytes = FontFileBytes.Read(path, out var unread);
        if (bytes == null)
        {
            log.Debug($"font {path}: {unread}");
            return default;
        }
        if (FontFileCheck.Problem(bytes.Span) is { } problem)
        {
            log.Debug($"font {path}: {problem}");
            return default;
        }
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes.Pointer, bytes.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, Padding, 0);
        for (var i = 0; i < codepoints.Length; i++)
        {
            // UnloadFont frees these again; freeing nothing there is harmless.
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        log.Debug($"font atlas {image.Width}x{image.Height} {image.Format}, {image.Mipmaps} levels");
        Raylib.UnloadImage(image);
        return new Font { BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    public float Advance(int codepoint, float size)
    {
        if (!loaded || font.GlyphCount == 0) return size * 0.5f;
        var i = Raylib.GetGlyphIndex(font, codepoint);
        var adv = font.Glyphs[i].AdvanceX;
        var w = adv != 0 ? adv : font.Recs[i].Width;
        return w * size / font.BaseSize;
    }

    public void Dispose()
    {
        if (loaded && fromFile) Raylib.UnloadFont(font);
        loaded = false;
    }

    /// <summary>
    /// The first .ttf or .otf under the content folder's Fonts, by name, that is a font raylib can read; a file
    /// before it that is not is passed over with a warning. When none can be read, the first (whose problem the
    /// atlas then reports); null if there is none.
    /// </summary>
    public static string? FindIn(string contentRoot, ILog? log = null) => ChooseIn(contentRoot, log).File;

    /// <summary><see cref="FindIn"/>, with what the check found of the file chosen (null when it can be used).</summary>
    public static (string? File, string? Problem) ChooseIn(string contentRoot, ILog? log = null)
    {
        var dir = Path.Combine(contentRoot, "Fonts");
        if (!Directory.Exists(dir)) return (null, null);
        var files = Directory.GetFiles(dir, "*.ttf").Concat(Directory.GetFiles(dir, "*.otf")).ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) return (null, null);
        var skipped = new List<string>();
        string? first = null;
        foreach (var f in files)
        {
            if (FontFileCheck.Problem(f) is { } problem)
            {
                first ??= problem;
                skipped.Add($"{f} ({problem})");
                continue;
            }
            foreach (var s in skipped) log?.Warning($"Passing over the font {s}.");
            return (f, null);
        }
        return (files[0], first);
    }
}
