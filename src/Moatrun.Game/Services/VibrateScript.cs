using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// One vibration pulse at a time: the vibrator is looked up, used once and let go again, so nothing is held between
/// presses.
/// </summary>
public static class VibrateScript
{
    [ThreadStatic] private static IVibrator? vibrator;

    public static void Initialize() => vibrator = App.Current?.Services.Vibrator;

    public static void Vibrate(long msec) => vibrator?.Vibrate(msec);

    public static void Destruct() => vibrator = null;
}
