using Moatrun.Platform;

namespace Moatrun;

/// <summary>A short pulse when its button is pressed, while vibration is switched on.</summary>
public sealed class ButtonVibrate : Component
{
    public const int VibrateMsec = 33;
    private PlayData? pd;

    public override void Start() => pd = Find("PlayData")?.GetComponent<PlayData>();

    public void VibrateStart()
    {
        if (pd == null || !pd.IsVibrateOn()) return;
        App.Enter();
        VibrateScript.Initialize();
        VibrateScript.Vibrate(VibrateMsec);
        VibrateScript.Destruct();
    }
}
