/*
 * Links one character's icon to the title controller: a press is passed on by number, and the
 * controller sets the icon's tint in return.
 */
using Moatrun.Platform;

namespace Moatrun;

/// <summary>One character's icon in the character window: lighter while chosen, dimmed otherwise.</summary>
public sealed class CharButton : Component
{
    public static readonly Color SelectedColor = new(0.9f, 0.9f, 0.9f, 1.0f);
    public static readonly Color UnselectedColor = new(0.6f, 0.6f, 0.6f, 1.0f);

    [SceneField] private int characterNum = 0;

    private GameTitleManager gtm = null!;
    private Image image = null!;

    public override void Awake()
    {
        var count = CharacterTable.Of(App).Count;
        // The unsigned comparison refuses negative numbers as well: -1 becomes 4294967295, which
        // is not below any count, so one test covers both ends.
        if ((uint)characterNum >= (uint)count)
            throw new SceneLoadException($"CharButton on '{GameObject.Name}': characterNum {characterNum} is not a character (there are 0 to {count - 1}).");
        gtm = Require<GameTitleManager>("GameTitleManager");
        image = Require<Image>();
    }

    public void SelectCharacterIcon(bool dispFlag) => image.Color = dispFlag ? SelectedColor : UnselectedColor;

    public void OnClick() => gtm.PushCharacterButton(characterNum);
}
