using Moatrun.Platform;

namespace Moatrun;

/// <summary>A link button of the options screen: its press goes to the options controller with the link it names.</summary>
public sealed class AppButton : Component
{
    [SceneField] private GameManager.AppButton appButton = GameManager.AppButton.privacy;

    public void PushAppButton() => Require<OptionManager>("OptionManager").PushAppButton(appButton);
}
