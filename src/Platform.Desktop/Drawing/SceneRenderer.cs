using System.Numerics;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>
/// Draws the scene. Each frame the collector lists the drawings in order, the tracker notes which of them are
/// unchanged (by the change counters of images, labels and rectangles), and those unchanged for a while are kept
/// in a layer painted only when one of them changes or another joins; the rest are drawn over it. A drawing may
/// go into the layer only if no drawing before it in the scene's order that stays out of the layer overlaps it,
/// so the picture is the same as drawing everything in order.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly PictureCache pictures;
    private readonly TextRenderer texts;
    private readonly DrawingCollector collector;
    private readonly ChangeTracker tracker = new();
    private readonly SceneLayer layer;
    private Viewport vp;
    private Vector2 offset;
    private Color background;
    private bool useLayer;
    private bool updatedOnce;
    private bool drawnThroughLayer;
    private Viewport settling, warmedFor;
    private long settledAt;
    private bool needsWarm;

    /// <param name="debug">Where to note each painting of the layer, or null.</param>
    public SceneRenderer(PictureCache pictures, TextRenderer texts, bool useLayer = true, ILog? debug = null)
    {
        this.pictures = pictures;
        this.texts = texts;
        collector = new DrawingCollector(pictures, texts);
        layer = new SceneLayer(debug);
        LayerEnabled = useLayer;
    }

    /// <summary>Whether unchanged drawings are kept in the layer; off, every frame draws everything.</summary>
    public bool LayerEnabled { get; set; }

    /// <summary>
    /// Whether the scene's picture made by the last <see cref="Update"/> differs from the one before (a drawing
    /// changed, came or went, the background or the window changed).
    /// </summary>
    public bool Changed { get; private set; }

    /// <summary>
    /// Where the picture made by the last <see cref="Update"/> differs from the one before, in framebuffer pixels;
    /// null when it may differ anywhere (the window, the background or the drawings' order changed, or the frame
    /// is drawn whole). Meaningful only while <see cref="Changed"/> holds.
    /// </summary>
    public DamageList? Damage { get; private set; }

    private readonly DamageList damage = new();

    /// <summary>What frames that waited changed, drawn with the next one drawn.</summary>
    private readonly DamageList waiting = new();

    /// <summary>Frames in a row that waited.</summary>
    private int waited;

    /// <summary>
    /// The most frames in a row that wait: a fade under way is drawn at least every fourth frame, 15 times a second.
    /// An LCD segment's fade (75 ms, easing out) is then drawn twice, its first step (most of the way there
    /// already) and its end; the step that drawing every third frame showed between them, 50 ms in, was within a
    /// per cent of the end.
    /// </summary>
    public const int MostWaits = 3;

    /// <summary>
    /// Whether the last <see cref="Update"/>'s changes only carry on the colours of the frame before's (fades under
    /// way), so that showing them may wait a few frames: the eye cannot tell a fade drawn every fourth frame, and
    /// what a change starts with is never kept waiting.
    /// </summary>
    public bool MayWait => Changed && Damage != null && tracker.OnlyColoursGoOn && waited < MostWaits;

    /// <summary>The frame is not drawn: what it changed is drawn with the next one drawn.</summary>
    public void Wait()
    {
        if (Damage == null) return;
        for (var i = 0; i < Damage.Count; i++) waiting.Add(Damage[i]);
        waited++;
    }

    /// <summary>
    /// Whether the last <see cref="Update"/> took the drawings of the frame before as they stood, without walking
    /// the scene: nothing they come from had changed.
    /// </summary>
    public bool Reused { get; private set; }

    // What the drawings were last collected from: the app's draw version, the view, the shake, the pictures'
    // textures, the font's atlas, and whether they went through the layer.
    private int seenVersion;
    private Viewport seenViewport;
    private Vector2 seenOffset;
    private int seenPictures, seenAtlas;
    private bool seenLayer, seenAny, textsStand;
    private float textSize;

    /// <summary>
    /// Lays out every visible label first, so that the font learns the characters and size of this frame
    /// before anything is drawn with it. Returns the largest character size on the canvas.
    /// </summary>
    /// <param name="mayReuse">
    /// Whether the last frame's labels and drawings may be taken as they stand when the app's draw version, the
    /// view and the font are those they were made with; false looks at every one again.
    /// </param>
    public float Prepare(App app, in Viewport viewport, bool mayReuse = false)
    {
        textsStand = mayReuse && seenAny && app.DrawVersion == seenVersion && ChangeTracker.SameViewport(viewport, seenViewport)
            && texts.Atlas.Generation == seenAtlas;
        if (!textsStand) textSize = collector.PrepareTexts(app, viewport);
        return textSize;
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
        // A window that took a new size (or a new view) and kept it a moment: the pictures of the scene that are
        // not on screen are made at the new size too, and what they had at the old one can go.
        if (!ChangeTracker.SameViewport(viewport, settling))
        {
            settling = viewport;
            settledAt = frameNumber;
            needsWarm |= !ChangeTracker.SameViewport(viewport, warmedFor);
        }
        if (needsWarm && frameNumber - settledAt >= WarmAfterFrames && !pictures.Warming) WarmPictures(app, viewport);
        pictures.TakeInWarmed(frameNumber);
        var backgroundNow = app.Camera.BackgroundColor;
        var backgroundChanged = backgroundNow != background;
        background = backgroundNow;
        // A shaken frame moves everything by a fraction of a pixel: it is drawn whole, and the layer waits.
        // The very first frame is drawn whole as well: it is on screen sooner without the layer's painting, which
        // the next frame does.
        var layerNow = LayerEnabled && offset == Vector2.Zero && updatedOnce;
        // Nothing the drawings come from changed since they were collected: they stand, and the scene is not
        // walked (most frames of an idle scene).
        Reused = textsStand && !backgroundChanged && offset == seenOffset && layerNow == seenLayer
            && pictures.Changes == seenPictures && texts.Atlas.Generation == seenAtlas;
        var drawings = collector.Drawings;
        var count = collector.Count;
        bool chooseLayer;
        if (Reused)
        {
            chooseLayer = tracker.NoteSame();
            Changed = false;
            damage.Clear();
            Damage = null;
        }
        else
        {
            // Pictures missing at their size are made together, on every core, then the frame is collected again.
            pictures.Deferring = true;
            collector.Collect(app, vp, offset, frameNumber);
            pictures.Deferring = false;
            if (pictures.HasWanted)
            {
                pictures.ProduceWanted();
                collector.Collect(app, vp, offset, frameNumber);
            }
            drawings = collector.Drawings;
            count = collector.Count;
            tracker.Note(drawings, count, vp, offset);
            Changed = tracker.Changed || backgroundChanged;
            damage.Clear();
            int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
            foreach (var r in tracker.Damage) damage.Add(PixelRect.Around(r, vp.PixelsPerUnit, fbWidth, fbHeight));
            // A change with no place of its own (a drawing of no size) is drawn whole, to be safe.
            Damage = tracker.ChangedAll || backgroundChanged || damage.Count == 0 ? null : damage;
            chooseLayer = true;
            seenAny = true;
            seenVersion = app.DrawVersion;
            seenViewport = vp;
            seenOffset = offset;
            seenPictures = pictures.Changes;
            seenAtlas = texts.Atlas.Generation;
            seenLayer = layerNow;
        }
        if (waiting.Count > 0)
        {
            // The frames before waited: what they changed is drawn now (or waits on with this one's).
            if (!Changed) damage.Clear();
            for (var i = 0; i < waiting.Count; i++) damage.Add(waiting[i]);
            if (!Changed) Damage = damage;
            Changed = true;
            waiting.Clear();
        }
        else
        {
            waited = 0;
        }

        useLayer = layerNow;
        updatedOnce = true;
        if (!useLayer)
        {
            // Drawn whole: shown whole.
            Damage = null;
            for (var i = 0; i < count; i++) drawings[i].Cached = false;
            return;
        }
        // The same drawings, none of them joining: the layer and what is drawn over it stay as they were chosen.
        if (!chooseLayer) return;
        tracker.ChooseLayer(drawings, count);
        var need = layer.Plan(drawings, tracker.Current, count, vp, background, tracker);
        if (need != SceneLayer.Need.Nothing && !layer.Paint(drawings, count, vp, background, this, whole: need == SceneLayer.Need.Whole))
        {
            // Without a layer every frame draws everything.
            LayerEnabled = false;
            useLayer = false;
            Damage = null;
            for (var i = 0; i < count; i++) drawings[i].Cached = false;
            return;
        }
        tracker.NoteLayer(drawings, count);
        // The first frame through the layer is drawn, whatever changed: the copy's first use (which binds its native
        // calls) belongs to the start, not to some steady frame later on.
        if (!drawnThroughLayer)
        {
            drawnThroughLayer = true;
            Changed = true;
            Damage = null;
        }
    }

    /// <summary>
    /// Draws the frame's canvas: the backdrop around it and its background, then the scene; only the pixels of
    /// <paramref name="parts"/> when they are given, the rest of the window keeping the last frame's. Call between
    /// begin and end of drawing.
    /// </summary>
    public void Draw(DamageList? parts = null)
    {
        var canvas = vp.CanvasOnScreen;
        canvas.X += offset.X;
        canvas.Y += offset.Y;
        var drawings = collector.Drawings;
        var count = collector.Count;
        if (useLayer && parts != null)
        {
            // What lies in each part: the layer's pixels there, and the drawings over the layer that reach it.
            var ppu = vp.PixelsPerUnit;
            for (var k = 0; k < parts.Count; k++)
            {
                var p = parts[k];
                layer.CopyToWindow(vp, p);
                var within = new Rectangle(p.X / ppu, p.Y / ppu, p.Width / ppu, p.Height / ppu);
                BeginCanvasScissor(canvas, within);
                for (var i = 0; i < count; i++)
                    if (!drawings[i].Cached && DrawingCollector.Overlaps(drawings[i].Bounds, within)) DrawOne(in drawings[i]);
                Raylib.EndScissorMode();
            }
            return;
        }
        if (useLayer)
        {
            layer.CopyToWindow(vp, null);
            BeginCanvasScissor(canvas);
            for (var i = 0; i < count; i++)
                if (!drawings[i].Cached) DrawOne(in drawings[i]);
            Raylib.EndScissorMode();
            return;
        }
        Backdrop.Draw(vp.WindowWidth, vp.WindowHeight);
        BeginCanvasScissor(canvas);
        PaintBackground(canvas, background);
        for (var i = 0; i < count; i++) DrawOne(in drawings[i]);
        Raylib.EndScissorMode();
    }

    /// <summary>Forgets what it kept of images and labels no longer drawn.</summary>
    public void Sweep() => tracker.Sweep();

    /// <summary>
    /// Has every picture of the scene made in the background at the size it would be drawn at now, the hidden
    /// ones too, so that none costs a frame when it first shows.
    /// </summary>
    public void WarmPictures(App app, in Viewport viewport)
    {
        var sizes = new List<(Picture, int, int)>();
        collector.ListPictureSizes(app, viewport, sizes);
        // One at a time: while one runs, the next waits for a later frame.
        if (!pictures.Warm(sizes)) return;
        warmedFor = viewport;
        needsWarm = false;
    }

    /// <summary>Frames a new window size (or view) holds before the pictures not on screen are made at it.</summary>
    public const int WarmAfterFrames = 20;

    /// <summary>Frames a new scene is drawn before the pictures it does not show are let go (see <see cref="SceneChanged"/>).</summary>
    public const int ReleaseAfterFrames = 3;

    /// <summary>
    /// After a change of scene: the textures of pictures the new scene does not have (the last one's) are freed,
    /// and the new scene's pictures that are not on screen yet are made in the background, as for the first scene.
    /// </summary>
    public void SceneChanged(App app, in Viewport viewport, long frame)
    {
        var sizes = new List<(Picture, int, int)>();
        collector.ListPictureSizes(app, viewport, sizes);
        var keep = new HashSet<Picture>();
        foreach (var (p, _, _) in sizes) keep.Add(p);
        pictures.ReleaseOthers(keep, frame);
        if (pictures.Warm(sizes)) warmedFor = viewport;
        else needsWarm = true;
    }

    /// <summary>The layer's size, for <see cref="MemoryReport"/>.</summary>
    public string Figures() => layer.Figures();

    public void Dispose() => layer.Dispose();

    private static void BeginCanvasScissor(Rectangle canvas)
        => Raylib.BeginScissorMode((int)MathF.Round(canvas.X), (int)MathF.Round(canvas.Y), (int)MathF.Round(canvas.Width), (int)MathF.Round(canvas.Height));

    /// <summary>The canvas's scissor as a frame drawn whole has it, cut to a part of the window.</summary>
    private static void BeginCanvasScissor(Rectangle canvas, Rectangle part)
    {
        int x0 = (int)MathF.Round(canvas.X), y0 = (int)MathF.Round(canvas.Y);
        int x1 = x0 + (int)MathF.Round(canvas.Width), y1 = y0 + (int)MathF.Round(canvas.Height);
        x0 = Math.Max(x0, (int)part.X);
        y0 = Math.Max(y0, (int)part.Y);
        x1 = Math.Min(x1, (int)(part.X + part.Width));
        y1 = Math.Min(y1, (int)(part.Y + part.Height));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static void PaintBackground(Rectangle canvas, Color background)
    {
        // Inside the scissor a clear paints only the canvas, and costs far less than a quad over it.
        if (background.A >= 1f) Raylib.ClearBackground(background.ToRaylib());
        else Raylib.DrawRectangleRec(canvas, background.ToRaylib());
    }

    internal void DrawOne(in Drawing d)
    {
        switch (d.What)
        {
            case Drawing.Kind.Rectangle:
                Raylib.DrawRectangleRec(d.Dest, d.Tint);
                break;
            case Drawing.Kind.Picture:
                if (d.Shade.A > 0) Raylib.DrawTexturePro(d.Texture, d.Source, d.Shadow, Vector2.Zero, 0f, d.Shade);
                Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, Vector2.Zero, 0f, d.Tint);
                break;
            case Drawing.Kind.Text:
                texts.Draw(d.Layout!, d.Rect, d.TextColor, vp, offset);
                break;
        }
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
