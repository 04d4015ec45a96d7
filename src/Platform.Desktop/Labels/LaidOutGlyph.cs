namespace Moatrun.Platform.Desktop.Labels;

/// <summary>
/// One character placed by <see cref="TextLayout"/>: its top-left corner relative to the top-left of the label's
/// rectangle, in canvas units with y down, its size, and its colour (null: the label's own colour).
/// </summary>
public struct LaidOutGlyph
{
    public int Codepoint;
    public float X;
    public float Y;
    public float Size;
    public Color? Color;
}
