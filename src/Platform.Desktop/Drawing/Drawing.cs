using Moatrun.Platform.Desktop.Labels;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>One drawing of a frame: a plain rectangle, a picture (with its shadow) or a label, in window units.</summary>
internal struct Drawing
{
    public enum Kind : byte { Rectangle, Picture, Text }

    public Kind What;
    public Rectangle Dest, Shadow, Source, Bounds;
    public Raylib_cs.Color Tint, Shade;
    public Texture2D Texture;
    public TextLayout? Layout;
    public Rect Rect;
    public Color TextColor;

    /// <summary>The component it draws, whose change tracking it carries.</summary>
    public Component Owner;

    /// <summary>
    /// What its pixels depend on, besides the window's viewport and the shake (the same for every drawing of a
    /// frame): the component's change counter (an image's, or the build of a label's layout), the sum of the
    /// change counters of the rectangles from the object up to its root (counters only rise, so the sum moves
    /// whenever one of them does), and what the counters do not see: the texture it comes from, a label's colour.
    /// </summary>
    public int Version, Place;
    public uint TextureId;

    /// <summary>Whether it comes from the layer this frame rather than being drawn over it.</summary>
    public bool Cached;

    /// <summary>
    /// Whether it paints the same pixels as another drawing of the same thing: by its change counters at once, and
    /// where they moved, by what it is drawn with (a counter moves with every setting, also one that comes back to
    /// the same value within a frame, as a segment's two fades do when it is turned off and on again at once).
    /// </summary>
    public readonly bool SameAs(in Drawing o)
    {
        if (What != o.What || TextureId != o.TextureId || !ReferenceEquals(Layout, o.Layout) || TextColor != o.TextColor) return false;
        if (Version == o.Version && Place == o.Place) return true;
        return What switch
        {
            Kind.Rectangle => Same(Dest, o.Dest) && Same(Tint, o.Tint),
            Kind.Picture => Same(Dest, o.Dest) && Same(Source, o.Source) && Same(Tint, o.Tint) && Same(Shade, o.Shade)
                && (Shade.A == 0 || Same(Shadow, o.Shadow)),
            // A label's counter is its layout's build: a new build may place other glyphs.
            _ => Version == o.Version && Rect == o.Rect && Same(Bounds, o.Bounds),
        };
    }

    /// <summary>Whether it lies where another drawing of the same thing lies, with the same picture or glyphs: only colours may differ.</summary>
    public readonly bool OnlyColourDiffers(in Drawing o)
    {
        if (What != o.What || TextureId != o.TextureId || !ReferenceEquals(Layout, o.Layout) || !Same(Dest, o.Dest)) return false;
        return What switch
        {
            Kind.Rectangle => true,
            Kind.Picture => Same(Source, o.Source) && (Shade.A == 0 || o.Shade.A == 0 || Same(Shadow, o.Shadow)) && Same(Bounds, o.Bounds),
            _ => Version == o.Version && Rect == o.Rect && Same(Bounds, o.Bounds),
        };
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
