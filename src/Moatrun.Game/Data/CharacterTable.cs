using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The roster: one row per character, in character-number order, read once per run from
/// <c>content/Tables/Characters.json</c>. The game scene takes each character's rule variant from here, and the
/// title shows its name, picture and rule line from the same rows.
/// </summary>
public sealed class CharacterTable
{
    public const string Path = "Tables/Characters.json";

    /// <summary>Hi-scores are kept for this many characters, so the roster can be no longer.</summary>
    public const int MaxCount = PlayData.UnlockCharNumMax;

    private readonly CharacterRow[] rows;

    private CharacterTable(CharacterRow[] rows) => this.rows = rows;

    /// <summary>This run's table, read and checked the first time it is asked for.</summary>
    public static CharacterTable Of(App app)
        => TableReader.Cached(app, Load);

    public int Count => rows.Length;

    public CharacterRow this[int number]
    {
        get
        {
            if ((uint)number >= (uint)rows.Length)
                throw new ArgumentOutOfRangeException(nameof(number), number, $"There are characters 0 to {rows.Length - 1}.");
            return rows[number];
        }
    }

    private static CharacterTable Load(App app)
    {
        var list = TableReader.Rows(app, Path, "characters");
        if (list.Length == 0 || list.Length > MaxCount)
            throw new SceneLoadException($"{Path}: the table has {list.Length} characters; it needs 1 to {MaxCount}.");
        var rows = new CharacterRow[list.Length];
        for (var i = 0; i < list.Length; i++) rows[i] = ReadRow(app, list[i], i);
        return new CharacterTable(rows);
    }

    private static CharacterRow ReadRow(App app, JsonElement element, int index)
    {
        var r = TableReader.Of(Path, $"row {index + 1}", element);
        var name = r.String("name");
        r = TableReader.Of(Path, $"row {index + 1} ({name})", element);
        var number = r.Int("number", 0, MaxCount - 1);
        if (number != index) throw r.Fail($"\"number\" is {number}; the rows must be numbered in order, so this one is {index}.");
        var picture = r.String("pictureFolder");
        try
        {
            app.Content.GetPicture(picture);
        }
        catch (ContentException e)
        {
            throw r.Fail($"\"pictureFolder\": {e.Message}.");
        }
        var missClear = r.IntArray("missClearScores", ScoreManager.ScoreBonusNumMax, 0, ScoreManager.ScoreMaxNum);
        var chance = r.Int("chanceTimeFactor", 1, 10);
        if (chance > 1 && missClear.Length == 0)
            throw r.Fail("chance time starts at the first miss-clear score, so \"missClearScores\" must name one.");
        return new CharacterRow(
            number, name, picture,
            r.String("ruleEnglish", allowEmpty: true), r.String("ruleJapanese", allowEmpty: true),
            r.Int("pushesPerLadderPiece", 1, 99), r.Int("ladderPoints", 0, ScoreManager.ScoreMaxNum),
            r.Float("lightStepFactor", 0.05f, 20f), r.Int("levelScoreOffset", 0, 100000),
            r.Int("scoreFactor", 1, 10), missClear, chance, r.Bool("ranking"));
    }
}

/// <summary>One character: what the title shows of it and how its games differ from the others'.</summary>
public sealed class CharacterRow
{
    internal CharacterRow(int number, string name, string picture, string ruleEnglish, string ruleJapanese,
        int pushesPerLadderPiece, int ladderPoints, float lightStepFactor, int levelScoreOffset, int scoreFactor,
        int[] missClearScores, int chanceTimeFactor, bool ranking)
    {
        Number = number;
        Name = name;
        PictureFolder = picture;
        RuleEnglish = ruleEnglish;
        RuleJapanese = ruleJapanese;
        PushesPerLadderPiece = pushesPerLadderPiece;
        LadderPoints = ladderPoints;
        LightStepFactor = lightStepFactor;
        LevelScoreOffset = levelScoreOffset;
        ScoreFactor = scoreFactor;
        this.missClearScores = missClearScores;
        ChanceTimeFactor = chanceTimeFactor;
        Ranking = ranking;
    }

    private readonly int[] missClearScores;

    public int Number { get; }
    public string Name { get; }

    /// <summary>The resource path of the character's picture: its folder under Image/Body and its name.</summary>
    public string PictureFolder { get; }

    public string RuleEnglish { get; }
    public string RuleJapanese { get; }

    /// <summary>How many pushes against the wall build one ladder piece.</summary>
    public int PushesPerLadderPiece { get; }

    /// <summary>What one ladder piece is worth before the score factor and chance time.</summary>
    public int LadderPoints { get; }

    /// <summary>The lights' step time is multiplied by this: above 1 they are slower.</summary>
    public float LightStepFactor { get; }

    /// <summary>Added to the score when the level table is looked up: the hard mode starts further down it.</summary>
    public int LevelScoreOffset { get; }

    /// <summary>Every award is multiplied by this (unless the award asks to skip it).</summary>
    public int ScoreFactor { get; }

    /// <summary>How many miss-clear scores the character has (at most two).</summary>
    public int MissClearCount => missClearScores.Length;

    /// <summary>The score at which the misses are cleared, in order.</summary>
    public int MissClearScore(int slot) => missClearScores[slot];

    /// <summary>
    /// Above 1, the character has a chance time: from the first miss-clear score, while no miss has happened,
    /// every award is multiplied by this.
    /// </summary>
    public int ChanceTimeFactor { get; }

    public bool HasChanceTime => ChanceTimeFactor > 1;

    /// <summary>The ranking character, whose records can go to the leaderboards.</summary>
    public bool Ranking { get; }

    public string Rule(bool japanese) => japanese ? RuleJapanese : RuleEnglish;

    public override string ToString() => Name;
}
