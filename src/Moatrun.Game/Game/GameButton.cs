using Moatrun.Platform;

namespace Moatrun;

/// <summary>A key with a press-and-hold meaning: the press and the release reach the controller separately.</summary>
public sealed class GameButton : Component
{
    [SceneField] private GameManager.ButtonStatus button = GameManager.ButtonStatus.None;
    private bool longTap;
    private GamePlayManager gm = null!;

    public override void Awake() => gm = Require<GamePlayManager>(GameContext.GameObjectName);

    public void OnPointerDown()
    {
        if (longTap) return;
        gm.PushLongButton(button);
        longTap = true;
    }

    public void OnPointerUp()
    {
        longTap = false;
        gm.PushButton(button);
    }
}
