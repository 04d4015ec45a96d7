using System.Numerics;
using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Draws the scene: roots in order, each object before its children, active objects only; images (pictures or
/// plain coloured rectangles) and labels as their components come on the object.
/// </summary>
public sealed class SceneRenderer
{
    private readonly PictureCache pictures;
    private readonly TextRenderer texts;
    private Viewport vp;
    private Vector2 offset;
    private long frame;
    private float maxTextSize;

    public SceneRenderer(PictureCache pictures, TextRenderer texts)
    {
        this.pictures = pictures;
        this.texts = texts;
    }

    /// <summary>
    /// Lays out every visible label first, so that the font learns the characters and size of this frame
    /// before anything is drawn with it. Returns the largest character size on the canvas.
    /// </summary>
    public float Prepare(App app)
    {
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
                var l = texts.LayoutOf(t, o.WorldRect, o.WorldScale);
                if (l.MaxSize > maxTextSize) maxTextSize = l.MaxSize;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) PrepareObject(children[i]);
    }

    /// <param name="offset">Window units to move everything by (the vibration shake).</param>
    public void Draw(App app, in Viewport viewport, Vector2 offset, long frameNumber)
    {
        vp = viewport;
        this.offset = offset;
        frame = frameNumber;
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) DrawObject(roots[i]);
    }

    private void DrawObject(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.Enabled && !img.IsDestroyed:
                    DrawImage(o, img);
                    break;
                case Text t when t.Enabled && !t.IsDestroyed:
                    var rect = o.WorldRect;
                    texts.Draw(texts.LayoutOf(t, rect, o.WorldScale), rect, t.Color, vp, offset);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i]);
    }

    private void DrawImage(SceneObject o, Image img)
    {
        var alpha = img.DrawnAlpha;
        var tint = img.Color.WithAlpha(alpha).ToRaylib();
        if (tint.A == 0) return;
        var dest = vp.ToScreen(o.WorldRect);
        if (img.Picture != null && img.PreserveAspect) dest = Fit(dest, pictures.AspectOf(img.Picture));
        dest.X += offset.X;
        dest.Y += offset.Y;
        if (dest.Width < 0.25f || dest.Height < 0.25f) return;
        if (img.Picture == null)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }
        if (!pictures.TryGet(img.Picture, dest.Width * vp.PixelsPerUnit, dest.Height * vp.PixelsPerUnit, frame, out var tex, out var source)) return;
        if (img.ShadowStrength > 0)
        {
            // The shadow a real segment casts on the backing: it fades with the segment itself.
            var shadow = dest;
            var scale = dest.Width / Math.Max(o.WorldRect.Width, 0.001f);
            shadow.X += img.ShadowOffset.X * scale;
            shadow.Y -= img.ShadowOffset.Y * scale;
            var shade = new Platform.Color(0, 0, 0, Math.Clamp(alpha * img.ShadowStrength, 0f, 1f)).ToRaylib();
            if (shade.A > 0) Raylib.DrawTexturePro(tex, source, shadow, Vector2.Zero, 0f, shade);
        }
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    public static Rectangle Fit(Rectangle r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
