/*
 * Holds the state of the handheld in two fields: status says what the panel shows, pStatus which
 * phase a game is in. Button presses enter through PushButton and PushLongButton, which call the
 * init methods; these stop the timed sequence, set the status, reset the shared data and draw.
 * Within a game the phases hand over to each other: opening leads to play, a miss blinks and then
 * reopens or ends the game, and a bonus or a cleared stage returns to play. EnemyManager moves its
 * lights only while IsPlayStatusGamePlay holds, and reports a catch through SetMissStatus.
 */
using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun;

/// <summary>
/// The game scene's controller: decides what the panel is doing (clock, a game of mode A or B, a record, the
/// ACL pattern, leaving for the title, the credit count), runs the phases of a game, and owns the one timed
/// sequence that may be running.
/// </summary>
public sealed class GamePlayManager : Component
{
    public const float ClearMessageDispTime = 0.8f;
    public const string TitleSceneName = "HS_Title";

    public int selectHandsetNum = (int)PlayData.HandsetData.Moatrun;
    public GameStatus status = GameStatus.Time;
    public PlayStatus pStatus = GameManager.PlayStatus.Play;
    public int playerNum = PlayerSetNum;
    public int missCounter;
    public int blinkCountNum;
    public float gameTimer;
    public int onpuDispNum;
    public DateTime dateTime;
    public int timeAnmCountNum;
    /// <summary>
    /// Set while the panel waits to leave for the title; both button methods ignore all input as
    /// long as it stands.
    /// </summary>
    public bool pushMenuButtonFlag;
    public bool timeModeDispCoinFlag;
    /// <summary>
    /// Keeps its reference after the sequence has ended, which is why RunningSequence also asks
    /// IsRunning.
    /// </summary>
    private Sequence? runningSequence;
    private bool lightDisplay;

    private PlayData pd = null!;
    private PlayerManager pl = null!;
    private EnemyManager en = null!;
    private DisplayManager dp = null!;
    private ScoreManager sm = null!;
    private VideoObject videoObj = null!;

    /// <summary>The old-LCD look, copied from the setting before the first frame.</summary>
    public bool LightDisplay => lightDisplay;

    public PlayStatus PlayStatus
    {
        get => pStatus;
        set => pStatus = value;
    }

    /// <summary>The sequence that is running now, if any.</summary>
    public Sequence? RunningSequence => runningSequence is { IsRunning: true } ? runningSequence : null;

    public override void Awake()
    {
        pd = Find("PlayData")?.GetComponent<PlayData>() ?? throw new InvalidOperationException("The game scene needs the object PlayData.");
        pl = GetComponent<PlayerManager>()!;
        en = GetComponent<EnemyManager>()!;
        dp = GetComponent<DisplayManager>()!;
        sm = GetComponent<ScoreManager>()!;
        videoObj = GetComponent<VideoObject>()!;
    }

