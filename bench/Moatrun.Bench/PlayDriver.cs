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

    public void Drive(App app, long frame)
    {
        if (gm == null)
        {
            var manager = app.Find("GameManager")!;
            gm = manager.GetComponent<GamePlayManager>()!;
            pl = manager.GetComponent<PlayerManager>()!;
        }
        // GAME A, then keep the game going: Wrigg waits on the square no standing beam reaches while the lights
        // sweep, and a game that ends anyway starts again.
        if (frame == 10 || gm.PlayStatus == PlayStatus.GameOver) gm.PushButton(ButtonStatus.Game_A);
        else if (gm.IsPlayStatusGamePlay() && pl!.GetPlayerSegment() == DisplayManager.Segment.Player1)
            gm.PushButton(ButtonStatus.Left);
    }
}
