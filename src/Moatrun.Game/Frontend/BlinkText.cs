using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// Makes its object's text fade out and in again, forever, on the app's running time: a pulse of a few steps a
/// second rather than a smooth one, so that between two steps the picture stays the same and nothing is drawn.
/// </summary>
public sealed class BlinkText : Component
{
    /// <summary>Angular speed of the pulse in radians per second.</summary>
    [SceneField] public float BlinkPeriod = 1.6f;

    /// <summary>How many times a second the pulse takes its next step (0: every frame, smoothly).</summary>
    public float StepsPerSecond = 3f;

    private Text blinkText = null!;

    public override void Start() => blinkText = Require<Text>();

    public override void Update(float dt)
    {
        // The time at the start of this frame, so the very first frame is fully transparent; held to the start of
        // its step.
        var t = App.Time - dt;
        if (StepsPerSecond > 0) t = Math.Floor(t * StepsPerSecond) / StepsPerSecond;
        blinkText.Color = blinkText.Color.WithAlpha((float)Math.Abs(Math.Sin(t * BlinkPeriod)));
    }
}
