namespace Moatrun.Platform;

/// <summary>Easing curves of value tweens.</summary>
public enum Ease
{
    Linear,
    /// <summary>from + (to - from) * (1 - (1 - t)^4).</summary>
    EaseOutQuart,
    /// <summary>from + (to - from) * (1 - 2^(-10 t)), and the target itself at t = 1 (the formula alone stops a thousandth short).</summary>
    EaseOutExpo,
}

public static class Easing
{
    public static float Apply(Ease ease, float from, float to, float t)
    {
        var c = to - from;
        switch (ease)
        {
            case Ease.EaseOutQuart:
                var u = t - 1f;
                return -c * (u * u * u * u - 1f) + from;
            case Ease.EaseOutExpo:
                return t >= 1f ? to : c * (1f - MathF.Pow(2f, -10f * t)) + from;
            default:
                return from + c * t;
        }
    }
}
