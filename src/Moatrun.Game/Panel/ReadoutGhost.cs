using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The faint print of every bar of a readout (an "8", or the colon) that a real panel shows under whatever the
/// readout lights, and when it lights nothing. It sits just behind its readout, in the same place, at the unlit
/// opacity of the look; the readout is then drawn so that the two together read as the readout alone, and an unlit
/// readout leaves only this even ghost instead of a faint copy of the figure it showed last.
/// </summary>
public sealed class ReadoutGhost : Component
{
    /// <summary>The name of the readout this ghost lies under.</summary>
    [SceneField] private string readout = "";

    private Image target = null!;

    public override void Awake() => target = Require<Image>(readout);

    public override void Start()
    {
        var pd = Require<PlayData>(GameContext.PlayDataObjectName);
        var ghost = pd.Lcd.IsOn ? GameManager.DispOffAlphaColor_Old : GameManager.DispOffAlphaColor;
        var image = GameObject.Require<Image>();
        image.Color = SegmentManager.InkTint(pd).WithAlpha(ghost);
        target.GhostAlpha = ghost;
    }
}
