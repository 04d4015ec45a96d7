using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The LCD view: the window filled with the screen and its printed backing alone, or the whole handheld. Its
/// object's rectangle is the part of the canvas shown; the V key and the setting in the options scene switch
/// between the two, and the choice is stored with the other settings. While the LCD alone is in view, its
/// object's children stand in for the case out of view: the strips along the LCD's left and right edges are the
/// LEFT and RIGHT switches for a mouse or a finger, and a row along the frame under the screen holds the other six
/// switches and, last, the way back to the whole handheld with its key; the keys and the pad keep working the
/// switches as always.
/// </summary>
public sealed class LcdView : Component
{
    public const Key ToggleKey = Key.V;

    private PlayData pd = null!;

    public override void Start()
    {
        pd = Require<PlayData>(GameContext.PlayDataObjectName);
        pd.LcdView.Bind(this, Apply);
    }

    public override void Update(float dt)
    {
        if (App.GetKeyDown(ToggleKey)) Toggle();
    }

    /// <summary>Switches the view; the setting tells this component, which shows it.</summary>
    public void Toggle() => pd.LcdView.Flip();

    private void Apply(bool on)
    {
        App.Camera.View = on ? GameObject.WorldRect : null;
        var edges = GameObject.Children;
        for (var i = 0; i < edges.Count; i++) edges[i].SetActive(on);
    }
}
