using Moatrun.Platform;

namespace Moatrun;

/// <summary>A link button of the options screen: its press goes to the options controller with the link it names.</summary>
public sealed class AppButton : Component
{
    public GameManager.AppButton appButton;

    public void PushAppButton() => Require<OptionManager>("OptionManager").PushAppButton(appButton);
}
