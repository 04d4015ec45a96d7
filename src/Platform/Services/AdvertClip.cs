using System.Numerics;

namespace Moatrun.Platform;

/// <summary>
/// The picture inside a house advert's frame: whatever the game wants to show while the clip plays and on the card
/// at its end. The host draws the frame around it (the shade, the caption, the countdown, the progress bar and the
/// close button), keeps the rules of what pays, and draws what the clip asks for through an <see cref="IAdvertCanvas"/>;
/// the clip itself only says what goes where, in canvas units.
/// </summary>
public interface IAdvertClip
{
    /// <summary>Every label the clip draws, laid out by the host before the first frame so its font knows their characters.</summary>
    IReadOnlyList<AdvertLabel> Labels { get; }

    /// <summary>Draws one frame of the clip inside <see cref="AdvertFrame.Video"/> (drawing outside it is cut away).</summary>
    /// <param name="clipTime">Seconds into the clip, from 0 to the clip's length.</param>
    /// <param name="endCardTime">Seconds the end card has been up once the clip has paid; below 0 while it plays.</param>
    void Draw(IAdvertCanvas canvas, float clipTime, float endCardTime);
}

/// <summary>Where a house advert's clip sits on the canvas (1280 x 720, y up), the same for every host.</summary>
public static class AdvertFrame
{
    /// <summary>The clip's frame.</summary>
    public static readonly Rect Video = new(176, 100, 928, 522);

    /// <summary>The top of the caption strip the host lays along the clip's bottom edge.</summary>
    public const float CaptionTop = 162;
}

/// <summary>One line of an advert clip, set once in the host's font in a box of its own size, then drawn where the clip puts the box.</summary>
public sealed class AdvertLabel(string text, float size, float width, float height, TextAlign align = TextAlign.Center)
{
    public string Text { get; } = text;
    public float Size { get; } = size;
    public float Width { get; } = width;
    public float Height { get; } = height;
    public TextAlign Align { get; } = align;
}

/// <summary>
/// What an advert clip draws with. Every place and size is in canvas units (1280 x 720, y up); the host turns them
/// into the window's pixels, shakes them with the vibration, and cuts the drawing to the clip's frame. A line or an
/// outline never gets thinner than it is at half the canvas's size.
/// </summary>
public interface IAdvertCanvas
{
    /// <summary>A picture of the content folder by its path, or null when there is none (the clip goes without it).</summary>
    Picture? FindPicture(string path);

    void FillRect(Rect r, Color color);

    /// <summary>A rectangle shaded from <paramref name="top"/> at its upper edge to <paramref name="bottom"/> at its lower one.</summary>
    void FillRectGradient(Rect r, Color top, Color bottom);

    void StrokeRect(Rect r, float width, Color color);

    /// <summary>A rectangle with rounded corners; <paramref name="roundness"/> is the share of the shorter side the corners take, 0 to 1.</summary>
    void FillRoundedRect(Rect r, float roundness, Color color);

    void StrokeRoundedRect(Rect r, float roundness, float width, Color color);

    void FillCircle(Vector2 centre, float radius, Color color);

    void FillEllipse(Vector2 centre, float radiusX, float radiusY, Color color);

    void StrokeEllipse(Vector2 centre, float radiusX, float radiusY, Color color);

    /// <summary>A triangle, its corners in either order.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void Line(Vector2 from, Vector2 to, float width, Color color);

    /// <summary>A picture stretched over a rectangle, tinted.</summary>
    void DrawPicture(Picture picture, Rect r, Color tint);

    /// <summary>A label of <see cref="IAdvertClip.Labels"/>, laid out in its own box and drawn in <paramref name="area"/> (usually a box of that size).</summary>
    void DrawLabel(AdvertLabel label, Rect area, Color color);
}
