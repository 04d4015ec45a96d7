namespace Moatrun.Platform.Desktop.Labels;

/// <summary>How far the pen moves for a character at a size, in the same units as the size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, float size);
}
