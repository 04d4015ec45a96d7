using Moatrun.Platform;

namespace Moatrun;

/// <summary>A short pulse when its button is pressed, while vibration is switched on.</summary>
public sealed class ButtonVibrate : Component
{
    public const int VibrateMsec = 33;
    private PlayData? pd;

    // Taken before the first frame rather than on waking, when a newer scene's own copy may not yet have gone.
    public override void Start() => pd = Require<PlayData>(GameContext.PlayDataObjectName);

    public void VibrateStart()
    {
        if (pd == null || !pd.Vibrate.IsOn) return;
        App.Enter();
        VibrateScript.Initialize();
        VibrateScript.Vibrate(VibrateMsec);
        VibrateScript.Destruct();
    }
}
