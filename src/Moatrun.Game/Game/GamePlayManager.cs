using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun;

/// <summary>
/// The game scene's controller: decides what the panel is doing (clock, a game of mode A or B, a record, the
/// ACL pattern, leaving for the title, the credit count), runs the phases of a game, and owns the one timed
/// sequence that may be running.
/// </summary>
/// <remarks>
/// Its state is two machines, read through the queries and changed only by <see cref="EnterStatus"/> (what the
/// panel does) and <see cref="EnterPhase"/> (the phase of a game). Both stop the running sequence before anything
/// changes, so a blink or a pause of the state left behind can never act on the new one; the operations named
/// after the transitions (<c>init…</c>, <c>SetMissStatus</c>, …) say what each entry draws and starts.
/// </remarks>
public sealed class GamePlayManager : GameComponent
{
    public const float ClearMessageDispTime = 0.8f;

    private GameStatus status = GameStatus.Time;
    private PlayStatus pStatus = GameManager.PlayStatus.Play;
    private int playerNum = PlayerSetNum;
    private int missCounter;
    private int blinkCountNum;
    private float gameTimer;
    private int onpuDispNum;
    private DateTime dateTime;
    private int timeAnmCountNum;
    private bool pushMenuButtonFlag;
    private bool timeModeDispCoinFlag;
    private Sequence? runningSequence;
    private bool lightDisplay;

    /// <summary>The old-LCD look, copied from the setting before the first frame.</summary>
    public bool LightDisplay => lightDisplay;

    /// <summary>The phase within a game; meaningful while a game status is on.</summary>
    public PlayStatus PlayStatus => pStatus;

    public override void Start()
    {
        initCharacterData(pd.GetSelectCharacterNum());
        lightDisplay = pd.Lcd.IsOn;
        setDamageDisplay(pd.Reflector.IsOn);
        initTimeModeData();
        videoObj.Load();
    }

    private void initCharacterData(int selectCharNum) => dp.ChangeBodyMark(selectCharNum);

    private void setDamageDisplay(bool reflectorOn)
    {
        // The plate may be laid out hidden; it is looked for whether it is shown or not, or it could never appear.
        var plate = App.FindIncludingInactive("Hanshaban");
        if (plate == null) return;
        if (reflectorOn)
        {
            var image = plate.GetComponent<Image>();
            if (image != null) image.Enabled = true;
        }
        plate.SetActive(reflectorOn);
    }

    // ---- the two machines ----

    /// <summary>
    /// The one way into a status: the running sequence stops, the status is set, and the common reset runs
    /// (score and bonuses, lives, misses, timers, Wrigg at the gate, the lights at the new status's start).
    /// </summary>
    private void EnterStatus(GameStatus next)
    {
        StopRunningSequence();
        status = next;
        initData();
    }

    /// <summary>The one way into a phase of a game: the running sequence stops, then the phase is set.</summary>
    private void EnterPhase(PlayStatus next)
    {
        StopRunningSequence();
        pStatus = next;
    }

    private void StopRunningSequence()
    {
        runningSequence?.Stop();
    }

    private void StartRunning(IEnumerator<Wait> steps)
    {
        runningSequence = null;
        var s = StartSequence(steps);
        // A sequence that replaced itself from its own first step leaves the newer one standing.
        runningSequence ??= s;
    }

    private void initData()
    {
        sm.InitAllScoreData();
        blinkCountNum = 0;
        missCounter = 0;
        gameTimer = 0;
        timeAnmCountNum = 0;
        playerNum = PlayerSetNum;
        onpuDispNum = 0;
        timeModeDispCoinFlag = false;
        pl.initPlayerData();
        en.initEnemyData();
        dp.ResetScoreBlink();
    }

    // ---- queries ----

    public bool IsPlayStatusGamePlay() => IsInGame(status) && pStatus == GameManager.PlayStatus.Play;
    public GameStatus GetGameStatus() => status;
    public int GetMissNum() => PlayerSetNum - playerNum;
    public int GetMissCount() => missCounter;

    /// <summary>Lives left in the running game: three at its start and after a bonus, one fewer per miss.</summary>
    public int GetPlayerNum() => playerNum;

    /// <summary>Which of the clock's twenty pictures is on the panel.</summary>
    public int GetTimeAnmCountNum() => timeAnmCountNum;

    /// <summary>The clock shows the play credits instead of the time (TIME held).</summary>
    public bool IsTimeModeDispCoin() => timeModeDispCoinFlag;

    /// <summary>A game is under way: mode A or B and not yet over.</summary>
    public bool IsGameRunning() => IsInGame(status) && pStatus != GameManager.PlayStatus.GameOver;

    // ---- per frame ----

