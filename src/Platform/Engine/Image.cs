using System.Numerics;

namespace Moatrun.Platform;

/// <summary>A picture drawn in the object's rectangle, tinted by <see cref="Color"/>.</summary>
public sealed class Image : Component
{
    private Picture? picture;
    private Color color = Color.White;
    private bool preserveAspect;
    private float flipAlpha;
    private Vector2 shadowOffset;
    private float shadowStrength;

    public Picture? Picture
    {
        get => picture;
        set
        {
            if (ReferenceEquals(value, picture)) return;
            picture = value;
            Version++;
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (value == color) return;
            color = value;
            Version++;
        }
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            if (value == preserveAspect) return;
            preserveAspect = value;
            Version++;
        }
    }

    /// <summary>
    /// When above 0, the picture is drawn at <c>FlipAlpha - Color.A</c> instead of <c>Color.A</c>: the figure shows
    /// when the colour fades out and hides when it fades in. LCD segments that the game drives "the other way round"
    /// use it, with the lit and unlit opacities of the look added together.
    /// </summary>
    public float FlipAlpha
    {
        get => flipAlpha;
        set
        {
            if (value == flipAlpha) return;
            flipAlpha = value;
            Version++;
        }
    }

    /// <summary>A faint copy drawn first, offset in canvas units (y up) at this share of the drawn opacity.</summary>
    public Vector2 ShadowOffset
    {
        get => shadowOffset;
        set
        {
            if (value == shadowOffset) return;
            shadowOffset = value;
            Version++;
        }
    }

    public float ShadowStrength
    {
        get => shadowStrength;
        set
        {
            if (value == shadowStrength) return;
            shadowStrength = value;
            Version++;
        }
    }

    /// <summary>Changes whenever anything the picture is drawn with changes, so a host can keep what it drew.</summary>
    public int Version { get; private set; }

    /// <summary>The opacity the picture is drawn at.</summary>
    public float DrawnAlpha => FlipAlpha > 0 ? Math.Clamp(FlipAlpha - Color.A, 0f, 1f) : Color.A;
}
