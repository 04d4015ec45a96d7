using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// What an advert clip draws with, on Raylib: canvas units (1280 x 720, y up) turned into the window's, the vibration
/// shake included, the pictures of the content folder and the labels of the text renderer. The house advert's own
/// frame draws with the same points and rectangles.
/// </summary>
public sealed class AdvertCanvas : IAdvertCanvas
{
    // Raylib's corner segments for a rounded rectangle.
    private const int CornerSegments = 8;

    private readonly PictureCache pictures;
    private readonly ContentStore content;
    private readonly ILog log;
    private readonly Dictionary<AdvertLabel, (TextLayout Layout, List<TextRun> Runs)> labels = new();
    private Viewport vp;
    private Vector2 offset;
    private long frame;

    public AdvertCanvas(PictureCache pictures, ContentStore content, TextRenderer texts, ILog log)
    {
        this.pictures = pictures;
        this.content = content;
        this.log = log;
        Texts = texts;
    }

    public TextRenderer Texts { get; }

    /// <summary>Window units per canvas unit.</summary>
    public float Scale => vp.Scale;

    public Viewport Viewport => vp;

    /// <summary>Where this frame draws: the window's viewport and the shake of the vibration.</summary>
    public void Begin(in Viewport viewport, Vector2 shake, long frameNumber)
    {
        vp = viewport;
        offset = shake;
        frame = frameNumber;
    }

    /// <summary>Lays out a clip's labels so the font learns their characters; returns the largest size, or 0.</summary>
    public float Prepare(IReadOnlyList<AdvertLabel> clipLabels)
    {
        var largest = 0f;
        for (var i = 0; i < clipLabels.Count; i++)
        {
            var label = clipLabels[i];
            var (layout, runs) = Laid(label);
            Texts.Ensure(layout, runs, label.Width, label.Height, label.Align);
            largest = Math.Max(largest, label.Size);
        }
        return largest;
    }

    private (TextLayout Layout, List<TextRun> Runs) Laid(AdvertLabel label)
    {
        if (!labels.TryGetValue(label, out var laid))
        {
            laid = (new TextLayout(), [new TextRun(label.Text, label.Size, null, false)]);
            labels.Add(label, laid);
        }
        return laid;
    }

    /// <summary>A picture of the content folder by its path, or null (noted in the debug log) when there is none.</summary>
    public Picture? FindPicture(string path)
    {
        try
        {
            return content.GetPicture(path);
        }
        catch (ContentException e)
        {
            log.Debug("house advert: " + e.Message + "; the clip goes without it");
            return null;
        }
    }

    /// <summary>A rectangle of the canvas in the window.</summary>
    public Rectangle Screen(Rect r)
    {
        var s = vp.ToScreen(r);
        return new Rectangle(s.X + offset.X, s.Y + offset.Y, s.Width, s.Height);
    }

    /// <summary>A point of the canvas in the window.</summary>
    public Vector2 Point(float x, float y)
        => new(vp.OffsetX + x * vp.Scale + offset.X, vp.OffsetY + (App.CanvasHeight - y) * vp.Scale + offset.Y);

    private Vector2 Point(Vector2 p) => Point(p.X, p.Y);

    // Lines and outlines keep the width they have at half the canvas's size in a smaller window still.
    private float Width(float width) => width * Math.Max(vp.Scale, 0.5f);

    public void FillRect(Rect r, Color color) => Raylib.DrawRectangleRec(Screen(r), color.ToRaylib());

    public void FillRectGradient(Rect r, Color top, Color bottom)
    {
        var s = Screen(r);
        // A pixel more at the bottom, so that no seam shows above what lies below it.
        Raylib.DrawRectangleGradientV((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height) + 1, top.ToRaylib(), bottom.ToRaylib());
    }

    public void StrokeRect(Rect r, float width, Color color) => Raylib.DrawRectangleLinesEx(Screen(r), Width(width), color.ToRaylib());

    public void FillRoundedRect(Rect r, float roundness, Color color)
        => Raylib.DrawRectangleRounded(Screen(r), roundness, CornerSegments, color.ToRaylib());

    public void StrokeRoundedRect(Rect r, float roundness, float width, Color color)
        => Raylib.DrawRectangleRoundedLinesEx(Screen(r), roundness, CornerSegments, Width(width), color.ToRaylib());

    public void FillCircle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(Point(centre), radius * vp.Scale, color.ToRaylib());

    public void FillEllipse(Vector2 centre, float radiusX, float radiusY, Color color)
    {
        var p = Point(centre);
        Raylib.DrawEllipse((int)p.X, (int)p.Y, radiusX * vp.Scale, radiusY * vp.Scale, color.ToRaylib());
    }

    public void StrokeEllipse(Vector2 centre, float radiusX, float radiusY, Color color)
    {
        var p = Point(centre);
        Raylib.DrawEllipseLines((int)p.X, (int)p.Y, radiusX * vp.Scale, radiusY * vp.Scale, color.ToRaylib());
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var (pa, pb, pc) = (Point(a), Point(b), Point(c));
        // Raylib fills only corners that run counter-clockwise on the screen.
        if ((pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X) > 0) (pb, pc) = (pc, pb);
        Raylib.DrawTriangle(pa, pb, pc, color.ToRaylib());
    }

    public void Line(Vector2 from, Vector2 to, float width, Color color) => Raylib.DrawLineEx(Point(from), Point(to), Width(width), color.ToRaylib());

    /// <summary>A picture stretched over a rectangle of the canvas, tinted.</summary>
    public void DrawPicture(Picture p, Rect r, Color tint)
    {
        var dest = Screen(r);
        if (!pictures.TryGet(p, dest.Width * vp.PixelsPerUnit, dest.Height * vp.PixelsPerUnit, frame, out var tex, out var source)) return;
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint.ToRaylib());
    }

    public void DrawLabel(AdvertLabel label, Rect area, Color color) => DrawText(Laid(label).Layout, area, color);

    /// <summary>A laid-out text in its area of the canvas.</summary>
    public void DrawText(TextLayout layout, Rect area, Color color) => Texts.Draw(layout, area, color, vp, offset);
}
