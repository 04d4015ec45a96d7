/*
 * Changes one value in a copy of the content tables, then starts a GameScene on that copy and
 * looks at the result. Valid changes must show in play: a light that wraps, a longer light period,
 * another clock picture. Broken ones must stop the scene's construction with a message giving the
 * file, the row and the faulty value. ContentCopy makes the copy and runs each test body against
 * it.
 */
using System.Text.Json.Nodes;
using Moatrun.Platform;
using static Moatrun.DisplayManager;

namespace Moatrun.Tests.Game;

/// <summary>The lights' and the clock's tables: read from content, so a changed table changes the game.</summary>
public class PanelTableTests
{
    private static string CopyWithTable(string file, string list, Action<JsonArray> change) => ContentCopy.WithTable(file, list, change);

    private static void WithContent(string root, Action body) => ContentCopy.Use(root, body);

    [Fact]
    public void Every_panel_position_is_found_by_its_own_name_and_numbers_are_not_names()
    {
        foreach (var s in Enum.GetValues<Segment>())
        {
            // None is a member of the enum but no place on the panel, so it is left out here and
            // listed among the refused names below.
            if (s == Segment.None) continue;
            Assert.True(TryParseSegment(s.ToString(), out var found), s.ToString());
            Assert.Equal(s, found);
        }
        // Enum.TryParse alone would accept numbers, surrounding spaces and comma-separated lists.
        // The parser under test has to be stricter, or a slip in a table would pass as some other
        // segment.
        foreach (var notAName in new[] { "7", "45", "player0", " Player0", "Player0 ", "Player0, Player1", "None", "" })
            Assert.False(TryParseSegment(notAName, out _), notAName);
    }

    [Fact]
    public void A_light_set_to_wrap_in_game_A_goes_round_and_its_period_follows_the_table()
    {
        var root = CopyWithTable("Lights.json", "lights", rows =>
        {
            // With "wrap" at the low end the light jumps from 1 back to 6 instead of ending its
            // run there, which gives 6, 5, 4, 3, 2, 1, 6, 5 over eight positions.
            rows[0]!["gameA"]!["low"] = "wrap";
            rows[0]!["periodFactor"] = 1.5;
        });
        WithContent(root, () =>
        {
            using var g = new GameScene(contentRoot: root);
            g.Step();
            g.StartGame(gameA: true);
            Assert.Equal([6, 5, 4, 3, 2, 1, 6, 5], LightTests.Sweep(g, 0, 8));
            // In the frame of a step the light starts its next period whole.
            Assert.Equal(g.En.GetMoveTime() * 1.5f, g.En.GetLightTimeLeft(0), 5);
        });
    }

    [Fact]
    public void A_changed_clock_picture_shows_its_new_figures()
    {
        var root = CopyWithTable("ClockLayouts.json", "layouts", rows =>
        {
            // The picture after the first is drawn one second in.
            rows[1]!["segments"] = new JsonArray("Player5", "Hashigo0");
        });
        WithContent(root, () =>
        {
            using var g = new GameScene(contentRoot: root);
            // One and a half seconds lands halfway between the picture drawn at one second and the
            // next one.
            g.Advance(1.5f);
            // Player and light cells read inverted: Player5, named in the new picture, is unlit,
            // while Player0 and Light2, which are not named, read lit. Ladder cells read directly.
            Assert.False(g.Lit(Segment.Player5));
            Assert.True(g.Lit(Segment.Hashigo0));
            Assert.False(g.Lit(Segment.Hashigo1));
            Assert.True(g.Lit(Segment.Player0));
            Assert.True(g.Lit(Segment.Light2));
        });
    }

    /// <summary>
    /// The messages count rows and entries from 1 while the edits below index from 0, so rows[4]
    /// with segment [1] is reported as row 5, entry 2.
    /// </summary>
    [Theory]
    [InlineData("Lights.json", "lights", "count", "the table has 1 lights")]
    [InlineData("Lights.json", "lights", "side", "row 1: \"side\" is \"left\"")]
    [InlineData("Lights.json", "lights", "beams", "row 2: \"beams\" has 3 segments")]
    [InlineData("Lights.json", "lights", "beamName", "row 1: \"beams\" entry 2: \"Hashigo0\" is not a playfield segment")]
    [InlineData("Lights.json", "lights", "overlap", "row 2: position 6 already belongs to the other light")]
    [InlineData("Lights.json", "lights", "start", "row 2 gameB: \"start\" is 3")]
    [InlineData("Lights.json", "lights", "end", "row 1 gameA: \"low\" is \"turn\"")]
    [InlineData("ClockLayouts.json", "layouts", "count", "the table has 19 layouts")]
    [InlineData("ClockLayouts.json", "layouts", "name", "row 5: \"segments\" entry 2: \"Light5-1\" is not a playfield segment")]
    [InlineData("ClockLayouts.json", "layouts", "miss", "row 20: \"segments\" entry 1: \"Miss0\"")]
    public void A_bad_table_stops_the_game_scene_naming_the_file_and_the_row(string file, string list, string fault, string expected)
    {
        var root = CopyWithTable(file, list, rows =>
        {
            // The file is part of the match because both tables have a "count" case. A fault name
            // without a case would leave the table unchanged and the expected exception would not
            // come.
            switch (file, fault)
            {
                case ("Lights.json", "count"): rows.RemoveAt(1); break;
                case ("Lights.json", "side"): rows[0]!["side"] = "left"; break;
                // Row 2 has four beams, so removing one leaves the three that the message reports.
                case ("Lights.json", "beams"): rows[1]!["beams"]!.AsArray().RemoveAt(0); break;
                case ("Lights.json", "beamName"): rows[0]!["beams"]![1] = "Hashigo0"; break;
                // Extending the second light down to position 6 needs a beam for that position
                // too. Without the inserted one, the number of beams would be wrong as well and
                // could be reported instead of the overlap.
                case ("Lights.json", "overlap"):
                    rows[1]!["first"] = 6;
                    rows[1]!["beams"]!.AsArray().Insert(0, "Light6_1");
                    break;
                case ("Lights.json", "start"): rows[1]!["gameB"]!["start"] = 3; break;
                case ("Lights.json", "end"): rows[0]!["gameA"]!["low"] = "turn"; break;
                // Index 19 is the last of twenty layouts, so the other rows keep their numbers.
                case ("ClockLayouts.json", "count"): rows.RemoveAt(19); break;
                case ("ClockLayouts.json", "name"): rows[4]!["segments"]![1] = "Light5-1"; break;
                case ("ClockLayouts.json", "miss"): rows[19]!["segments"]![0] = "Miss0"; break;
            }
        });
        WithContent(root, () =>
        {
            // The fault must surface while the scene is being built, before any step, and as a
            // SceneLoadException exactly, since Assert.Throws accepts no derived type.
            var x = Assert.Throws<SceneLoadException>(() => new GameScene(contentRoot: root));
            Assert.Contains("Tables/" + file, x.Message);
            Assert.Contains(expected, x.Message);
        });
    }
}
