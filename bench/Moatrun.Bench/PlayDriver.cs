using Moatrun.Platform;

namespace Moatrun.Bench;

/// <summary>
/// Plays Game A as a player's steady hand does, from the frame loop's after-draw call: a tap on a movement switch
/// every <see cref="StepFrames"/> frames, eight to the left (from the gate to the wall, pushing there) and eight
/// back, and GAME A again whenever no game runs. Wrigg walks into the beams now and then; the misses and the new
/// games that follow are part of play.
/// </summary>
public sealed class PlayDriver
{
    /// <summary>Frames between two presses: five a second at 60 Hz.</summary>
    public const int StepFrames = 12;

    /// <summary>The steps of one walk there and back: R for the right switch, L for the left.</summary>
    public const string Walk = "LLLLLLLLRRRRRRRR";

    private GamePlayManager? gm;
    private Button? gameA, left, right;
    private int presses;

    public void Drive(App app, long frame)
    {
        if (gm == null)
        {
            gm = app.Find("GameManager")!.GetComponent<GamePlayManager>()!;
            gameA = app.Find("GameAKey")!.Require<Button>();
            left = app.Find("LeftSwitch")!.Require<Button>();
            right = app.Find("RightSwitch")!.Require<Button>();
        }
        if (frame % StepFrames != 0) return;
        if (!gm.IsGameRunning())
        {
            Tap(app, gameA!);
            return;
        }
        Tap(app, Walk[presses++ % Walk.Length] == 'R' ? right! : left!);
    }

    /// <summary>A finger's tap on a switch: pressed and let go over it.</summary>
    private static void Tap(App app, Button b)
    {
        app.PointerDown(b);
        app.PointerUp(b, overButton: true);
    }
}
