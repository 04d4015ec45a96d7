using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Draws the scene: roots in order, each object before its children, active objects only; images (pictures or
/// plain coloured rectangles) and labels as their components come on the object.
/// <para>
/// What has not changed for a while is kept in a layer: a render texture at the window's real pixel size holding
/// the bars, the background and every such drawing, painted again only when one of them changes (its picture,
/// colour, rectangle, text, the window's size) or another joins. A frame copies the layer to the window, which
/// costs about what clearing it does, and draws the rest over it. A drawing may go into the layer only if no
/// drawing before it in the scene's order that stays out of the layer overlaps it, so the picture is the same as
/// drawing everything in order.
/// </para>
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Frames a drawing must stay the same before it joins the layer: what changes often stays out.</summary>
    public const int StableFrames = 90;

    /// <summary>Frames a drawing that left the scene is remembered for.</summary>
    private const int ForgetFrames = 600;

    private enum Kind : byte { Rectangle, Picture, Text }

    /// <summary>One drawing of a frame, with everything its pixels depend on.</summary>
    private struct Item
    {
        public Track Track;
        public Kind Kind;
        public Rectangle Dest, Shadow, Source, Bounds;
        public Raylib_cs.Color Tint, Shade;
        public uint TextureId;
        public Texture2D Texture;
        public TextLayout? Layout;
        public int LayoutBuild;
        public Rect Rect;
        public Color TextColor;
        public uint FontTexture;
        public bool Cached;

        public readonly bool SameAs(in Item o)
            => Kind == o.Kind && Same(Dest, o.Dest) && Same(Shadow, o.Shadow) && Same(Source, o.Source) && Same(Bounds, o.Bounds)
               && Same(Tint, o.Tint) && Same(Shade, o.Shade) && TextureId == o.TextureId && ReferenceEquals(Layout, o.Layout)
               && LayoutBuild == o.LayoutBuild && Rect == o.Rect && TextColor == o.TextColor && FontTexture == o.FontTexture;
    }

    /// <summary>What the renderer remembers of one image or label between frames.</summary>
    private sealed class Track
    {
        public Component Owner = null!;
        public Item Last;
        public long Seen = -2;
        public int Stable;
        public bool InLayer;
    }

    private readonly PictureCache pictures;
    private readonly TextRenderer texts;
    private readonly Dictionary<Component, Track> tracks = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> forgotten = new();
    private Item[] items = new Item[128];
    private int itemCount;
    private Rectangle[] live = new Rectangle[64];
    private int liveCount;
    private Track?[] layerTracks = new Track?[128];
    private int layerCount;
    private Viewport vp;
    private Vector2 offset;
    private long frame;
    private long tick;
    private float maxTextSize;
    private Color background;
    private bool useLayer;

    private RenderTexture2D layer;
    private bool hasLayer;
    private Viewport layerViewport;
    private Color layerBackground;
    private readonly bool canBlit = Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    private readonly ILog? debug;

    /// <param name="debug">Where to note each painting of the layer, or null.</param>
    public SceneRenderer(PictureCache pictures, TextRenderer texts, bool useLayer = true, ILog? debug = null)
    {
        this.pictures = pictures;
        this.texts = texts;
        LayerEnabled = useLayer;
        this.debug = debug;
    }

    /// <summary>Whether unchanged drawings are kept in the layer; off, every frame draws everything.</summary>
    public bool LayerEnabled { get; set; }

    /// <summary>Times the layer was painted; a steady frame paints it none.</summary>
    public int LayerPaints { get; private set; }

    /// <summary>Drawings of the last frame that came from the layer, and those drawn over it.</summary>
    public int LayerItems { get; private set; }
    public int LiveItems { get; private set; }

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

    /// <summary>
    /// Collects this frame's drawings and, when the layer must change, paints it; call before the frame's
    /// drawing begins, after the font is refreshed.
    /// </summary>
    /// <param name="offset">Window units to move everything by (the vibration shake).</param>
    public void Update(App app, in Viewport viewport, Vector2 offset, long frameNumber)
    {
        vp = viewport;
        this.offset = offset;
        frame = frameNumber;
        tick++;
        background = app.Camera.BackgroundColor;
        itemCount = 0;
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);

        // A shaken frame moves everything by a fraction of a pixel: it is drawn whole, and the layer waits.
        useLayer = LayerEnabled && offset == Vector2.Zero;
        if (!useLayer)
        {
            for (var i = 0; i < itemCount; i++) items[i].Cached = false;
            LayerItems = 0;
            LiveItems = itemCount;
            return;
        }
        Choose();
        if (LayerIsStale()) PaintLayer();
        for (var i = 0; i < itemCount; i++) items[i].Track.InLayer = items[i].Cached;
    }

    /// <summary>Draws the frame's canvas: the bars and background, then the scene. Call between begin and end of drawing.</summary>
    public void Draw()
    {
        var canvas = vp.CanvasOnScreen;
        canvas.X += offset.X;
        canvas.Y += offset.Y;
        if (useLayer)
        {
            CopyLayerToWindow();
            BeginCanvasScissor(canvas, 1f);
            for (var i = 0; i < itemCount; i++)
                if (!items[i].Cached) DrawItem(in items[i]);
            Raylib.EndScissorMode();
            return;
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        BeginCanvasScissor(canvas, 1f);
        PaintBackground(canvas);
        for (var i = 0; i < itemCount; i++) DrawItem(in items[i]);
        Raylib.EndScissorMode();
    }

    /// <summary>Forgets what it kept of images and labels no longer drawn.</summary>
    public void Sweep()
    {
        foreach (var (c, t) in tracks)
            if (c.IsDestroyed || tick - t.Seen > ForgetFrames) forgotten.Add(c);
        foreach (var c in forgotten) tracks.Remove(c);
        forgotten.Clear();
    }

    public void Dispose()
    {
        if (hasLayer) Raylib.UnloadRenderTexture(layer);
        hasLayer = false;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image img when img.Enabled && !img.IsDestroyed:
                    CollectImage(o, img);
                    break;
                case Text t when t.Enabled && !t.IsDestroyed:
                    CollectText(o, t);
                    break;
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private void CollectImage(SceneObject o, Image img)
    {
        var alpha = img.DrawnAlpha;
        var tint = img.Color.WithAlpha(alpha).ToRaylib();
        if (tint.A == 0) return;
        var dest = vp.ToScreen(o.WorldRect);
        if (img.Picture != null && img.PreserveAspect) dest = Fit(dest, pictures.AspectOf(img.Picture));
        dest.X += offset.X;
        dest.Y += offset.Y;
        if (dest.Width < 0.25f || dest.Height < 0.25f) return;
        var item = new Item { Tint = tint, Dest = dest, Bounds = dest };
        if (img.Picture == null)
        {
            item.Kind = Kind.Rectangle;
        }
        else
        {
            if (!pictures.TryGet(img.Picture, dest.Width * vp.PixelsPerUnit, dest.Height * vp.PixelsPerUnit, frame, out var tex, out var source)) return;
            item.Kind = Kind.Picture;
            item.Texture = tex;
            item.TextureId = tex.Id;
            item.Source = source;
            if (img.ShadowStrength > 0)
            {
                // The shadow a real segment casts on the backing: it fades with the segment itself.
                var shadow = dest;
                var scale = dest.Width / Math.Max(o.WorldRect.Width, 0.001f);
                shadow.X += img.ShadowOffset.X * scale;
                shadow.Y -= img.ShadowOffset.Y * scale;
                var shade = new Color(0, 0, 0, Math.Clamp(alpha * img.ShadowStrength, 0f, 1f)).ToRaylib();
                if (shade.A > 0)
                {
                    item.Shade = shade;
                    item.Shadow = shadow;
                    item.Bounds = Union(dest, shadow);
                }
            }
        }
        // Nothing of it would land on the canvas: the scissor would take it all.
        if (!Overlaps(item.Bounds, ShakenCanvas())) return;
        Add(img, ref item);
    }

    private void CollectText(SceneObject o, Text t)
    {
        var rect = o.WorldRect;
        var layout = texts.LayoutOf(t, rect, o.WorldScale);
        if (!texts.TryBounds(layout, rect, t.Color, vp, offset, out var bounds)) return;
        if (!Overlaps(bounds, ShakenCanvas())) return;
        var item = new Item
        {
            Kind = Kind.Text,
            Layout = layout,
            LayoutBuild = layout.BuildNumber,
            Rect = rect,
            TextColor = t.Color,
            FontTexture = texts.Atlas.Font.Texture.Id,
            Bounds = bounds,
        };
        Add(t, ref item);
    }

    private Rectangle ShakenCanvas()
    {
        var c = vp.CanvasOnScreen;
        c.X += offset.X;
        c.Y += offset.Y;
        return c;
    }

    private void Add(Component owner, ref Item item)
    {
        if (!tracks.TryGetValue(owner, out var track))
        {
            track = new Track { Owner = owner };
            tracks[owner] = track;
        }
        if (track.Seen == tick - 1 && track.Last.SameAs(item))
        {
            if (track.Stable < int.MaxValue) track.Stable++;
        }
        else
        {
            track.Stable = 0;
            if (track.Seen != tick - 1) track.InLayer = false;
        }
        item.Track = track;
        track.Last = item;
        track.Last.Track = null!;
        track.Seen = tick;
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        items[itemCount++] = item;
    }

    /// <summary>
    /// Picks the drawings for the layer: those unchanged long enough (or already in it and unchanged since),
    /// that no drawing before them outside the layer overlaps.
    /// </summary>
    private void Choose()
    {
        liveCount = 0;
        var inLayer = 0;
        for (var i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            var t = it.Track;
            var steady = t.Stable >= StableFrames || (t.InLayer && t.Stable > 0);
            it.Cached = steady && !OverlapsLive(it.Bounds);
            if (it.Cached)
            {
                inLayer++;
                continue;
            }
            if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
            live[liveCount++] = it.Bounds;
        }
        LayerItems = inLayer;
        LiveItems = itemCount - inLayer;
    }

    private bool OverlapsLive(Rectangle r)
    {
        for (var i = 0; i < liveCount; i++)
            if (Overlaps(r, live[i])) return true;
        return false;
    }

    private bool LayerIsStale()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!hasLayer || layer.Texture.Width != w || layer.Texture.Height != h) return true;
        if (!SameViewport(layerViewport, vp) || layerBackground != background) return true;
        var n = 0;
        for (var i = 0; i < itemCount; i++)
        {
            if (!items[i].Cached) continue;
            if (n >= layerCount || !ReferenceEquals(layerTracks[n], items[i].Track)) return true;
            n++;
        }
        return n != layerCount;
    }

    private void PaintLayer()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        if (hasLayer && (layer.Texture.Width != w || layer.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(layer);
            hasLayer = false;
        }
        if (!hasLayer)
        {
            layer = Raylib.LoadRenderTexture(w, h);
            hasLayer = layer.Id != 0;
            if (!hasLayer)
            {
                // Without a layer every frame draws everything.
                LayerEnabled = false;
                useLayer = false;
                for (var i = 0; i < itemCount; i++) items[i].Cached = false;
                return;
            }
        }
        Raylib.BeginTextureMode(layer);
        // Painted with its rows the way the window's run, top first: the rasteriser then meets every edge at the
        // very position, and decides a pixel on an edge the same way, as in the window, so the layer's pixels are
        // the window's to the last bit. With the origin at the upper left the projection stays as it is; without,
        // the projection turns over, which places every edge the same but may settle a pixel whose centre lies
        // exactly on an edge the other way. Facing turns with it, so nothing is culled meanwhile.
        Rlgl.DrawRenderBatchActive();
        var upperLeft = ClipControl.TrySet(upperLeft: true);
        if (!upperLeft)
        {
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, w, 0, h, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
        Rlgl.DisableBackfaceCulling();
        // The layer is in framebuffer pixels; the drawings are in window units.
        var ppu = vp.PixelsPerUnit;
        if (ppu != 1f) Rlgl.Scalef(ppu, ppu, 1f);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var canvas = vp.CanvasOnScreen;
        int cx = (int)MathF.Round(canvas.X), cy = (int)MathF.Round(canvas.Y), cw = (int)MathF.Round(canvas.Width), ch = (int)MathF.Round(canvas.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)(cx * ppu), (int)(cy * ppu), (int)(cw * ppu), (int)(ch * ppu));
        PaintBackground(canvas);
        layerCount = 0;
        for (var i = 0; i < itemCount; i++)
        {
            if (!items[i].Cached) continue;
            DrawItem(in items[i]);
            if (layerCount == layerTracks.Length) Array.Resize(ref layerTracks, layerTracks.Length * 2);
            layerTracks[layerCount++] = items[i].Track;
        }
        for (var i = layerCount; i < layerTracks.Length && layerTracks[i] != null; i++) layerTracks[i] = null;
        Rlgl.DrawRenderBatchActive();
        if (upperLeft) ClipControl.TrySet(upperLeft: false);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        layerViewport = vp;
        layerBackground = background;
        LayerPaints++;
        debug?.Debug($"layer painted: {layerCount} drawings in it, {itemCount - layerCount} over it");
    }

    private void CopyLayerToWindow()
    {
        int w = layer.Texture.Width, h = layer.Texture.Height;
        Rlgl.DrawRenderBatchActive();
        if (canBlit)
        {
            // A straight copy of the pixels, turned right way up: the layer covers the whole window and is opaque.
            Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            rlBlitFramebuffer(0, 0, w, h, 0, h, w, 0, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            return;
        }
        // Without framebuffer copies, a quad over the window with blending off does the same.
        Rlgl.DisableColorBlend();
        var ppu = vp.PixelsPerUnit;
        Raylib.DrawTexturePro(layer.Texture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w / ppu, h / ppu), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    // The binding of this one takes no arguments; the library's function takes the two rectangles' corners.
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Where clip space's origin maps to in a framebuffer, where the OpenGL library can say (glClipControl).</summary>
    private static class ClipControl
    {
        private const string Library = "libGL.so.1";
        private const int LowerLeft = 0x8CA1, UpperLeft = 0x8CA2, NegativeOneToOne = 0x935E, NumExtensions = 0x821D, Extensions = 0x1F03;
        private static bool? available;

        [DllImport(Library)] private static extern void glClipControl(int origin, int depth);
        [DllImport(Library)] private static extern void glGetIntegerv(int name, out int value);
        [DllImport(Library)] private static extern IntPtr glGetStringi(int name, uint index);

        /// <summary>Sets the origin; false (and nothing done) where the context cannot.</summary>
        public static bool TrySet(bool upperLeft)
        {
            available ??= Probe();
            if (available != true) return false;
            glClipControl(upperLeft ? UpperLeft : LowerLeft, NegativeOneToOne);
            return true;
        }

        private static bool Probe()
        {
            try
            {
                glGetIntegerv(NumExtensions, out var n);
                for (var i = 0; i < n; i++)
                    if (Marshal.PtrToStringAnsi(glGetStringi(Extensions, (uint)i)) == "GL_ARB_clip_control") return true;
                return false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }

    /// <summary>The canvas's scissor; <paramref name="pixels"/> scales window units to the target's pixels.</summary>
    private static void BeginCanvasScissor(Rectangle canvas, float pixels)
    {
        int x = (int)MathF.Round(canvas.X), y = (int)MathF.Round(canvas.Y), w = (int)MathF.Round(canvas.Width), h = (int)MathF.Round(canvas.Height);
        if (pixels == 1f) Raylib.BeginScissorMode(x, y, w, h);
        else Raylib.BeginScissorMode((int)(x * pixels), (int)(y * pixels), (int)(w * pixels), (int)(h * pixels));
    }

    private void PaintBackground(Rectangle canvas)
    {
        // Inside the scissor a clear paints only the canvas, and costs far less than a quad over it.
        if (background.A >= 1f) Raylib.ClearBackground(background.ToRaylib());
        else Raylib.DrawRectangleRec(canvas, background.ToRaylib());
    }

    private void DrawItem(in Item it)
    {
        switch (it.Kind)
        {
            case Kind.Rectangle:
                Raylib.DrawRectangleRec(it.Dest, it.Tint);
                break;
            case Kind.Picture:
                if (it.Shade.A > 0) Raylib.DrawTexturePro(it.Texture, it.Source, it.Shadow, Vector2.Zero, 0f, it.Shade);
                Raylib.DrawTexturePro(it.Texture, it.Source, it.Dest, Vector2.Zero, 0f, it.Tint);
                break;
            case Kind.Text:
                texts.Draw(it.Layout!, it.Rect, it.TextColor, vp, offset);
                break;
        }
    }

    private static bool SameViewport(in Viewport a, in Viewport b)
        => a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.PixelsPerUnit == b.PixelsPerUnit;

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool Same(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>Whether two rectangles could share a pixel (touching or a pixel apart counts).</summary>
    private static bool Overlaps(Rectangle a, Rectangle b)
        => a.X - 1 < b.X + b.Width && b.X - 1 < a.X + a.Width && a.Y - 1 < b.Y + b.Height && b.Y - 1 < a.Y + a.Height;

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        float x1 = Math.Max(a.X + a.Width, b.X + b.Width), y1 = Math.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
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
