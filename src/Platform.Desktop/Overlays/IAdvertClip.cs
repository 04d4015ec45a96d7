using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// The picture inside the house advert's frame: whatever the program wants to show while the clip plays and on
/// the card at its end. The host's frame around it (the shade, the caption, the countdown, the progress bar and
/// the close button) and the rules of what pays belong to the host; the clip only draws.
/// </summary>
public interface IAdvertClip
{
    /// <summary>Lays out the clip's texts so the font learns their characters; returns the largest size, or 0.</summary>
    float Prepare(TextRenderer texts);

    /// <summary>
    /// Draws the clip inside <see cref="HouseAdvertView.Video"/> (drawing outside it is cut away).
    /// </summary>
    /// <param name="clipTime">Seconds into the clip, 0 to <see cref="HouseAdvert.ClipSeconds"/>.</param>
    /// <param name="endCardTime">Seconds the end card has been up once the clip has paid; below 0 while it plays.</param>
    void Draw(AdvertCanvas canvas, float clipTime, float endCardTime);
}
