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
            Changed();
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            if (value == color) return;
            color = value;
            Changed();
        }
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            if (value == preserveAspect) return;
            preserveAspect = value;
            Changed();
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
            Changed();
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
            Changed();
        }
    }

    public float ShadowStrength
    {
        get => shadowStrength;
        set
        {
            if (value == shadowStrength) return;
            shadowStrength = value;
            Changed();
        }
    }

    /// <summary>Changes whenever anything the picture is drawn with changes, so a host can keep what it drew.</summary>
    public int Version { get; private set; }

    private void Changed()
    {
        Version++;
        NoteDrawChange();
    }

    /// <summary>
    /// When above 0, another picture is drawn beneath this one, in the same place, at this opacity (the ghost of all
    /// the bars of an LCD digit). This one is then drawn at <c>(a - GhostAlpha) / (1 - GhostAlpha)</c>, so that where
    /// the two overlap they read at exactly the opacity <c>a</c> it would have alone, and at the ghost's opacity it
    /// vanishes into the ghost.
    /// </summary>
    public float GhostAlpha
    {
        get => ghostAlpha;
        set
        {
            if (value == ghostAlpha) return;
            ghostAlpha = value;
            Changed();
        }
    }

    private float ghostAlpha;

    /// <summary>The opacity the picture is drawn at.</summary>
    public float DrawnAlpha
    {
        get
        {
            var a = FlipAlpha > 0 ? Math.Clamp(FlipAlpha - Color.A, 0f, 1f) : Color.A;
            if (GhostAlpha <= 0 || GhostAlpha >= 1) return a;
            return Math.Clamp((a - GhostAlpha) / (1f - GhostAlpha), 0f, 1f);
        }
    }
}
