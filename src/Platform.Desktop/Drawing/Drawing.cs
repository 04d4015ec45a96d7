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

    public readonly bool SameAs(in Drawing o)
        => What == o.What && Version == o.Version && Place == o.Place && TextureId == o.TextureId
           && ReferenceEquals(Layout, o.Layout) && TextColor == o.TextColor;
}
