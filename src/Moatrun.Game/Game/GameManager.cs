/*
 * Supplies the fixed numbers and enumerations that steer the game scene, and holds no state of its
 * own. GamePlayManager keeps one GameStatus and one PlayStatus, and the phase counts only while
 * IsInGame accepts the status. Switches pass a ButtonStatus to that controller, which picks the
 * transition from it and the current status.
 */
namespace Moatrun;

/// <summary>Constants and enumerations every scene of the game shares. Times are seconds, alphas opacities.</summary>
public static class GameManager
{
    public const int PlayerSetNum = 3;
    /// <summary>
    /// Compared with &gt; before each wait, so counts 0 to 6 give seven blinks: 7 × 0.2 s = 1.4 s
    /// until play restarts or ends.
    /// </summary>
    public const int BlinkCount = 6;
    public const float MissBlinkTime = 0.2f;
    /// <summary>
    /// Compared with &lt;=, so nine passes run, 3.6 s in all; odd counts light the figures, so the
    /// last pass, 8, leaves them dark.
    /// </summary>
    public const int BonusBlinkCount = 8;
    public const float BonusBlinkTime = 0.4f;
    public const float AclRandomDispTime = 1.0f;
    public const int AclRandomDispRate = 30;
    public const float MoveMenuSceneTime = 0.8f;
    public const float AlarmDispChangeTime = 0.5f;
    public const float ScoreBlinkTime = 0.1f;
    /// <summary>
    /// The picture counter returns to 0 on reaching this, so it stays within 0 to 19.
    /// </summary>
    public const int TimeAnmMaxNum = 20;
    public const float DispOnAlphaColor = 1.0f;
    public const float DispOffAlphaColor = 0.015f;
    public const float DispOnAlphaColor_Old = 0.5f;
    public const float DispOffAlphaColor_Old = 0.01f;
    public const float DispLagTime = 0.075f;
    public const float DispNoLagTime = 0.0001f;
    public const float GameTitle_PushOffAlphaColor = 1.0f;
    public const float GameTitle_PushOnAlphaColor = 0.6f;
    public const float GameTitle_GameStartTime = 0.8f;
    public const float GameTitle_ManualStartTime = 0.4f;
    public const float GameTitle_BackStartTime = 0.6f;
    public const float Option_SceneMoveTime = 0.6f;
    public const float TitleMoveTime = 0.4f;
    public const string PageName = "page";

    /// <summary>What the game scene's panel is doing.</summary>
    public enum GameStatus
    {
        Time = 0,
        /// <summary>
        /// IsInGame depends on these numbers: 1 | 2 and 3 | 2 both give 3, while Game_A_HiScore
        /// gives 2 and Game_B_HiScore 6.
        /// </summary>
        Game_A = 1,
        Game_A_HiScore = 2,
        Game_B = 3,
        Game_B_HiScore = 4,
        All_Clear = 5,
        Menu = 6,
        GetCoin = 7,
    }

    /// <summary>The phase within a game.</summary>
    public enum PlayStatus
    {
        Play = 0,
        Miss = 1,
        Bonus = 2,
        /// <summary>
        /// The status stays Game_A or Game_B here, but IsGameRunning turns false, which lets the
        /// game and TIME switches act again.
        /// </summary>
        GameOver = 3,
        Clear = 4,
        HitStop = 5,
        Opening = 6,
    }

    /// <summary>The identity of a switch or key.</summary>
    public enum ButtonStatus
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
        Jump = 5,
        Game_A = 6,
        Game_B = 7,
        Time = 8,
        Menu = 9,
        Acl = 10,
        Coin = 11,
        Rec = 12,
        Button1 = 13,
        Button2 = 14,
        Button3 = 15,
        Button4 = 16,
        Action = 17,
        Rank = 18,
    }

    public enum TitleMenuButtonType
    {
        none = 0,
        play = 1,
        manual = 2,
        back = 3,
        settings = 5,
    }

    public enum ManualButtonType
    {
        NextButton = 0,
        PrevButton = 1,
        BackButton = 2,
    }

    public enum AppButton
    {
        privacy = 0,
        allApp = 1,
        oriel = 2,
        velmor = 3,
    }

    /// <summary>A game is running: Game_A or Game_B, the two statuses that read 3 with bit 1 set.</summary>
    public static bool IsInGame(GameStatus status) => ((int)status | 2) == 3;
}
