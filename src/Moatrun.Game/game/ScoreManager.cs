/*
 * Keeps the score of the running game and decides when it earns a bonus or raised awards. An award
 * is corrected by GetHoseiPoints and then passed to AddScore, which caps and draws it;
 * AddHashigoPoints does both for a ladder piece. InitScoreBonusFlag sets the thresholds from the
 * selected character, so it has to run after Awake and once the character is chosen. Update keeps
 * chanceTimeFlag current for GetHoseiPoints.
 */
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The score of the running game: awards with the characters' corrections, the 999 ceiling, the two score
/// bonuses that clear the misses, and Tsuno's chance time, in which every award counts double.
/// </summary>
public sealed class ScoreManager : Component
{
    public const int InitScoreNum = 0;
    public const int HashigoScore = 2;
    public const int DefaultScore = 10;
    public const int ScoreMaxNum = 999;
    public const int HardModeScoreRate = 2;
    public const int ScoreBonusNumMax = 2;
    public const int ScoreBonusScore0 = 200;
    public const int ScoreBonusScore1 = 500;
    public const int ScoreBonusScore2 = 300;
    /// <summary>
    /// Lies above ScoreMaxNum, so a slot holding it is out of reach of a score capped by AddScore.
    /// </summary>
    public const int NotCheckScore = 10000;

    /// <summary>Kiba's ladder pieces are worth double.</summary>
    private const int KibaHashigoScore = 4;

    public int score;
    public readonly int[] BonusCheckScore = new int[ScoreBonusNumMax];
    /// <summary>
    /// True means closed or already given, false means still to be won.
    /// </summary>
    public readonly bool[] scoreBonusFlag = new bool[ScoreBonusNumMax];
    /// <summary>
    /// Indexed by character number; GetHoseiPoints reads only Tsuno's entry.
    /// </summary>
    public readonly int[] ChanceTimeScoreRate = [1, 2, 1, 1, 1, 1, 1];
    public bool chanceTimeFlag;

    private PlayData pd = null!;
    private GamePlayManager gm = null!;
    private DisplayManager dp = null!;

    public override void Awake()
    {
        pd = Find("PlayData")?.GetComponent<PlayData>() ?? throw new InvalidOperationException("The game scene needs the object PlayData.");
        gm = GetComponent<GamePlayManager>()!;
        dp = GetComponent<DisplayManager>()!;
    }

    public override void Update(float dt)
    {
        var chance = isChanceTimeSet(pd.GetSelectCharacterNum());
        if (chance == chanceTimeFlag) return;
        // The award that lifts the score to the threshold is not raised itself, because the flag
        // turns only here, at the next Update.
        chanceTimeFlag = chance;
        dp.ScoreBlinkFlag = chance;
    }

    public void InitAllScoreData()
    {
        score = InitScoreNum;
        InitScoreBonusFlag();
    }

    public void InitScoreBonusFlag()
    {
        for (var i = 0; i < ScoreBonusNumMax; i++)
        {
            scoreBonusFlag[i] = true;
            BonusCheckScore[i] = NotCheckScore;
        }
        // Both slots were closed above, so a character without a case, such as Girl, has no bonus
        // at all. Tsuno's single threshold also starts the chance time.
        switch (pd.GetSelectCharacterNum())
        {
            case (int)GameManager.SelectCharType.Default:
            case (int)GameManager.SelectCharType.Kiba:
            case (int)GameManager.SelectCharType.Shippo:
            case (int)GameManager.SelectCharType.Hane:
                Open(0, ScoreBonusScore0);
                Open(1, ScoreBonusScore1);
                break;
            case (int)GameManager.SelectCharType.Tsuno:
                Open(0, ScoreBonusScore2);
                break;
        }
    }

    private void Open(int slot, int threshold)
    {
        BonusCheckScore[slot] = threshold;
        scoreBonusFlag[slot] = false;
    }

    public int GetScoreNum() => score;

    public int AddScore(int addScore)
    {
        score = Math.Min(score + addScore, ScoreMaxNum);
        dp.DispScore(score, true);
        return score;
    }

    /// <summary>
    /// The flag leaves out only Girl's doubling, not the chance time: 10 points for Girl become 20,
    /// or stay 10 when it is true.
    /// </summary>
    public int GetHoseiPoints(int setPoints, bool ignoreHardModeScoreRate)
    {
        var c = pd.GetSelectCharacterNum();
        var points = setPoints;
        if (c == (int)GameManager.SelectCharType.Tsuno && chanceTimeFlag) points *= ChanceTimeScoreRate[c];
        if (!ignoreHardModeScoreRate && c == (int)GameManager.SelectCharType.Girl) points *= HardModeScoreRate;
        return points;
    }

    public void AddHashigoPoints()
    {
        var points = pd.GetSelectCharacterNum() == (int)GameManager.SelectCharType.Kiba ? KibaHashigoScore : HashigoScore;
        AddScore(GetHoseiPoints(points, false));
    }

    /// <summary>
    /// Reports one bonus per call, lowest slot first, and marks it as given. With thresholds 200
    /// and 500, a jump from 190 to 505 takes two calls to collect both.
    /// </summary>
    public bool ScoreBonusCheck()
    {
        for (var i = 0; i < ScoreBonusNumMax; i++)
        {
            if (score >= BonusCheckScore[i] && !scoreBonusFlag[i])
            {
                scoreBonusFlag[i] = true;
                return true;
            }
        }
        return false;
    }

    public bool isChanceTimeSet(int charNum)
        => charNum == (int)GameManager.SelectCharType.Tsuno && score >= BonusCheckScore[0] && gm.GetMissCount() == 0;
}
