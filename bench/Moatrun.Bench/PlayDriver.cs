using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun.Bench;

/// <summary>Keeps Game A going in a window run, from the frame loop's after-draw call.</summary>
public sealed class PlayDriver
{
    /// <summary>The old-LCD look under the reflector plate: one more picture over the whole LCD.</summary>
    public const string OldLookPreferences = "{\"ints\":{\"PLAYCOUNT\":1,\"LCD\":1,\"REFLECTOR\":1},\"strings\":{}}";

    private GamePlayManager? gm;
    private PlayerManager? pl;
    private Button? gameA, left;

    public void Drive(App app, long frame)
    {
        if (gm == null)
        {
            var manager = app.Find("GameManager")!;
            gm = manager.GetComponent<GamePlayManager>()!;
            pl = manager.GetComponent<PlayerManager>()!;
            gameA = app.Find("GameAKey")!.Require<Button>();
            left = app.Find("LeftSwitch")!.Require<Button>();
        }
        // GAME A, then keep the game going: Wrigg waits on the square no standing beam reaches while the lights
        // sweep, and a game that ends anyway starts again.
        if (frame == 10 || gm.PlayStatus == PlayStatus.GameOver) Tap(app, gameA!);
        else if (gm.IsPlayStatusGamePlay() && pl!.GetPlayerSegment() == DisplayManager.Segment.Player1)
            Tap(app, left!);
    }

    /// <summary>A finger's tap on a switch: pressed and let go over it.</summary>
    private static void Tap(App app, Button b)
    {
        app.PointerDown(b);
        app.PointerUp(b, overButton: true);
    }
}
