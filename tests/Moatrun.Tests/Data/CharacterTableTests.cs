/*
 * Checks how the game reads its character table and what play does with the values. Tests that
 * need other values make a copy of the content folder with an edited Characters.json, then build a
 * GameScene on that copy inside WithContent. The edit has to be finished before the scene is
 * built, since a bad table already fails in the GameScene constructor. Expected words for the
 * unedited table come from ShippedTables, which parses the same file without the game's reader.
 */
using System.Text.Json.Nodes;
using Moatrun.Platform;
using Moatrun.Tests.Game;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Data;

public class CharacterTableTests
{
    /// <summary>
    /// The change is given the parsed "characters" array, so a test edits rows as JSON nodes. The
    /// returned path goes both to WithContent and to the scene's contentRoot; without the second
    /// the scene would read the shipped table.
    /// </summary>
    private static string CopyWithTable(Action<JsonArray> change) => ContentCopy.WithTable("Characters.json", "characters", change);

    private static void WithContent(string root, Action body) => ContentCopy.Use(root, body);

    [Fact]
    public void The_roster_reads_in_number_order_with_names_pictures_and_both_rule_lines()
    {
        using var g = new GameScene();
        var t = CharacterTable.Of(g.Host.App);
        Assert.Same(t, CharacterTable.Of(g.Host.App));
        Assert.Equal(7, t.Count);
        // The literal 7 pins the roster size, while this line ties the reader to the file, so
        // adding a character means changing the test on purpose.
        Assert.Equal(ShippedTables.CharacterCount, t.Count);
        for (var i = 0; i < t.Count; i++)
        {
            var row = ShippedTables.Character(i);
            Assert.Equal(i, t[i].Number);
            Assert.Equal((string)row["name"]!, t[i].Name);
            Assert.Equal((string)row["pictureFolder"]!, t[i].PictureFolder);
            Assert.Equal(ShippedTables.Rule(i, japanese: false), t[i].Rule(japanese: false));
            Assert.Equal(ShippedTables.Rule(i, japanese: true), t[i].Rule(japanese: true));
            Assert.Equal(ShippedTables.Name(i), g.Pd.GetSelectCharName(i));
            // The last row, index 6, is the only one that may have Ranking set.
            Assert.Equal(i == 6, t[i].Ranking);
        }
        Assert.Equal(7, g.Pd.GetUnlockCharNumMax());
        // Seven rows are numbered 0 to 6, so 7 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => t[7]);
    }

    [Fact]
    public void Changing_a_characters_ladder_points_in_the_table_changes_the_games_score()
    {
        var root = CopyWithTable(rows => rows[0]!["ladderPoints"] = 7);
        WithContent(root, () =>
        {
            using var g = new GameScene(character: 0, contentRoot: root, lights: LightsContent.Parked);
            g.Step();
            g.StartGame(gameA: true);
            g.WalkToWall();
            // Three pushes must lay exactly one ladder piece for the row's 7 points to show as a
            // score of 7, which the readout pads on the left to four places.
            g.PushAtWall(3);
            Assert.Equal(7, g.Sm.GetScoreNum());
            Assert.Equal("   7", g.Digits());
        });
    }

    [Fact]
    public void Changing_the_pushes_per_piece_and_the_light_factor_changes_the_game()
    {
        var root = CopyWithTable(rows =>
        {
            rows[0]!["pushesPerLadderPiece"] = 1;
            rows[0]!["lightStepFactor"] = 2.0;
        });
        WithContent(root, () =>
        {
            using var plain = new GameScene(character: 3);
            using var g = new GameScene(character: 0, contentRoot: root, lights: LightsContent.Parked);
            // Dividing character 3's shipped time by 1.2 undoes that row's light factor, and
            // multiplying by 2 applies the edited one. A base time of 0.5 would read 0.6 for
            // character 3 and 1.0 here. The last argument compares to four decimal places, because
            // float division is not exact.
            Assert.Equal(plain.Lv.GetMoveTime(0, false) / 1.2f * 2f, g.Lv.GetMoveTime(0, false), 4);
            g.Step();
            g.StartGame(gameA: true);
            g.WalkToWall();
            // With one push per piece, a single push is enough to lay the first piece, and it
            // scores 2 because this copy leaves ladderPoints alone.
            g.PushAtWall(1);
            Assert.Equal(1, g.Pl.GetHashigoCount());
            Assert.Equal(2, g.Sm.GetScoreNum());
        });
    }

