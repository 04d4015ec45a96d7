namespace Moatrun.Platform.Desktop.Services;

/// <summary>
/// The desktop has no vibrator, so a pulse shakes the drawn canvas by a few pixels for as long as it lasts.
/// </summary>
public sealed class DesktopVibrator(Func<double> now) : IVibrator
{
    /// <summary>The pulse length of a phone's default vibration.</summary>
    public const long DefaultMilliseconds = 33;

    /// <summary>How far the canvas moves, in canvas units.</summary>
    public const float Amplitude = 4f;

    private double until = double.NegativeInfinity;

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        until = Math.Max(until, now() + Math.Min(milliseconds, 10_000) / 1000.0);
    }

    public void VibrateDefault() => Vibrate(DefaultMilliseconds);

    public bool IsShaking => now() < until;

    /// <summary>The canvas offset for this frame: side to side, swapping every frame while a pulse lasts.</summary>
    public System.Numerics.Vector2 Offset(long frame)
        => IsShaking ? new System.Numerics.Vector2((frame & 1) == 0 ? Amplitude : -Amplitude, (frame & 2) == 0 ? Amplitude / 2 : -Amplitude / 2) : default;
}
