using System.Numerics;

namespace Moatrun.Platform;

/// <summary>A picture drawn in the object's rectangle, tinted by <see cref="Color"/>.</summary>
public sealed class Image : Component
{
    public Picture? Picture;
    public Color Color = Color.White;
    public bool PreserveAspect;

    /// <summary>
    /// When above 0, the picture is drawn at <c>FlipAlpha - Color.A</c> instead of <c>Color.A</c>: the figure shows
    /// when the colour fades out and hides when it fades in. LCD segments that the game drives "the other way round"
    /// use it, with the lit and unlit opacities of the look added together.
    /// </summary>
    public float FlipAlpha;

    /// <summary>A faint copy drawn first, offset in canvas units (y up) at this share of the drawn opacity.</summary>
    public Vector2 ShadowOffset;
    public float ShadowStrength;

    /// <summary>The opacity the picture is drawn at.</summary>
    public float DrawnAlpha => FlipAlpha > 0 ? Math.Clamp(FlipAlpha - Color.A, 0f, 1f) : Color.A;
}