    [Theory]
    [InlineData("order", "row 3 (Kiba): \"number\" is 5")]
    [InlineData("missing", "row 2 (Tsuno): the field \"ladderPoints\" is missing")]
    [InlineData("type", "row 4 (Shippo): \"lightStepFactor\" must be a number")]
    [InlineData("range", "row 5 (Hane): \"pushesPerLadderPiece\" is 0")]
    // Past what a whole number of the game holds: still out of range, not a number of the wrong kind.
    [InlineData("huge", "row 1 (Default): \"scoreFactor\" is -99999999999; it must be from 1 to 10.")]
    [InlineData("huge entry", "row 2 (Tsuno): \"missClearScores\" entry 1 is 30000000000; it must be from 0 to")]
    [InlineData("fraction", "row 3 (Kiba): \"scoreFactor\" must be a whole number.")]
    [InlineData("picture", "row 6 (Girl): \"pictureFolder\"")]
    [InlineData("bonus", "row 1 (Default): \"missClearScores\" has 3 entries")]
    [InlineData("chance", "row 7 (Arcade): chance time starts at the first miss-clear score")]
    [InlineData("empty", "the table has 0 characters")]
    public void A_bad_table_stops_the_game_scene_naming_the_file_and_the_row(string fault, string expected)
    {
        var root = CopyWithTable(rows =>
        {
            // Indices here count from 0 but the messages count rows from 1, so rows[2] is reported
            // as "row 3". Each case spoils one thing only, so the expected message can come from
            // no other fault.
            switch (fault)
            {
                // Row index 2 must carry number 2; 5 is a valid whole number, but out of order.
                case "order": rows[2]!["number"] = 5; break;
                case "missing": rows[1]!.AsObject().Remove("ladderPoints"); break;
                case "type": rows[3]!["lightStepFactor"] = "slow"; break;
                case "range": rows[4]!["pushesPerLadderPiece"] = 0; break;
                case "huge": rows[0]!["scoreFactor"] = -99999999999; break;
                // The literal is a long, too big for an int, and the message must still give the
                // entry's position and value.
                case "huge entry": rows[1]!["missClearScores"] = new JsonArray(30000000000); break;
                case "fraction": rows[2]!["scoreFactor"] = 1.5; break;
                // Still a string, so a check of the field's type alone would let it through.
                case "picture": rows[5]!["pictureFolder"] = "Image/Body/Wrigg/Nobody"; break;
                case "bonus": rows[0]!["missClearScores"] = new JsonArray(100, 200, 300); break;
                // The factor is refused because of how it relates to the row's miss-clear scores,
                // not for its own value.
                case "chance": rows[6]!["chanceTimeFactor"] = 2; break;
                case "empty": rows.Clear(); break;
            }
        });
        WithContent(root, () =>
        {
            // The constructor itself must throw, before any frame is stepped. Assert.Throws
            // accepts this exact exception type only, so a raw JSON or index error escaping from
            // the reader fails the test.
            var x = Assert.Throws<SceneLoadException>(() => new GameScene(contentRoot: root));
            Assert.Contains("Tables/Characters.json", x.Message);
            Assert.Contains(expected, x.Message);
        });
    }

    [Fact]
    public void A_table_that_is_not_json_names_the_file()
    {
        // The text is written raw because an edit through JSON nodes can only produce a file that
        // parses.
        var root = ContentCopy.Make(c => File.WriteAllText(Path.Combine(c, "Tables", "Characters.json"), "{ \"characters\": [ {"));
        WithContent(root, () =>
        {
            var x = Assert.Throws<SceneLoadException>(() => new GameScene(contentRoot: root));
            Assert.Contains("Tables/Characters.json: not valid JSON", x.Message);
        });
    }

    [Fact]
    public void Hard_mode_starts_further_down_the_level_table_by_the_rows_offset()
    {
        var hard = ShippedTables.Character(5);
        using var g = new GameScene(character: (int)hard["number"]!);
        using var d = new GameScene(character: 0);
        // The offset acts as a head start in the first argument: if the row held 200, character 0
        // at 200 and this character at 0 must get the same level. The offset is read from the
        // table, so retuning it does not break the test.
        Assert.Equal(d.Lv.getLevelNum((int)hard["levelScoreOffset"]!, 0), g.Lv.getLevelNum(0, 0));
    }


}
