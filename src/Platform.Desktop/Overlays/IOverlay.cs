using System.Numerics;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Window;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// Something the host draws over the scene and that takes all input while it is open (the exit question, the
/// house advert, the boards' screen). The frame loop runs the same three steps over every overlay: input before
/// the frame (only the topmost open overlay gets it), prepare before drawing (returning the largest text size it
/// will draw, or 0), and draw over the scene, inside the canvas's scissor (a dim of its own over the whole window first, see <see cref="WindowShade"/>). While any overlay is open the scene
/// gets no input.
/// </summary>
public interface IOverlay
{
    bool IsOpen { get; }
    void HandleInput(Viewport viewport, KeyPresses keys);
    float Prepare(TextRenderer texts);
    void Draw(TextRenderer texts, Viewport viewport, Vector2 shake, long frame);

    /// <summary>
    /// Whether the overlay's picture may differ from the one it drew last, so the frame must be drawn again. By
    /// default an open overlay is drawn every frame; one that is still until its input changes it says so here.
    /// </summary>
    bool Changed => IsOpen;

    /// <summary>
    /// The dim laid over the whole window behind the overlay while it is open (the backdrop beside the canvas
    /// too, so no bright band shows in a window of another shape), or null for none.
    /// </summary>
    Color? WindowShade => null;
}
