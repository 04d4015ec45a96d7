using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// What an advert clip draws with: canvas units (1280 x 720, y up) turned into the window's, the vibration shake
/// included, the pictures of the content folder and the labels of the text renderer. Raylib's own shapes take
/// the points and rectangles it returns.
/// </summary>
public sealed class AdvertCanvas
{
    private readonly PictureCache pictures;
    private readonly ContentStore content;
    private readonly ILog log;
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

    /// <summary>A picture stretched over a rectangle of the canvas, tinted.</summary>
    public void DrawPicture(Picture p, Rect r, Color tint)
    {
        var dest = Screen(r);
        if (!pictures.TryGet(p, dest.Width * vp.PixelsPerUnit, dest.Height * vp.PixelsPerUnit, frame, out var tex, out var source)) return;
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint.ToRaylib());
    }

    /// <summary>A laid-out text in its area of the canvas.</summary>
    public void DrawText(TextLayout layout, Rect area, Color color) => Texts.Draw(layout, area, color, vp, offset);
}
