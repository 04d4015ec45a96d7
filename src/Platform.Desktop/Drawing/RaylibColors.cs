/*
 * Converts float colour channels to Raylib's bytes, every channel through one clamping helper.
 */
namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>The engine's colours as Raylib's.</summary>
public static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// The scaled alpha is clamped afterwards, so a large scale stops at opaque.
    /// </summary>
    public static Raylib_cs.Color ToRaylib(this Color c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    /// <summary>
    /// Clamping keeps the cast within a byte: 1.2 gives 255, not 306.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
