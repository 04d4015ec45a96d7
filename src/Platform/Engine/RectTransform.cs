using System.Numerics;

namespace Moatrun.Platform;

/// <summary>
/// Where an object sits, in canvas units with y pointing up. The anchor is a point of the parent's rectangle
/// (0..1 on each axis), the pivot a point of the object's own rectangle, and the anchored position the offset from
/// the anchor to the pivot.
/// </summary>
public sealed class RectTransform
{
    private readonly App? app;
    private Vector2 anchor = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 size = new(100, 100);
    private Vector2 anchoredPosition;
    private float scale = 1f;

    public RectTransform()
    {
    }

    /// <summary>An object's rectangle, whose changes count in the app's <see cref="App.DrawVersion"/>.</summary>
    internal RectTransform(App app) => this.app = app;

    public Vector2 Anchor
    {
        get => anchor;
        set => Set(ref anchor, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Set(ref pivot, value);
    }

    public Vector2 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Set(ref anchoredPosition, value);
    }

    public float Scale
    {
        get => scale;
        set
        {
            if (value == scale) return;
            scale = value;
            Changed();
        }
    }

    /// <summary>
    /// Changes whenever the rectangle changes, so a host can keep what it drew; an object's place on the canvas
    /// also depends on its parents' rectangles.
    /// </summary>
    public int Version { get; private set; }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (value == field) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        Version++;
        app?.NoteDrawChange();
    }
}

/// <summary>An axis-aligned rectangle in canvas units, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
