using System.Globalization;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The level tables: the step time of the search lights by score, one table per game mode, read from the two
/// comma-separated files that come with the scene.
/// </summary>
public sealed class LevelManager : GameComponent
{
    public struct LevelData
    {
        public int lvScore;
        public float rightSpeed;
    }

    public const int LevelNumMax = 102;
    public const float HashigoSetEnableTime = 0.14f;

    // The second field of a row is read and checked but not used: the left light's step time follows from the
    // right one's and the light table's factor.
    private static readonly string[] FieldNames = ["score threshold", "left speed", "step time"];

    [SceneField] private TextAsset? GameALevelCsv = null;
    [SceneField] private TextAsset? GameBLevelCsv = null;

    private readonly LevelData[,] levelData = new LevelData[2, LevelNumMax];

    protected override void OnAwake()
    {
        // The character table is read here, so that a broken one stops the scene from loading.
        CharacterTable.Of(App);
        LoadTable(0, GameALevelCsv, nameof(GameALevelCsv));
        LoadTable(1, GameBLevelCsv, nameof(GameBLevelCsv));
    }

    private void LoadTable(int mode, TextAsset? asset, string fieldName)
    {
        if (asset == null) throw new SceneLoadException($"LevelManager.{fieldName}: no level table is assigned.");
        var rows = ParseTable(asset.Text, asset.Path);
        for (var r = 0; r < LevelNumMax; r++) levelData[mode, r] = rows[r];
    }

    /// <summary>
    /// Reads the first rows of a level table. LF, CR and CR LF all end a line, so a table saved on any system
    /// reads the same; a short table, a missing field, a field that is not a number, a step time of zero or less, or a
    /// threshold below the row before stops the scene from loading with a message naming the file, the row and the
    /// field.
    /// </summary>
    public static LevelData[] ParseTable(string text, string fileName)
    {
        var rows = new LevelData[LevelNumMax];
        var pos = 0;
        for (var r = 0; r < LevelNumMax; r++)
        {
            if (pos >= text.Length)
                throw new SceneLoadException($"{fileName}: the table has {r} rows; it needs {LevelNumMax}.");
            var end = pos;
            while (end < text.Length && text[end] != '\n' && text[end] != '\r') end++;
            var line = text.AsSpan(pos, end - pos);
            // One line break: CR LF counts once, a lone CR or LF once each.
            pos = end + (end + 1 < text.Length && text[end] == '\r' && text[end + 1] == '\n' ? 2 : 1);
            rows[r] = ParseRow(line, fileName, r + 1);
            // A row is found by the first threshold the score has not reached, so a row out of order would hide
            // the rows after it.
            if (r > 0 && rows[r].lvScore < rows[r - 1].lvScore)
                throw new SceneLoadException($"{fileName}: row {r + 1}: field 1 ({FieldNames[0]}) {rows[r].lvScore} is below row {r}'s {rows[r - 1].lvScore}; the rows must rise.");
        }
        return rows;
    }

    private static LevelData ParseRow(ReadOnlySpan<char> line, string fileName, int rowNumber)
    {
        var row = new LevelData();
        var field = 0;
        var start = 0;
        while (field < 3)
        {
            if (start > line.Length)
                throw new SceneLoadException($"{fileName}: row {rowNumber}: field {field + 1} ({FieldNames[field]}) is missing.");
            var comma = line[start..].IndexOf(',');
            var piece = (comma < 0 ? line[start..] : line.Slice(start, comma)).Trim();
            bool ok;
            if (field == 0)
            {
                ok = int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out row.lvScore);
            }
            else
            {
                ok = float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);
                if (field == 2) row.rightSpeed = f;
            }
            if (!ok)
                throw new SceneLoadException($"{fileName}: row {rowNumber}: field {field + 1} ({FieldNames[field]}) '{piece.ToString()}' is not a number.");
            field++;
            start = comma < 0 ? line.Length + 1 : start + comma + 1;
        }
        if (!(row.rightSpeed > 0))
            throw new SceneLoadException($"{fileName}: row {rowNumber}: field 3 ({FieldNames[2]}) must be above 0 seconds.");
        return row;
    }

    private CharacterRow Character => CharacterTable.Of(App)[pd.GetSelectCharacterNum()];

    public int getLevelNum(int score, int gameModeNum)
    {
        score += Character.LevelScoreOffset;
        for (var r = 0; r < LevelNumMax; r++)
        {
            if (score < levelData[gameModeNum, r].lvScore) return r == 0 ? LevelNumMax - 1 : r - 1;
        }
        return LevelNumMax - 1;
    }

    public float GetMoveTime(int score, bool gameBFlag)
    {
        var mode = gameBFlag ? 1 : 0;
        var t = levelData[mode, getLevelNum(score, mode)].rightSpeed;
        return t * Character.LightStepFactor;
    }

    /// <summary>The pause between two pushes that count at the wall; the same at every speed.</summary>
    public float GetHashigoSetEnableTime() => HashigoSetEnableTime;

    public LevelData GetLevelData(int gameModeNum, int row) => levelData[gameModeNum, row];
}
