using Moatrun.Platform;

namespace Moatrun;

/// <summary>A switch that acts the moment it is pressed; holding it does not repeat.</summary>
public sealed class ActionButton : Component
{
    [SceneField] private GameManager.ButtonStatus button = GameManager.ButtonStatus.None;
    private bool longTap;
    private GamePlayManager gm = null!;

    public override void Awake() => gm = Require<GamePlayManager>(GameContext.GameObjectName);

    public void OnClickDown()
    {
        if (longTap) return;
        gm.PushButton(button);
        longTap = true;
    }

    public void OnClickUp() => longTap = false;
}