    public override void Update(float dt)
    {
        switch (status)
        {
            case GameStatus.Time:
                UpdateClock();
                break;
            case GameStatus.Game_A:
            case GameStatus.Game_B:
                if (pStatus == GameManager.PlayStatus.Play && sm.ScoreBonusCheck()) setBonusStatus(false);
                break;
            case GameStatus.GetCoin:
                gameTimer += dt;
                if (gameTimer > AlarmDispChangeTime)
                {
                    onpuDispNum = onpuDispNum == 0 ? 1 : 0;
                    gameTimer = 0;
                }
                dp.DispAlarmCharacterOnpu(onpuDispNum);
                break;
        }
    }

    private static int TimeValue(DateTime t) => t.Hour % 12 * 100 + t.Minute;
    private static bool IsAm(DateTime t) => t.Hour < 12;

    private void UpdateClock()
    {
        var now = App.Services.Clock.Now;
        if (now.Second != dateTime.Second)
        {
            dateTime = now;
            timeAnmCountNum++;
            if (timeAnmCountNum >= TimeAnmMaxNum) timeAnmCountNum = 0;
            dp.DispTimeModeLayout(timeAnmCountNum, TimeValue(dateTime), IsAm(dateTime));
        }
        if (timeModeDispCoinFlag)
        {
            DispTimeMode_Coin();
            return;
        }
        dp.DispTime(TimeValue(dateTime), false);
        dp.DispColon(true);
        dp.DispAMPM(true, IsAm(dateTime));
        dp.DispAlarmCharacterFu(false);
        dp.DispSegment(DisplayManager.Segment.Onpu0, false, true);
    }

    /// <summary>The clock's credit display, while TIME is held in clock mode.</summary>
    public void DispTimeMode_Coin()
    {
        dp.DispScore(pd.GetPlayerCoin(), true);
        dp.DispColon(false);
        dp.DispAMPM(false, false);
        dp.DispAlarmCharacterFu(true);
        dp.DispSegment(DisplayManager.Segment.Onpu0, true, true);
    }

    // ---- status entries ----

    public void initTimeModeData()
    {
        EnterStatus(GameStatus.Time);
        dateTime = App.Services.Clock.Now;
        dp.DispTimeModeLayout(timeAnmCountNum, TimeValue(dateTime), IsAm(dateTime));
    }

    public void initGameModeData(bool gameAFlag)
    {
        EnterStatus(gameAFlag ? GameStatus.Game_A : GameStatus.Game_B);
        startPlayStatusOpening();
    }

    public void initHiscoreDispData(bool gameAFlag)
    {
        EnterStatus(gameAFlag ? GameStatus.Game_A_HiScore : GameStatus.Game_B_HiScore);
        dp.DispAllCharacter(false, true);
        dp.DispGamePlayInit(status, true);
    }

    public void initMenuData()
    {
        EnterStatus(GameStatus.Menu);
        dp.DispAllCharacter(false, true);
        StartRunning(PushMenuAction());
    }

    public void initAllClearData()
    {
        EnterStatus(GameStatus.All_Clear);
        dp.DispRandomCharacter();
        StartRunning(AllClearAction());
    }

    public void initGetCoinDispData()
    {
        audio.PlaySE(GameSounds.Pipi, 1.0f);
        pd.AddPlayerCoin_Credit(1);
        if (pushMenuButtonFlag || IsGameRunning())
        {
            // The credit is kept, but a game under way or the way out to the title is not broken off for it.
            videoObj.Load();
            return;
        }
        // Entering the status also stops a pending ACL pattern, which would light the whole panel over the count.
        EnterStatus(GameStatus.GetCoin);
        dp.DispAllCharacter(false, false);
        dp.DispAlarmCharacterFu(true);
        dp.DispScore(pd.GetPlayerCoin(), true);
        videoObj.Load();
    }

    // ---- phases of a game ----

    /// <summary>A stage begins: Wrigg at the gate, no ladder, the lights where they are.</summary>
    public void startPlayStatusOpening()
    {
        EnterPhase(GameManager.PlayStatus.Opening);
        gameTimer = 0;
        blinkCountNum = 0;
        dp.DispMissCharacter(GetMissNum());
        pl.initPlayerData();
        dp.DispAllCharacter(false, true);
        dp.DispGamePlayInit(status, true);
        StartRunning(StartOpening());
    }

    public void SetMissStatus(bool playerBlink)
    {
        EnterPhase(GameManager.PlayStatus.Miss);
        audio.PlaySE(GameSounds.Miss, 1.0f);
        playerNum--;
        blinkCountNum = 0;
        missCounter++;
        StartRunning(MissBlinkAction(playerBlink));
    }

    public void restartPlayStatus()
    {
        if (playerNum > 0)
        {
            startPlayStatusOpening();
            return;
        }
        dp.DispMissCharacter(PlayerSetNum);
        EnterPhase(GameManager.PlayStatus.GameOver);
        audio.PlaySE(GameSounds.GameOver, 1.0f);
        audio.StopBGM();
        dp.BlinkScore(false);
        dp.DispScore(sm.GetScoreNum(), true);
        pd.SetHiscore(sm.GetScoreNum(), status == GameStatus.Game_A);
    }

