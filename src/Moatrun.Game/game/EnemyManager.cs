/*
 * Moves the two lights on countdown timers and tests whether one falls on the player. Update works
 * only during play: it takes the step time for the present score, lets moveEnemy count down and
 * step the lights, and redraws if one moved. The redraw walks each beam's chain of segments and
 * raises MissFlag when it meets the player's segment, which Update then reports to
 * GamePlayManager. That controller sets the starting positions through initEnemyData, which needs
 * its status and the score to be set beforehand.
 */
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The two search lights: the right one sweeps beam positions 1 to 6, the left one 7 to 10, a little slower.
/// In Game A they swing back and forth, in Game B they go round in one direction. A beam that reaches Wrigg
/// catches him.
/// </summary>
public sealed class EnemyManager : Component
{
    public enum LightSide
    {
        right = 0,
        left = 1,
    }

    public sealed class Enemy
    {
        public bool setFlag;
        public LightSide lightSide;
        public int lightNum;
        /// <summary>
        /// The position before the last step. The redraw needs it to put back the segments the beam
        /// has left.
        /// </summary>
        public int lightNum_prev;
        /// <summary>
        /// Used as the direction of travel: Right means towards lower beam numbers, Left towards
        /// higher ones.
        /// </summary>
        public GameManager.ButtonStatus pushButton;
        public float moveTimer;
    }

    public sealed class EnemyStatus
    {
        public float moveTimer;
    }

    public const int EnemyDispMax = 2;
    public const int R_Light_MinNum = 1;
    public const int R_Light_MaxNum = 6;
    public const int L_Light_MinNum = 7;
    public const int L_Light_MaxNum = 10;
    /// <summary>
    /// Factor on the left light's step time: with a MoveTime of 1 second the right light steps
    /// every second and the left one every 1.23 seconds.
    /// </summary>
    public const float MoveTimeHosei = 1.23f;

    /// <summary>
    /// First segment of each beam, indexed by beam number. Beams count from 1, so entry 0 only
    /// fills the gap and keeps beam 7 at index 7.
    /// </summary>
    public readonly DisplayManager.Segment[] LightSegment =
    [
        DisplayManager.Segment.Light1, DisplayManager.Segment.Light1, DisplayManager.Segment.Light2,
        DisplayManager.Segment.Light3, DisplayManager.Segment.Light4_1, DisplayManager.Segment.Light5_1,
        DisplayManager.Segment.Light6_1, DisplayManager.Segment.Light7_1, DisplayManager.Segment.Light8,
        DisplayManager.Segment.Light9, DisplayManager.Segment.Light10,
    ];

    public readonly EnemyStatus enemyStatus = new();
    public readonly Enemy[] enemy = [new Enemy(), new Enemy()];
    public float MoveTime;
    public bool MissFlag;

    private GamePlayManager gm = null!;
    private DisplayManager dp = null!;
    private LevelManager gl = null!;
    private ScoreManager sm = null!;
    private PlayerManager pl = null!;

    public override void Awake()
    {
        gm = GetComponent<GamePlayManager>()!;
        dp = GetComponent<DisplayManager>()!;
        gl = GetComponent<LevelManager>()!;
        sm = GetComponent<ScoreManager>()!;
        pl = GetComponent<PlayerManager>()!;
    }

    public override void Update(float dt)
    {
        if (!gm.IsPlayStatusGamePlay()) return;
        // Cleared before the lights move, so only a beam drawn in this frame can cost a life, not
        // one redrawn earlier by the controller.
        MissFlag = false;
        getAllLevelData();
        // Without a step there is no redraw and no catch test here. When either light steps, both
        // are redrawn and tested.
        if (!moveEnemy(dt)) return;
        DispAllLightSegment();
        if (MissFlag) gm.SetMissStatus(true);
    }

    public void getAllLevelData()
        => MoveTime = gl.GetMoveTime(sm.GetScoreNum(), gm.GetGameStatus() == GameManager.GameStatus.Game_B);

    public void initEnemyData()
    {
        // MoveTime comes first because both lights take their first countdown from it.
        getAllLevelData();
        enemyStatus.moveTimer = MoveTime;
        initEnemyResister(0);
        initEnemyResister(1);
    }

