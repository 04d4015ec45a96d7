using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// Makes the playfield segments read the way the game drives them. The wandering figures (Wrigg, the beams and
/// their spots) are shown by unlighting their segment and hidden by lighting it again, so their pictures are drawn
/// with the opacity turned round: a lit segment is a faint ghost, an unlit one shows its figure. The sum of the two
/// opacities of the look keeps both ends and the afterimage fade between them exactly as for the other segments.
/// </summary>
public sealed class LcdLook : Component
{
    public const float NormalFlip = GameManager.DispOnAlphaColor + GameManager.DispOffAlphaColor;
    public const float OldFlip = GameManager.DispOnAlphaColor_Old + GameManager.DispOffAlphaColor_Old;

    public override void Start()
    {
        var pd = Require<PlayData>(GameContext.PlayDataObjectName);
        var flip = pd.Lcd.IsOn ? OldFlip : NormalFlip;
        // The body mark is printed in the same ink as the segments.
        Require<Image>("Mark").Color = SegmentManager.InkTint(pd);
        for (var s = DisplayManager.Segment.Player0; s <= DisplayManager.Segment.Light10; s++)
            Require<Image>(s.ToString()).FlipAlpha = flip;
    }
}
