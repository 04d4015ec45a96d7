namespace Moatrun.Platform;

/// <summary>The main camera: only its clear colour matters to a canvas game.</summary>
public sealed class Camera
{
    public Color BackgroundColor = Color.Black;
}
