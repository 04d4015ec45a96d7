/*
 * Holds a colour as four floats and makes one from bytes, hex text or a markup name. Nothing
 * clamps the components, so the 0..1 range is the caller's to keep, and the name parser uses a
 * value outside it as its mark of failure. When a parser returns false, its colour is not for use.
 */
using System.Globalization;

namespace Moatrun.Platform;

/// <summary>Red, green, blue and opacity, each 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string s, out Color color)
    {
        color = default;
        // Seven or nine characters leave at most eight digits, so the value fits a uint.
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain full opacity: "#ff8000" reads as 0x00ff8000 and becomes 0xff8000ff, laid
        // out like eight digits.
        if (s.Length == 7) v = (v << 8) | 0xff;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The colour names the text markup understands.</summary>
    public static bool TryParseName(string s, out Color color)
    {
        color = s.ToLowerInvariant() switch
        {
            "white" => White,
            "black" => Black,
            "red" => new Color(1, 0, 0, 1),
            "green" => new Color(0, 0.5f, 0, 1),
            "lime" => new Color(0, 1, 0, 1),
            "blue" => new Color(0, 0, 1, 1),
            "yellow" => new Color(1, 0.92f, 0.016f, 1),
            "cyan" => new Color(0, 1, 1, 1),
            "magenta" => new Color(1, 0, 1, 1),
            "orange" => new Color(1, 0.65f, 0, 1),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f, 1),
            "brown" => new Color(0.65f, 0.16f, 0.16f, 1),
            "purple" => new Color(0.5f, 0, 0.5f, 1),
            "clear" => new Color(0, 0, 0, 0),
            _ => new Color(-1, 0, 0, 0),
        };
        // Only an unknown name has R at -1; "clear" has R at 0 and counts as found.
        return color.R >= 0;
    }
}