    public void setBonusStatus(bool backToStageClear)
    {
        EnterPhase(GameManager.PlayStatus.Bonus);
        playerNum = PlayerSetNum;
        gameTimer = 0;
        blinkCountNum = 0;
        StartRunning(BonusBlinkAction(backToStageClear));
    }

    public void StartGameStatusClear()
    {
        EnterPhase(GameManager.PlayStatus.Clear);
        StartRunning(StartClearDemo());
    }

    // ---- the timed sequences ----

    private IEnumerator<Wait> StartOpening()
    {
        pl.initPlayerData();
        EnterPhase(GameManager.PlayStatus.Play);
        yield break;
    }

    private IEnumerator<Wait> MissBlinkAction(bool playerBlink)
    {
        while (true)
        {
            if (blinkCountNum > BlinkCount)
            {
                restartPlayStatus();
                yield break;
            }
            yield return Wait.Seconds(MissBlinkTime);
            dp.BlinkMissCharacter(playerBlink);
            blinkCountNum++;
        }
    }

    private IEnumerator<Wait> BonusBlinkAction(bool backToStageClear)
    {
        while (blinkCountNum <= BonusBlinkCount)
        {
            yield return Wait.Seconds(BonusBlinkTime);
            var lit = blinkCountNum % 2 == 1;
            dp.DispMissText(lit, true);
            dp.DispAllMissUniCharacter(lit, true);
            audio.PlaySE(GameSounds.Got, 1.0f);
            blinkCountNum++;
        }
        blinkCountNum = 0;
        if (backToStageClear)
        {
            pl.initPlayerData();
            en.DispAllLightSegment();
            startPlayStatusOpening();
        }
        else
        {
            EnterPhase(GameManager.PlayStatus.Play);
        }
    }

    private IEnumerator<Wait> StartClearDemo()
    {
        sm.AddScore(sm.GetHoseiPoints(ScoreManager.DefaultScore, false));
        dp.DispScore(sm.GetScoreNum(), true);
        audio.PlaySE(GameSounds.Pipi, 1.0f);
        yield return Wait.Seconds(ClearMessageDispTime);
        if (sm.ScoreBonusCheck())
        {
            setBonusStatus(true);
            yield break;
        }
        pl.initPlayerData();
        en.DispAllLightSegment();
        startPlayStatusOpening();
    }

    private IEnumerator<Wait> AllClearAction()
    {
        yield return Wait.Seconds(AclRandomDispTime);
        dp.DispAllCharacter(true, true);
    }

    private IEnumerator<Wait> PushMenuAction()
    {
        yield return Wait.Seconds(MoveMenuSceneTime);
        var titleThere = App.Content.HasScene(SceneNames.Title);
        App.LoadScene(SceneNames.Title);
        if (titleThere) yield break;
        // Without the title in the build there is nowhere to go: the error is logged, and the handheld comes
        // back to its clock with every switch working again instead of staying locked.
        pushMenuButtonFlag = false;
        initTimeModeData();
    }

    // ---- input ----

    public void PushButton(ButtonStatus button)
    {
        if (pushMenuButtonFlag) return;
        switch (button)
        {
            case ButtonStatus.Left:
            case ButtonStatus.Right:
                if (IsPlayStatusGamePlay()) pl.PlayerAction(button);
                break;
            case ButtonStatus.Game_A:
            case ButtonStatus.Game_B:
                if (IsGameRunning()) break;
                initGameModeData(button == ButtonStatus.Game_A);
                if (pd.Bgm.IsOn) audio.PlayBGM(GameSounds.Music, true, 1.0f);
                break;
            case ButtonStatus.Time:
                if (status == GameStatus.Time)
                {
                    timeModeDispCoinFlag = false;
                    break;
                }
                if (IsGameRunning()) break;
                initTimeModeData();
                break;
            case ButtonStatus.Menu:
                pushMenuButtonFlag = true;
                initMenuData();
                audio.PlaySE(GameSounds.Hit, 0.8f);
                audio.StopBGM();
                break;
            case ButtonStatus.Acl:
                initAllClearData();
                audio.PlaySE(GameSounds.Hit, 0.8f);
                audio.StopBGM();
                break;
            case ButtonStatus.Coin:
                if (IsGameRunning()) break;
                audio.PlaySE(GameSounds.Hit, 0.8f);
                videoObj.Show();
                break;
        }
    }

    public void PushLongButton(ButtonStatus button)
    {
        if (pushMenuButtonFlag) return;
        switch (button)
        {
            case ButtonStatus.Game_A:
            case ButtonStatus.Game_B:
                if (IsGameRunning()) break;
                initHiscoreDispData(button == ButtonStatus.Game_A);
                break;
            case ButtonStatus.Time:
                if (IsGameRunning()) break;
                if (status == GameStatus.Time)
                {
                    // Holding TIME on the clock shows the play credits until it is let go.
                    timeModeDispCoinFlag = true;
                    DispTimeMode_Coin();
                    break;
                }
                initTimeModeData();
                break;
        }
    }
}
