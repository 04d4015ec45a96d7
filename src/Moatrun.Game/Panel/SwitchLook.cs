/*
 * Each frame picks one of two pictures from the button's held state, using the components looked
 * up on waking.
 */
using Moatrun.Platform;

namespace Moatrun;

/// <summary>Shows a switch pressed in while a finger (or its key) holds it down.</summary>
public sealed class SwitchLook : Component
{
    [SceneField] private Picture? normal;
    [SceneField] private Picture? pressed = null;
    private Image? image;
    private Button? button;

    public override void Awake()
    {
        image = GetComponent<Image>();
        button = GetComponent<Button>();
        // With no normal picture set, the one the image starts with is what a release restores.
        if (image != null && normal == null) normal = image.Picture;
    }

    public override void Update(float dt)
    {
        if (image == null || button == null) return;
        // Without a pressed picture, a held switch keeps its normal one.
        var want = button.IsHeld && pressed != null ? pressed : normal;
        if (!ReferenceEquals(image.Picture, want)) image.Picture = want;
    }
}
