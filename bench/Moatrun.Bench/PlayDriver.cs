using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun.Bench;

/// <summary>
/// Plays Game A as a player's steady hand does, from the frame loop's after-draw call: a step every
/// <see cref="StepFrames"/> frames, eight to the left (from the gate to the wall, pushing there) and eight back, and GAME A
/// again whenever no game runs. Wrigg walks into the beams now and then; the misses and the new games that follow
/// are part of play.
/// </summary>
public sealed class PlayDriver
{
    /// <summary>Frames between two presses: five a second at 60 Hz.</summary>
    public const int StepFrames = 12;

    /// <summary>The steps of one walk there and back: R for the right switch, L for the left.</summary>
    public const string Walk = "LLLLLLLLRRRRRRRR";

    private GamePlayManager? gm;
    private int presses;

    public void Drive(App app, long frame)
    {
        gm ??= app.Find("GameManager")!.GetComponent<GamePlayManager>()!;
        if (frame % StepFrames != 0) return;
        if (!gm.IsGameRunning())
        {
            gm.PushButton(ButtonStatus.Game_A);
            return;
        }
        gm.PushButton(Walk[presses++ % Walk.Length] == 'R' ? ButtonStatus.Right : ButtonStatus.Left);
    }
}
