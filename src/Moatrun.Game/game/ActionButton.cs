using Moatrun.Platform;

namespace Moatrun;

/// <summary>A switch that acts the moment it is pressed; holding it does not repeat.</summary>
public sealed class ActionButton : Component
{
    public GameManager.ButtonStatus button;
    public bool longTap;
    private GamePlayManager? gm;

    public override void Awake() => gm = Find("GameManager")?.GetComponent<GamePlayManager>();

    public void OnClickDown()
    {
        if (longTap) return;
        gm?.PushButton(button);
        longTap = true;
    }

    public void OnClickUp() => longTap = false;
}
