using System.Numerics;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>
/// Walks the scene once per frame and lists what it draws: roots in order, each object before its children,
/// active objects only; images (pictures or plain coloured rectangles) and labels as their components come on the
/// object. What would land wholly off the canvas, or is fully transparent, is left out.
/// </summary>
internal sealed class DrawingCollector(PictureCache pictures, TextRenderer texts)
{
    private Drawing[] drawings = new Drawing[128];
    private Viewport vp;
    private Vector2 offset;
    private long frame;
    private Rectangle canvas;
    private float maxTextSize;

    /// <summary>
    /// A shadow this faint (of 255) is not drawn: black at 1/255 moves no pixel by more than one level, and an unlit
    /// segment's shadow (its ghost's opacity times the shadow's strength) is no more, while drawing it costs every
    /// frame in which the segment is drawn a second quad of its size.
    /// </summary>
    public const byte FaintestShade = 1;

    public int Count { get; private set; }

    public Drawing[] Drawings => drawings;

    /// <summary>
    /// Lays out every visible label, so that the font learns the characters and size of this frame before
    /// anything is drawn with it. Returns the largest character size on the canvas.
    /// </summary>
    public float PrepareTexts(App app, in Viewport viewport)
    {
        vp = viewport;
        maxTextSize = 0;
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) PrepareObject(roots[i]);
        return maxTextSize;
    }

    private void PrepareObject(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Text t && t.Enabled && !t.IsDestroyed)
            {
                var l = texts.LayoutOf(t, o.WorldRect, o.WorldScale, vp.Scale);
                if (l.MaxSize > maxTextSize) maxTextSize = l.MaxSize;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) PrepareObject(children[i]);
    }

    /// <summary>This frame's drawings, in the order they are drawn.</summary>
    public void Collect(App app, in Viewport viewport, Vector2 shake, long frameNumber)
    {
        vp = viewport;
        offset = shake;
        frame = frameNumber;
        canvas = vp.CanvasOnScreen;
        canvas.X += offset.X;
        canvas.Y += offset.Y;
        Count = 0;
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i], 0);
    }

    private void Collect(SceneObject o, int parentPlace)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var place = parentPlace + o.Rect.Version;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.Enabled && !img.IsDestroyed:
                    CollectImage(o, img, place);
                    break;
                case Text t when t.Enabled && !t.IsDestroyed:
                    CollectText(o, t, place);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], place);
    }

    private void CollectImage(SceneObject o, Image img, int place)
    {
        var alpha = img.DrawnAlpha;
        var tint = img.Color.WithAlpha(alpha).ToRaylib();
        if (tint.A == 0) return;
        var world = o.WorldRect;
        var dest = vp.ToScreen(world);
        if (img.Picture != null && img.PreserveAspect) dest = SceneRenderer.Fit(dest, pictures.AspectOf(img.Picture));
        dest.X += offset.X;
        dest.Y += offset.Y;
        if (dest.Width < 0.25f || dest.Height < 0.25f) return;
        var d = new Drawing { Tint = tint, Dest = dest, Bounds = dest, Owner = img, Version = img.Version, Place = place };
        if (img.Picture == null)
        {
            d.What = Drawing.Kind.Rectangle;
        }
        else
        {
            if (!pictures.TryGet(img.Picture, dest.Width * vp.PixelsPerUnit, dest.Height * vp.PixelsPerUnit, frame, out var tex, out var source)) return;
            d.What = Drawing.Kind.Picture;
            d.Texture = tex;
            d.TextureId = tex.Id;
            d.Source = source;
            if (img.ShadowStrength > 0)
            {
                // The shadow a real segment casts on the backing: it fades with the segment itself.
                var shadow = dest;
                var scale = dest.Width / Math.Max(world.Width, 0.001f);
                shadow.X += img.ShadowOffset.X * scale;
                shadow.Y -= img.ShadowOffset.Y * scale;
                var shade = new Color(0, 0, 0, Math.Clamp(alpha * img.ShadowStrength, 0f, 1f)).ToRaylib();
                // Its place counts whether it is drawn or not, so that a fade that takes it below the faintest
                // drawn stays a change of colour alone.
                d.Shadow = shadow;
                d.Bounds = Union(dest, shadow);
                if (shade.A > FaintestShade) d.Shade = shade;
            }
        }
        // Nothing of it would land on the canvas: the scissor would take it all.
        if (!Overlaps(d.Bounds, canvas)) return;
        Add(in d);
    }

    private void CollectText(SceneObject o, Text t, int place)
    {
        var rect = o.WorldRect;
        var layout = texts.LayoutOf(t, rect, o.WorldScale, vp.Scale);
        if (!texts.TryBounds(layout, rect, t.Color, vp, offset, out var bounds)) return;
        if (!Overlaps(bounds, canvas)) return;
        Add(new Drawing
        {
            What = Drawing.Kind.Text,
            Owner = t,
            Layout = layout,
            Version = layout.BuildNumber,
            Place = place,
            Rect = rect,
            TextColor = t.Color,
            TextureId = texts.Atlas.Font.Texture.Id,
            Bounds = bounds,
        });
    }

    /// <summary>
    /// Every SVG picture of the scene, active or not, with the pixel size it would be drawn at now; with a part of
    /// the canvas in view, only those in it.
    /// </summary>
    public void ListPictureSizes(App app, in Viewport viewport, List<(Picture, int, int)> into)
    {
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) ListPictureSizes(roots[i], viewport, into);
    }

    private void ListPictureSizes(SceneObject o, in Viewport viewport, List<(Picture, int, int)> into)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Image { Picture: { IsSvg: true } p } img) continue;
            var dest = viewport.ToScreen(o.WorldRect);
            if (img.PreserveAspect) dest = SceneRenderer.Fit(dest, pictures.AspectOf(p));
            if (dest.Width < 0.25f || dest.Height < 0.25f) continue;
            // Outside a part of the canvas in view (the LCD view) it is not drawn while the view lasts, and at the
            // part's scale it would be large; a picture off the whole canvas may slide in, and is made.
            if (viewport.View != Viewport.WholeCanvas && !Overlaps(dest, viewport.CanvasOnScreen)) continue;
            into.Add((p, (int)MathF.Ceiling(dest.Width * viewport.PixelsPerUnit), (int)MathF.Ceiling(dest.Height * viewport.PixelsPerUnit)));
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) ListPictureSizes(children[i], viewport, into);
    }

    private void Add(in Drawing d)
    {
        if (Count == drawings.Length) Array.Resize(ref drawings, drawings.Length * 2);
        drawings[Count++] = d;
    }

    /// <summary>Whether two rectangles could share a pixel (touching or a pixel apart counts).</summary>
    public static bool Overlaps(Rectangle a, Rectangle b)
        => a.X - 1 < b.X + b.Width && b.X - 1 < a.X + a.Width && a.Y - 1 < b.Y + b.Height && b.Y - 1 < a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        float x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
