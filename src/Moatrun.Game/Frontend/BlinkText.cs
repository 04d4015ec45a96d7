using Moatrun.Platform;

namespace Moatrun;

/// <summary>Makes its object's text fade out and in again, forever, on the app's running time.</summary>
public sealed class BlinkText : Component
{
    /// <summary>Angular speed of the pulse in radians per second.</summary>
    [SceneField] public float BlinkPeriod = 1.6f;

    private Text blinkText = null!;

    public override void Start() => blinkText = Require<Text>();

    public override void Update(float dt)
    {
        // The time at the start of this frame, so the very first frame is fully transparent.
        var t = App.Time - dt;
        blinkText.Color = blinkText.Color.WithAlpha((float)Math.Abs(Math.Sin(t * BlinkPeriod)));
    }
}
