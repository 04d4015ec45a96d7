using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// Wrigg on the playfield: one square per press of a movement switch from the gate towards the wall, ladder
/// pieces pushed against the wall, the climb over, the step into a lit square, and the nudge off the start square.
/// </summary>
public sealed class PlayerManager : GameComponent
{
    public const float ForceMoveTime = 5.0f;
    public const int HashigoMax = 3;

    private static readonly DisplayManager.Segment[] HashigoSegments =
        [DisplayManager.Segment.Hashigo0, DisplayManager.Segment.Hashigo1, DisplayManager.Segment.Hashigo2];

    private readonly PlayerStatus playerStatus = new();

    protected override void OnAwake() => initPlayerData();

    public override void Update(float dt)
    {
        if (!gm.IsPlayStatusGamePlay()) return;

        // A key can end the play phase (a miss, a clear); whatever follows in this frame then waits.
        if (App.GetKeyDown(Key.Right)) PlayerAction(GameManager.ButtonStatus.Right);
        if (App.GetKeyDown(Key.Left) && gm.IsPlayStatusGamePlay()) PlayerAction(GameManager.ButtonStatus.Left);
        if (App.GetKeyDown(Key.Z) && gm.IsPlayStatusGamePlay()) gm.SetMissStatus(true);
        if (!gm.IsPlayStatusGamePlay()) return;

        var ps = playerStatus;
        ps.forceMoveTimer += dt;
        if (ps.forceMoveTimer >= ForceMoveTime)
        {
            ps.forceMoveTimer = 0;
            if (ps.segment == DisplayManager.Segment.Player0) PlayerAction(GameManager.ButtonStatus.Left);
        }
        ps.hashigoTimer = Math.Max(0, ps.hashigoTimer - dt);
    }

    public void initPlayerData()
    {
        var ps = playerStatus;
        ps.segment = DisplayManager.Segment.Player0;
        ps.hashigoCount = 0;
        ps.hashigoSetCount = GetHashigoSetCount();
        ps.hashigoTimer = 0;
        ps.forceMoveTimer = 0;
    }

    public DisplayManager.Segment GetPlayerSegment() => playerStatus.segment;

    /// <summary>The ladder pieces against the wall in this stage, 0 to <see cref="HashigoMax"/>.</summary>
    public int GetHashigoCount() => playerStatus.hashigoCount;

    /// <summary>The pushes still wanted for the next ladder piece.</summary>
    public int GetHashigoSetCountLeft() => playerStatus.hashigoSetCount;

    public int GetHashigoSetCount()
        => CharacterTable.Of(App)[pd.GetSelectCharacterNum()].PushesPerLadderPiece;

    public void PlayerAction(GameManager.ButtonStatus button)
    {
        if (button is not (GameManager.ButtonStatus.Left or GameManager.ButtonStatus.Right)) return;
        var ps = playerStatus;
        var next = dp.GetSegmentElement(ps.segment).GetNextSegment(button);
        if (next == DisplayManager.Segment.None) return;

        if (next == DisplayManager.Segment.Player8)
        {
            if (ps.hashigoCount >= HashigoMax)
            {
                dp.MoveSegment(ps.segment, DisplayManager.Segment.Player8);
                gm.StartGameStatusClear();
                return;
            }
            if (ps.hashigoTimer > 0) return;
            ps.hashigoTimer = lv.GetHashigoSetEnableTime();
            audio.PlaySE(GameSounds.Got, 1.0f);
            ps.hashigoSetCount--;
            if (ps.hashigoSetCount > 0) return;
            ps.hashigoCount++;
            ps.hashigoSetCount = GetHashigoSetCount();
            sm.AddHashigoPoints();
            dp.DispScore(sm.GetScoreNum(), true);
            for (var i = 0; i < ps.hashigoCount; i++) dp.DispSegment(HashigoSegments[i], true, true);
            return;
        }

        audio.PlaySE(GameSounds.Obj, 1.0f);
        var spot = dp.GetSegmentElement(next).GetPlayerPositionSpot();
        if (spot != DisplayManager.Segment.None && !dp.IsSegmentDisp(spot))
        {
            // Walked into the light.
            dp.DispSegment(ps.segment, true, true);
            dp.DispSegment(next, true, true);
            ps.segment = next;
            gm.SetMissStatus(true);
            return;
        }
        dp.MoveSegment(ps.segment, next);
        ps.segment = next;
    }
}