    public override void Start()
    {
        initCharacterData(pd.GetSelectCharacterNum());
        lightDisplay = pd.IsLcdOn();
        setDamageDisplay(pd.IsReflectorOn());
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
            // The image may be disabled separately from its object, so both are switched on. A
            // scene without the plate is accepted.
            var image = plate.GetComponent<Image>();
            if (image != null) image.Enabled = true;
        }
        plate.SetActive(reflectorOn);
    }

    // ---- queries ----

    public bool IsPlayStatusGamePlay() => IsInGame(status) && pStatus == GameManager.PlayStatus.Play;
    public bool IsStatusGameB() => status == GameStatus.Game_B;
    public GameStatus GetGameStatus() => status;
    /// <summary>
    /// Misses shown on the panel, which a bonus takes back to zero by restoring playerNum.
    /// missCounter goes on counting: after one miss and a bonus this gives 0 and GetMissCount gives
    /// 1.
    /// </summary>
    public int GetMissNum() => PlayerSetNum - playerNum;
    public int GetMissCount() => missCounter;
    public int GetHandsetNum() => selectHandsetNum;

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
                // Points scored in play are checked for a bonus every frame. The other phases are
                // left out, so a blink that is running is not started anew from here.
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

    /// <summary>
    /// Packs a 12-hour time into one number, hours times 100 plus minutes: 15:07 gives 307, and
    /// 12:30 gives 30 because noon and midnight count as hour 0.
    /// </summary>
    private static int TimeValue(DateTime t) => t.Hour % 12 * 100 + t.Minute;
    private static bool IsAm(DateTime t) => t.Hour < 12;

    private void UpdateClock()
    {
        var now = App.Services.Clock.Now;
        // The animation steps once when the second changes, while the digits below are drawn every
        // frame.
        if (now.Second != dateTime.Second)
        {
            dateTime = now;
            timeAnmCountNum++;
            if (timeAnmCountNum >= TimeAnmMaxNum) timeAnmCountNum = 0;
            dp.DispTimeModeLayout(timeAnmCountNum, TimeValue(dateTime), IsAm(dateTime));
        }
        // Tested after the animation step, so the figures keep moving while the credits stand in
        // place of the time.
        if (timeModeDispCoinFlag)
        {
            DispTimeMode_Coin();
            return;
        }
        dp.DispTime(TimeValue(dateTime), false);
        dp.DispColon(true);
        dp.DispAMPM(true, IsAm(dateTime), false);
        dp.DispAlarmCharacterFu(false);
        dp.DispSegment(DisplayManager.Segment.Onpu0, false, true);
    }

    /// <summary>The clock's credit display, while TIME is held in clock mode.</summary>
    public void DispTimeMode_Coin()
    {
        dp.DispScore(pd.GetPlayerCoin(), true);
        dp.DispColon(false);
        dp.DispAMPM(false, false, false);
        dp.DispAlarmCharacterFu(true);
        dp.DispSegment(DisplayManager.Segment.Onpu0, true, true);
    }

    // ---- status entries ----

    private void StopRunningSequence()
    {
        // May be called from inside the running sequence, as when a miss leads to the next
        // opening. The calling steps must then end without another wait.
        runningSequence?.Stop();
    }

    private void StartRunning(IEnumerator<Wait> steps)
    {
        // Cleared before the start so that the assignment below can tell whether a newer sequence
        // was recorded meanwhile. An old reference left here would keep the new sequence from
        // being recorded.
        runningSequence = null;
        var s = StartSequence(steps);
        // A sequence that replaced itself from its own first step leaves the newer one standing.
        runningSequence ??= s;
    }

    /// <summary>
    /// Resets what the modes share, but not status or pStatus. The score goes before the lights,
    /// because initEnemyData works out their speed from it; the lights also read status, so a game
    /// must set that before calling this.
    /// </summary>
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

    public void initTimeModeData()
    {
        StopRunningSequence();
        status = GameStatus.Time;
        // Taken before the layout is drawn, and also the mark from which UpdateClock notices the
        // next second.
        dateTime = App.Services.Clock.Now;
        initData();
        dp.DispTimeModeLayout(timeAnmCountNum, TimeValue(dateTime), IsAm(dateTime));
    }

    public void initGameModeData(bool gameAFlag)
    {
        StopRunningSequence();
        status = gameAFlag ? GameStatus.Game_A : GameStatus.Game_B;
        // Score, lives and lights are reset only here, at the start of a game; the opening that
        // follows is also used after a miss and must leave them alone.
        initData();
        startPlayStatusOpening(true);
    }

    public void initHiscoreDispData(bool gameAFlag)
    {
        StopRunningSequence();
        status = gameAFlag ? GameStatus.Game_A_HiScore : GameStatus.Game_B_HiScore;
        initData();
        dp.DispAllCharacter(false, true);
        dp.DispGamePlayInit(status, true);
    }

    public void initMenuData()
    {
        StopRunningSequence();
        gameTimer = 0;
        status = GameStatus.Menu;
        initData();
        dp.DispAllCharacter(false, true);
        StartRunning(PushMenuAction());
    }

    public void initAllClearData()
    {
        StopRunningSequence();
        gameTimer = 0;
        status = GameStatus.All_Clear;
        initData();
        dp.DispRandomCharacter();
        StartRunning(AllClearAction());
    }

    public void initGetCoinDispData()
    {
        AudioManager.Instance!.PlaySE("pipi", 1.0f);
        // The credit is added before anything is decided, so the player gets it even when the
        // display stays as it is. Both ways out then load the next video.
        pd.AddPlayerCoin_Credit(1);
        if (pushMenuButtonFlag || IsGameRunning())
        {
            // The credit is kept, but a game under way or the way out to the title is not broken off for it.
            videoObj.Load();
            return;
        }
        // A pending ACL pattern would otherwise light the whole panel over the credit count.
        StopRunningSequence();
        initData();
        gameTimer = 0;
        status = GameStatus.GetCoin;
        dp.DispAllCharacter(false, false);
        dp.DispAlarmCharacterFu(true);
        dp.DispScore(pd.GetPlayerCoin(), true);
        videoObj.Load();
    }

    // ---- phases of a game ----

    public void startPlayStatusOpening(bool EnemyPosInitFlag)
    {
        _ = EnemyPosInitFlag;
        pStatus = GameManager.PlayStatus.Opening;
        gameTimer = 0;
        blinkCountNum = 0;
        dp.DispMissCharacter(GetMissNum());
        pl.initPlayerData();
        dp.DispAllCharacter(false, true);
        dp.DispGamePlayInit(status, true);
        StopRunningSequence();
        StartRunning(StartOpening());
    }

    /// <summary>
    /// Each call costs one life, so it must come once per catch. Leaving Play stops the lights and
    /// the left and right buttons at once, which prevents a second catch during the blink.
    /// </summary>
    public void SetMissStatus(bool playerBlink)
    {
        StopRunningSequence();
        pStatus = GameManager.PlayStatus.Miss;
        AudioManager.Instance!.PlaySE("miss", 1.0f);
        playerNum--;
        blinkCountNum = 0;
        missCounter++;
        StartRunning(MissBlinkAction(playerBlink));
    }

    public void restartPlayStatus()
    {
        // Lives were already taken off in SetMissStatus, so zero here means the last one is gone.
        if (playerNum > 0)
        {
            startPlayStatusOpening(false);
            return;
        }
        dp.DispMissCharacter(PlayerSetNum);
        pStatus = GameManager.PlayStatus.GameOver;
        AudioManager.Instance!.PlaySE("gameover", 1.0f);
        AudioManager.Instance!.StopBGM();
        dp.ScoreBlinkFlag = false;
        dp.DispScore(sm.GetScoreNum(), true);
        // The status is still Game_A or Game_B after game over, so it tells which mode's record
        // the score belongs to.
        pd.SetHiscore(sm.GetScoreNum(), selectHandsetNum, status == GameStatus.Game_A);
    }

    /// <summary>
    /// Restores all lives and blinks. Pass true when a cleared stage led here, so that a new
    /// opening follows; with false, play goes on from where it stood.
    /// </summary>
    public void setBonusStatus(bool backToStageClear)
    {
        StopRunningSequence();
        pStatus = GameManager.PlayStatus.Bonus;
        playerNum = PlayerSetNum;
        gameTimer = 0;
        blinkCountNum = 0;
        StartRunning(BonusBlinkAction(backToStageClear));
    }

    public void StartGameStatusClear()
    {
        StopRunningSequence();
        pStatus = GameManager.PlayStatus.Clear;
        StartRunning(StartClearDemo());
    }

    // ---- the timed sequences ----

    private IEnumerator<Wait> StartOpening()
    {
        pl.initPlayerData();
        // There is no wait before this, so the Opening phase lasts only until this first step
        // runs.
        PlayStatus = GameManager.PlayStatus.Play;
        yield break;
    }

    private IEnumerator<Wait> MissBlinkAction(bool playerBlink)
    {
        while (true)
        {
            // Counts from 0 and stops only above the limit, so there is one blink more than
            // BlinkCount: a limit of 3 would give 4 blinks.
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
            // Odd counts are lit and even ones dark, starting dark. With a limit of 4 the five
            // steps would be dark, lit, dark, lit, dark.
            var lit = blinkCountNum % 2 == 1;
            dp.DispMissText(lit, true);
            dp.DispAllMissUniCharacter(lit, true);
            AudioManager.Instance!.PlaySE("got", 1.0f);
            blinkCountNum++;
        }
        blinkCountNum = 0;
        if (backToStageClear)
        {
            pl.initPlayerData();
            // Redrawn after the player is reset, so the beams are tested against his segment as it
            // is then.
            en.DispAllLightSegment();
            startPlayStatusOpening(true);
        }
        else
        {
            pStatus = GameManager.PlayStatus.Play;
        }
    }

    private IEnumerator<Wait> StartClearDemo()
    {
        sm.AddScore(sm.GetHoseiPoints(ScoreManager.DefaultScore, false));
        dp.DispScore(sm.GetScoreNum(), true);
        AudioManager.Instance!.PlaySE("pipi", 1.0f);
        yield return Wait.Seconds(ClearMessageDispTime);
        // Checked here because Update looks for a bonus only during Play and the phase is now
        // Clear. The points just added can therefore earn one, which then leads on to the next
        // opening.
        if (sm.ScoreBonusCheck())
        {
            setBonusStatus(true);
            yield break;
        }
        pl.initPlayerData();
        en.DispAllLightSegment();
        startPlayStatusOpening(true);
    }

    private IEnumerator<Wait> AllClearAction()
    {
        // The random pattern stays up for this time, then the full panel follows. Any other status
        // entry stops the sequence before that.
        yield return Wait.Seconds(AclRandomDispTime);
        dp.DispAllCharacter(true, true);
    }

    private IEnumerator<Wait> PushMenuAction()
    {
        yield return Wait.Seconds(MoveMenuSceneTime);
        var titleThere = App.Content.HasScene(TitleSceneName);
        App.LoadScene(TitleSceneName);
        if (titleThere) yield break;
        // Without the title in the build there is nowhere to go: the error is logged, and the handheld comes
        // back to its clock with every switch working again instead of staying locked.
        pushMenuButtonFlag = false;
        initTimeModeData();
    }

    // ---- input ----

    public void PushButton(ButtonStatus button)
    {
        // Blocks every switch on the way to the title, so no press can replace the sequence that
        // loads it.
        if (pushMenuButtonFlag) return;
        switch (button)
        {
            case ButtonStatus.Left:
            case ButtonStatus.Right:
                if (IsPlayStatusGamePlay()) pl.PlayerAction(button);
                break;
            case ButtonStatus.Game_A:
            case ButtonStatus.Game_B:
                // A second press cannot restart a game under way, but after game over it starts a
                // new one.
                if (IsGameRunning()) break;
                initGameModeData(button == ButtonStatus.Game_A);
                if (pd.IsBgmOn()) AudioManager.Instance!.PlayBGM("Acoustic_Dub", true, 1.0f);
                break;
            case ButtonStatus.Time:
                if (status == GameStatus.Time)
                {
                    // On the clock this ends the credit display that a long press began;
                    // UpdateClock draws the time again in the next frame.
                    timeModeDispCoinFlag = false;
                    break;
                }
                if (IsGameRunning()) break;
                initTimeModeData();
                break;
            case ButtonStatus.Menu:
                // Unlike the game and time switches, this one also works in the middle of a game.
                // The game is dropped and its score is not entered as a record, since only game
                // over does that.
                pushMenuButtonFlag = true;
                initMenuData();
                AudioManager.Instance!.PlaySE("hit", 0.8f);
                AudioManager.Instance!.StopBGM();
                break;
            case ButtonStatus.Acl:
                // Also breaks off a running game without recording its score, but leaves the
                // switches working.
                initAllClearData();
                AudioManager.Instance!.PlaySE("hit", 0.8f);
                AudioManager.Instance!.StopBGM();
                break;
            case ButtonStatus.Coin:
                if (IsGameRunning()) break;
                AudioManager.Instance!.PlaySE("hit", 0.8f);
                // Show does nothing unless a video has finished loading. The credit itself arrives
                // later, through initGetCoinDispData.
                videoObj.Show();
                break;
        }
    }

    /// <summary>
    /// Handles held switches: a game switch shows that mode's record and TIME shows the credits or
    /// returns to the clock. Other switches do nothing here, and a running game ignores them all.
    /// </summary>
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
