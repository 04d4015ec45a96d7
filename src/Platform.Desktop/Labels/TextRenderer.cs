using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Labels;

/// <summary>Lays out labels (once per change, cached per label) and draws them with the font atlas.</summary>
public sealed class TextRenderer
{
    private readonly FontAtlas atlas;
    private readonly Dictionary<Text, TextLayout> layouts = new();
    // Sized ahead, so that the first sweep that finds a label gone does not grow it in the middle of a game.
    private readonly List<Text> gone = new(16);
    private readonly Action<int> use;

    public TextRenderer(FontAtlas atlas)
    {
        this.atlas = atlas;
        use = atlas.Use;
    }

    public FontAtlas Atlas => atlas;

    /// <summary>The program the glyphs are drawn with, when not raylib's default one (see <see cref="Pictures.DrawingKinds"/>).</summary>
    public Shader? Program { get; set; }

    /// <summary>
    /// The layout of a label in its rectangle on the canvas, built again only when something changed. A label with
    /// a smallest size in window pixels that the view would draw smaller is laid out that much larger, with the
    /// same line breaks, grown around the point its alignment holds (the middle of a centred label).
    /// </summary>
    /// <param name="scale">The object's scale on the canvas.</param>
    /// <param name="viewScale">Window units per canvas unit.</param>
    public TextLayout LayoutOf(Text text, Rect rect, float scale, float viewScale)
    {
        if (!layouts.TryGetValue(text, out var l))
        {
            l = new TextLayout();
            layouts[text] = l;
        }
        var runs = text.Runs;
        var growth = Growth(text, scale, viewScale);
        if (l.Version != text.Version || !ReferenceEquals(l.BuiltRuns, runs) || l.BuiltFontSize != text.FontSize
            || l.BuiltScale != scale || l.BuiltGrowth != growth || l.BuiltWidth != rect.Width || l.BuiltHeight != rect.Height
            || l.BuiltAlign != text.Align || l.BuiltGeneration != atlas.Generation)
        {
            Build(l, runs, scale * growth, rect.Width * growth, rect.Height * growth, text.Align);
            if (growth != 1f)
            {
                var spare = rect.Width * (growth - 1f);
                var dx = text.Align switch { TextAlign.Center => -spare / 2, TextAlign.Right => -spare, _ => 0f };
                l.Shift(dx, -rect.Height * (growth - 1f) / 2);
            }
            l.BuiltScale = scale;
            l.BuiltWidth = rect.Width;
            l.BuiltHeight = rect.Height;
            l.BuiltGrowth = growth;
            l.Version = text.Version;
            l.BuiltFontSize = text.FontSize;
        }
        return l;
    }

    /// <summary>How much larger than its canvas size a label is laid out, so that it is never drawn below its smallest size.</summary>
    public static float Growth(Text text, float scale, float viewScale)
    {
        if (text.MinPixelSize <= 0) return 1f;
        var drawn = text.FontSize * scale * viewScale;
        // Rounded to a hundredth, so a window a pixel wider does not lay the label out anew for nothing.
        return drawn <= 0 || drawn >= text.MinPixelSize ? 1f : MathF.Ceiling(text.MinPixelSize / drawn * 100f) / 100f;
    }

    /// <summary>A layout of runs that belong to no label (the dialog's), kept by the caller.</summary>
    public void Ensure(TextLayout l, IReadOnlyList<TextRun> runs, float width, float height, TextAlign align)
    {
        if (ReferenceEquals(l.BuiltRuns, runs) && l.BuiltWidth == width && l.BuiltHeight == height && l.BuiltAlign == align
            && l.BuiltGeneration == atlas.Generation)
            return;
        Build(l, runs, 1f, width, height, align);
        l.BuiltGrowth = 1f;
    }

    private void Build(TextLayout l, IReadOnlyList<TextRun> runs, float scale, float width, float height, TextAlign align)
    {
        l.Build(runs, scale, width, height, align, atlas, use);
        l.BuiltRuns = runs;
        l.BuiltScale = scale;
        l.BuiltWidth = width;
        l.BuiltHeight = height;
        l.BuiltAlign = align;
        l.BuiltGeneration = atlas.Generation;
    }

    /// <summary>Draws a layout in a canvas rectangle; glyphs without a colour of their own take <paramref name="color"/>.</summary>
    public void Draw(TextLayout l, Rect rect, Color color, in Viewport vp, Vector2 offset)
    {
        if (color.A <= 0 && l.Count == 0) return;
        var topLeft = vp.ToScreen(rect);
        var font = atlas.Font;
        var glyphs = l.Glyphs;
        if (Program is { } program) Raylib.BeginShaderMode(program);
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint == ' ') continue;
            var c = g.Color ?? color;
            var tint = new Color(c.R, c.G, c.B, g.Color.HasValue ? c.A * color.A : c.A);
            if (tint.A <= 0) continue;
            var pos = new Vector2(topLeft.X + g.X * vp.Scale + offset.X, topLeft.Y + g.Y * vp.Scale + offset.Y);
            Raylib.DrawTextCodepoint(font, g.Codepoint, pos, g.Size * vp.Scale, tint.ToRaylib());
        }
        if (Program != null) Raylib.EndShaderMode();
    }

    /// <summary>
    /// The window rectangle that drawing a layout with <see cref="Draw"/> may touch, with room for the glyphs'
    /// padding; false when it would draw nothing.
    /// </summary>
    public bool TryBounds(TextLayout l, Rect rect, Color color, in Viewport vp, Vector2 offset, out Rectangle bounds)
    {
        bounds = default;
        var topLeft = vp.ToScreen(rect);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var glyphs = l.Glyphs;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            if (g.Codepoint == ' ') continue;
            var c = g.Color ?? color;
            var a = g.Color.HasValue ? c.A * color.A : c.A;
            if (a <= 0) continue;
            // A glyph's quad lies within its cell, give or take its padding and a wide letter's overhang: half a
            // size around the cell is ample.
            var s = g.Size * vp.Scale;
            var x = topLeft.X + g.X * vp.Scale + offset.X;
            var y = topLeft.Y + g.Y * vp.Scale + offset.Y;
            x0 = Math.Min(x0, x - s * 0.5f);
            y0 = Math.Min(y0, y - s * 0.5f);
            x1 = Math.Max(x1, x + s * 2f);
            y1 = Math.Max(y1, y + s * 1.5f);
        }
        if (x1 < x0) return false;
        bounds = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    /// <summary>Forgets the layouts of labels that were destroyed.</summary>
    public void Sweep()
    {
        // Over the pairs rather than Keys, which makes a collection object the first time.
        foreach (var (t, _) in layouts)
            if (t.IsDestroyed) gone.Add(t);
        foreach (var t in gone) layouts.Remove(t);
        gone.Clear();
    }
}
