using Moatrun.Platform;

namespace Moatrun;

/// <summary>A button of the manual: next page, previous page or back to the title.</summary>
public sealed class ManualButton : Component
{
    [SceneField] private GameManager.ManualButtonType button = GameManager.ManualButtonType.NextButton;

    private SceneObject? manualObj;
    private PlayData pd = null!;
    private ManualManager manager = null!;

    public override void Awake()
    {
        manualObj = Require("ManualManager");
        manager = manualObj.Require<ManualManager>();
        pd = Require<PlayData>("PlayData");
    }

    public void OnClick()
    {
        // The manual serves this game's entry of the catalogue only.
        if (pd.GetSelectHandsetNum() == (int)PlayData.HandsetData.Moatrun) manager.PushManualButton(button);
    }
}
