/*
 * Exercises the two level tables through a running game scene: which row a score selects, what
 * step time that row yields, and how the table text is parsed. Mode 0 goes with Game A and mode 1
 * with Game B, which is also the flag given to GetMoveTime. Tests that need a different table
 * write it into a content copy, start a scene on that copy and delete it in a finally block. The
 * shipped tables are checked as well, so editing their numbers can fail these tests.
 */
using Moatrun.Platform;

namespace Moatrun.Tests.Game;

public class LevelTableTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 9, 0)]
    [InlineData(0, 10, 1)]
    [InlineData(0, 499, 49)]
    [InlineData(0, 999, 99)]
    [InlineData(5, 0, 50)]
    [InlineData(6, 0, 50)]
    [InlineData(6, 509, 100)]
    [InlineData(5, 999, 101)]
    public void A_score_finds_the_last_row_whose_threshold_it_has_reached(int character, int score, int row)
    {
        // Thresholds rise by 10 a row, so 499 lands on row 49. Characters 5 and 6 start 50 rows
        // further down: 509 gives 50 + 50 = 100, while 999 would give 149 and is held at the last
        // row, 101.
        using var g = new GameScene(character: character);
        Assert.Equal(row, g.Lv.getLevelNum(score, 0));
        Assert.Equal(row, g.Lv.getLevelNum(score, 1));
    }

    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(3, 1.2f)]
    [InlineData(5, 1.0f)]
    public void Step_times_come_from_the_table_of_the_mode_and_are_slower_for_Shippo(int character, float factor)
    {
        using var g = new GameScene(character: character);
        // Score 120 is row 12, or row 62 for character 5. That character's harder pace comes from
        // the row alone, so its factor stays 1.0; character 3 keeps row 12 and has the time
        // multiplied by 1.2.
        var hard = character == 5 ? 50 : 0;
        Assert.Equal(g.Lv.GetLevelData(0, 12 + hard).rightSpeed * factor, g.Lv.GetMoveTime(120, false), 5);
        Assert.Equal(g.Lv.GetLevelData(1, 12 + hard).rightSpeed * factor, g.Lv.GetMoveTime(120, true), 5);
        Assert.Equal(0.14f, g.Lv.GetHashigoSetEnableTime());
    }

    [Fact]
    public void The_tables_start_calm_and_tighten_steadily()
    {
        using var g = new GameScene();
        for (var mode = 0; mode < 2; mode++)
        {
            Assert.Equal(0, g.Lv.GetLevelData(mode, 0).lvScore);
            for (var r = 1; r < LevelManager.LevelNumMax; r++)
            {
                Assert.Equal(r * 10, g.Lv.GetLevelData(mode, r).lvScore);
                // Equal neighbours pass, so the pace may stay level over several rows but must not
                // slow down again.
                Assert.True(g.Lv.GetLevelData(mode, r).rightSpeed <= g.Lv.GetLevelData(mode, r - 1).rightSpeed);
            }
        }
        Assert.InRange(g.Lv.GetMoveTime(0, false), 0.75f, 0.85f);
        Assert.True(g.Lv.GetMoveTime(0, true) < g.Lv.GetMoveTime(0, false));
        Assert.InRange(g.Lv.GetMoveTime(999, false), 0.25f, 0.4f);
    }

    // The wall square is caught by the left light on position 10. Once Wrigg stands at the wall, the left light
    // stays off it for four of its steps in Game A (it turns at 7 and must not be on 9 while he passes square 6)
    // and for three in Game B (it comes round 7, 8, 9, 10). Even at the fastest pace of the table those steps must
    // leave time for a whole ladder at the push gate plus a moment to react; otherwise the only way over is
    // piecemeal, with retreats past two more beams, which no one can keep up at that speed.
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 3)]
    public void At_the_fastest_pace_the_wall_stays_dark_long_enough_for_a_whole_ladder(bool gameB, int stepsAway)
    {
        using var g = new GameScene();
        var fastest = g.Lv.GetMoveTime(999, gameB);
        // Index 1 is the left light, whose own factor stretches the table's step time. With a
        // factor of 1.23 and a ladder of 9 × 0.14 = 1.26 s, Game B's three steps need a step time
        // of about 0.37 s or more to reach 1.36 s.
        var away = stepsAway * fastest * LightTable.Of(g.Host.App)[1].PeriodFactor;
        var ladder = 9 * g.Lv.GetHashigoSetEnableTime();
        Assert.True(away >= ladder + 0.1f, $"{(gameB ? "Game B" : "Game A")}: the wall is dark {away:F2} s, a ladder takes {ladder:F2} s");
    }

    [Fact]
    public void A_table_whose_first_threshold_is_above_zero_gives_the_last_row_below_it()
    {
        var rows = new System.Text.StringBuilder();
        // Thresholds run from 100 to 1110, and only the last row has 0.25, so that step time
        // proves which row served a score of 50.
        for (var r = 0; r < 102; r++) rows.Append(100 + r * 10).Append(",1.0,").Append(r == 101 ? "0.25" : "0.5").Append('\n');
        var parsed = LevelManager.ParseTable(rows.ToString(), "x.csv");
        Assert.Equal(100, parsed[0].lvScore);
        Assert.Equal(0.25f, parsed[101].rightSpeed);
        var root = ContentCopy.Make(c => File.WriteAllText(Path.Combine(c, "Levels", "GameA.csv"), rows.ToString()));
        try
        {
            using var g = new GameScene(contentRoot: root);
            Assert.Equal(101, g.Lv.getLevelNum(50, 0));
            Assert.Equal(0.25f, g.Lv.GetMoveTime(50, false));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    public void Every_kind_of_line_end_reads_the_same(string lineEnd)
    {
        // The last row reads 1010 only if each line end counts once; a "\r\n" taken as two would
        // shift the rows.
        var text = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot, "Levels", "GameA.csv")).Replace("\n", lineEnd);
        var parsed = LevelManager.ParseTable(text, "GameA.csv");
        Assert.Equal(1010, parsed[101].lvScore);
        Assert.Equal(0.8f, parsed[0].rightSpeed, 3);
    }

    [Theory]
    [InlineData("short", "GameB.csv", "101 rows")]
    [InlineData("word", "GameB.csv", "row 7: field 3 (step time) 'fast'")]
    [InlineData("missing", "GameB.csv", "row 3: field 2 (left speed) is missing")]
    [InlineData("blank", "GameB.csv", "row 50: field 1 (score threshold) ''")]
    [InlineData("unordered", "GameA.csv", "row 12: field 1 (score threshold) 5 is below row 11's")]
    [InlineData("still", "GameA.csv", "row 4: field 3 (step time) must be above 0")]
    public void A_table_that_does_not_parse_stops_the_scene_naming_file_row_and_field(string fault, string file, string expected)
    {
        var lines = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot, "Levels", file)).Split('\n').ToList();
        // Messages count rows from 1 while the list counts from 0, so lines[6] is row 7. Each edit
        // spoils one thing: "60" keeps row 7's threshold in order so that only its step time
        // fails, and row 12 gets 5 where row 11 has 100.
        switch (fault)
        {
            case "short": lines = lines.Take(101).ToList(); break;
            case "word": lines[6] = "60,0.5,fast"; break;
            case "missing": lines[2] = "20"; break;
            case "blank": lines.Insert(49, ""); break;
            case "unordered": lines[11] = "5" + lines[11][lines[11].IndexOf(',')..]; break;
            case "still": lines[3] = lines[3][..lines[3].LastIndexOf(',')] + ",0"; break;
        }
        var root = ContentCopy.Make(c => File.WriteAllText(Path.Combine(c, "Levels", file), string.Join('\n', lines)));
        try
        {
            // The table is read while the scene starts, so the constructor itself throws and there
            // is no scene to dispose.
            var x = Assert.Throws<SceneLoadException>(() => new GameScene(contentRoot: root));
            Assert.Contains("Levels/" + file, x.Message);
            Assert.Contains(expected, x.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