    public void initEnemyResister(int registerNum)
    {
        var e = enemy[registerNum];
        var status = gm.GetGameStatus();
        var modeB = status is GameManager.GameStatus.Game_B or GameManager.GameStatus.Game_B_HiScore;
        if (registerNum == 0)
        {
            e.lightNum = R_Light_MaxNum;
            e.pushButton = GameManager.ButtonStatus.Right;
            e.lightSide = LightSide.right;
        }
        else
        {
            // In mode B the left light starts at 7 and climbs; in mode A it starts at 10 and
            // descends. The right light starts at 6 and descends in both.
            e.lightNum = modeB ? L_Light_MinNum : L_Light_MaxNum;
            e.pushButton = modeB ? GameManager.ButtonStatus.Left : GameManager.ButtonStatus.Right;
            e.lightSide = LightSide.left;
        }
        e.setFlag = true;
        e.lightNum_prev = e.lightNum;
        e.moveTimer = getLightMoveTimer(registerNum);
    }

    public float getLightMoveTimer(int registerNum)
        => enemy[registerNum].lightSide == LightSide.left ? MoveTime * MoveTimeHosei : MoveTime;

    /// <summary>Counts both lights down by the frame's time; true when either stepped.</summary>
    public bool moveEnemy(float dt)
    {
        var moved = false;
        for (var r = 0; r < EnemyDispMax; r++)
        {
            var e = enemy[r];
            if (!e.setFlag) continue;
            e.moveTimer -= dt;
            if (e.moveTimer > 0) continue;
            moveLight(r);
            // The countdown restarts from the full step time and drops any overshoot, so a long
            // frame moves a light by one position at most.
            e.moveTimer = getLightMoveTimer(r);
            moved = true;
        }
        return moved;
    }

    /// <summary>
    /// Picks the next beam within the light's own range. In Game A the right light runs 6, 5, 4, 3,
    /// 2, 1, 2 and so on, turning without staying on the end position; in Game B it jumps from 1
    /// back to 6. The left light in Game B runs 7, 8, 9, 10, 7.
    /// </summary>
    public void moveLight(int registerNum)
    {
        var e = enemy[registerNum];
        var n = e.lightNum;
        var gameB = gm.GetGameStatus() == GameManager.GameStatus.Game_B;
        var towardsLow = e.pushButton == GameManager.ButtonStatus.Right;
        int next;
        if (e.lightSide == LightSide.right)
        {
            if (towardsLow)
            {
                if (n > R_Light_MinNum) next = n - 1;
                else if (gameB) next = R_Light_MaxNum;
                else
                {
                    next = R_Light_MinNum + 1;
                    e.pushButton = GameManager.ButtonStatus.Left;
                }
            }
            else if (n + 1 < R_Light_MaxNum + 1) next = n + 1;
            else
            {
                next = R_Light_MaxNum - 1;
                e.pushButton = GameManager.ButtonStatus.Right;
            }
        }
        else
        {
            if (towardsLow)
            {
                if (n > L_Light_MinNum) next = n - 1;
                else if (gameB) next = L_Light_MaxNum;
                else
                {
                    next = L_Light_MinNum + 1;
                    e.pushButton = GameManager.ButtonStatus.Left;
                }
            }
            else if (n + 1 < L_Light_MaxNum + 1) next = n + 1;
            else if (gameB) next = L_Light_MinNum;
            else
            {
                next = L_Light_MaxNum - 1;
                e.pushButton = GameManager.ButtonStatus.Right;
            }
        }
        e.lightNum_prev = n;
        e.lightNum = next;
    }

    public void DispAllLightSegment()
    {
        // All old positions are handled before any new one. The other way round, putting back one
        // beam's old segments could undo a segment that a current beam shares.
        for (var r = 0; r < EnemyDispMax; r++) dispLightSegment(true, enemy[r].lightNum_prev, r);
        for (var r = 0; r < EnemyDispMax; r++) dispLightSegment(false, enemy[r].lightNum, r);
    }

    public void dispLightSegment(bool dispFlag, int lightNum, int registerNum)
    {
        var rightSide = enemy[registerNum].lightSide == LightSide.right;
        var player = pl.GetPlayerSegment();
        var s = LightSegment[lightNum];
        while (s != DisplayManager.Segment.None)
        {
            // The player's segment is left alone while an old position is put back; it counts as a
            // hit only in the pass for current positions.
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
            // Each segment links to the next one of the beam, by its right child for the right
            // light and its left child for the left, until None ends the chain.
            s = rightSide ? element.GetRightChildSegment() : element.GetLeftChildSegment();
        }
    }

    public float GetMoveTimer() => MoveTime;

    public DisplayManager.Segment GetMissSegment() => DisplayManager.Segment.Light1;
}
