using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The two search lights: the right one sweeps beam positions 1 to 6, the left one 7 to 10, a little slower.
/// In Game A they swing back and forth, in Game B they go round in one direction. A beam that reaches Wrigg
/// catches him. Ranges, starts, ends and speeds come from the light table.
/// </summary>
public sealed class EnemyManager : GameComponent
{
    public enum LightSide
    {
        right = 0,
        left = 1,
    }

    private sealed class Enemy
    {
        public bool setFlag;
        public LightSide lightSide;
        public int lightNum;
        public int lightNum_prev;
        public GameManager.ButtonStatus pushButton;
        public float moveTimer;
    }

    public const int EnemyDispMax = 2;
    private readonly Enemy[] enemy = [new Enemy(), new Enemy()];
    private float MoveTime;
    private bool MissFlag;
    private LightTable lights = null!;

    protected override void OnAwake() => lights = LightTable.Of(App);

    /// <summary>The beam position light <paramref name="registerNum"/> (0 the right, 1 the left) is at.</summary>
    public int GetLightNum(int registerNum) => enemy[registerNum].lightNum;

    /// <summary>Seconds until light <paramref name="registerNum"/> steps next, counted in play only.</summary>
    public float GetLightTimeLeft(int registerNum) => enemy[registerNum].moveTimer;

    /// <summary>The level table's step time at the score of the moment; each light steps at this times its factor.</summary>
    public float GetMoveTime() => MoveTime;

    public override void Update(float dt)
    {
        if (!gm.IsPlayStatusGamePlay()) return;
        MissFlag = false;
        getAllLevelData();
        if (!moveEnemy(dt)) return;
        DispAllLightSegment();
        if (MissFlag) gm.SetMissStatus(true);
    }

    private void getAllLevelData()
        => MoveTime = lv.GetMoveTime(sm.GetScoreNum(), gm.GetGameStatus() == GameManager.GameStatus.Game_B);

    public void initEnemyData()
    {
        getAllLevelData();
        initEnemyResister(0);
        initEnemyResister(1);
    }

    private void initEnemyResister(int registerNum)
    {
        var e = enemy[registerNum];
        var status = gm.GetGameStatus();
        var light = lights[registerNum];
        var sweep = light.Mode(status is GameManager.GameStatus.Game_B or GameManager.GameStatus.Game_B_HiScore);
        e.lightNum = sweep.Start;
        e.pushButton = sweep.StartsDown ? GameManager.ButtonStatus.Right : GameManager.ButtonStatus.Left;
        e.lightSide = light.Side;
        e.setFlag = true;
        e.lightNum_prev = e.lightNum;
        e.moveTimer = getLightMoveTimer(registerNum);
    }

    private float getLightMoveTimer(int registerNum) => MoveTime * lights[registerNum].PeriodFactor;

    /// <summary>Counts both lights down by the frame's time; true when either stepped.</summary>
    private bool moveEnemy(float dt)
    {
        var moved = false;
        for (var r = 0; r < EnemyDispMax; r++)
        {
            var e = enemy[r];
            if (!e.setFlag) continue;
            e.moveTimer -= dt;
            if (e.moveTimer > 0) continue;
            moveLight(r);
            e.moveTimer = getLightMoveTimer(r);
            moved = true;
        }
        return moved;
    }

    /// <summary>
    /// One step of a light. Its direction is <see cref="GameManager.ButtonStatus.Right"/> for towards lower
    /// positions and anything else for towards higher ones; at an end it wraps or turns as its table row says.
    /// </summary>
    private void moveLight(int registerNum)
    {
        var e = enemy[registerNum];
        var light = lights[registerNum];
        var sweep = light.Mode(gm.GetGameStatus() == GameManager.GameStatus.Game_B);
        var n = e.lightNum;
        int next;
        if (e.pushButton == GameManager.ButtonStatus.Right)
        {
            if (n > light.First) next = n - 1;
            else if (sweep.WrapsAtLow) next = light.Last;
            else
            {
                next = light.First + 1;
                e.pushButton = GameManager.ButtonStatus.Left;
            }
        }
        else if (n < light.Last) next = n + 1;
        else if (sweep.WrapsAtHigh) next = light.First;
        else
        {
            next = light.Last - 1;
            e.pushButton = GameManager.ButtonStatus.Right;
        }
        e.lightNum_prev = n;
        e.lightNum = next;
    }

    public void DispAllLightSegment()
    {
        for (var r = 0; r < EnemyDispMax; r++) dispLightSegment(true, enemy[r].lightNum_prev, r);
        for (var r = 0; r < EnemyDispMax; r++) dispLightSegment(false, enemy[r].lightNum, r);
    }

    private void dispLightSegment(bool dispFlag, int lightNum, int registerNum)
    {
        var rightSide = enemy[registerNum].lightSide == LightSide.right;
        var player = pl.GetPlayerSegment();
        var s = lights.Beam(lightNum);
        while (s != DisplayManager.Segment.None)
        {
            if (s == player)
            {
                if (!dispFlag)
                {
                    // The beam falls on Wrigg: his figure goes under it, and the miss blink takes over.
                    dp.DispSegment(s, true, true);
                    MissFlag = true;
                }
            }
            else
            {
                dp.DispSegment(s, dispFlag, true);
            }
            var element = dp.GetSegmentElement(s);
            s = rightSide ? element.GetRightChildSegment() : element.GetLeftChildSegment();
        }
    }

    public DisplayManager.Segment GetMissSegment() => DisplayManager.Segment.Light1;
}
