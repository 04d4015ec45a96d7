using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun;

/// <summary>One of the title's menu buttons: its click asks the title to go where its type says.</summary>
public sealed class MenuButton : Component
{
    [SceneField] private TitleMenuButtonType menuButtonType = TitleMenuButtonType.none;

    private GameTitleManager gtm = null!;

    public override void Awake() => gtm = Require<GameTitleManager>("GameTitleManager");

    public void OnClick() => gtm.PushMenuButton(menuButtonType);
}
