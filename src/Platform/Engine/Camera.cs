namespace Moatrun.Platform;

/// <summary>The main camera: its clear colour, and the part of the canvas the host shows.</summary>
public sealed class Camera
{
    public Color BackgroundColor = Color.Black;

    /// <summary>
    /// The canvas region (y up) the host fills its window with, such as the LCD alone; null shows the whole
    /// canvas. Every scene starts with the whole canvas in view.
    /// </summary>
    public Rect? View;
}
