using System.Numerics;

namespace Moatrun.Platform;

/// <summary>
/// Where an object sits, in canvas units with y pointing up. The anchor is a point of the parent's rectangle
/// (0..1 on each axis), the pivot a point of the object's own rectangle, and the anchored position the offset from
/// the anchor to the pivot.
/// </summary>
public sealed class RectTransform
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Size = new(100, 100);
    public Vector2 AnchoredPosition;
    public float Scale = 1f;
}

/// <summary>An axis-aligned rectangle in canvas units, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
