using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The score of the running game: awards with the character's corrections, the 999 ceiling, the score bonuses
/// that clear the misses, and the chance time in which every award counts more. The corrections come from the
/// character table.
/// </summary>
public sealed class ScoreManager : GameComponent
{
    public const int InitScoreNum = 0;
    public const int DefaultScore = 10;
    public const int ScoreMaxNum = 999;
    public const int ScoreBonusNumMax = 2;
    public const int NotCheckScore = 10000;

    private int score;
    private readonly int[] BonusCheckScore = new int[ScoreBonusNumMax];
    private readonly bool[] scoreBonusFlag = new bool[ScoreBonusNumMax];
    private bool chanceTimeFlag;

    /// <summary>Chance time is on: every award counts more, and the score blinks.</summary>
    public bool IsChanceTime => chanceTimeFlag;

    /// <summary>The score that earns bonus <paramref name="slot"/> (0 or 1) in this game, or <see cref="NotCheckScore"/> when the character has none.</summary>
    public int GetBonusCheckScore(int slot) => BonusCheckScore[slot];

    public override void Update(float dt)
    {
        var chance = isChanceTimeSet(pd.GetSelectCharacterNum());
        if (chance == chanceTimeFlag) return;
        chanceTimeFlag = chance;
        dp.BlinkScore(chance);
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
        var c = Character;
        for (var i = 0; i < c.MissClearCount; i++) Open(i, c.MissClearScore(i));
    }

    private CharacterRow Character => CharacterTable.Of(App)[pd.GetSelectCharacterNum()];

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

    public int GetHoseiPoints(int setPoints, bool ignoreHardModeScoreRate)
    {
        var c = Character;
        var points = setPoints;
        if (chanceTimeFlag) points *= c.ChanceTimeFactor;
        if (!ignoreHardModeScoreRate) points *= c.ScoreFactor;
        return points;
    }

    public void AddHashigoPoints()
    {
        AddScore(GetHoseiPoints(Character.LadderPoints, false));
    }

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
        => CharacterTable.Of(App)[charNum].HasChanceTime && score >= BonusCheckScore[0] && gm.GetMissCount() == 0;
}
