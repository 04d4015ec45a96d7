namespace Moatrun.Platform;

/// <summary>A picture drawn in the object's rectangle, tinted by <see cref="Color"/>.</summary>
public sealed class Image : Component
{
    public Picture? Picture;
    public Color Color = Color.White;
    public bool PreserveAspect;
}
