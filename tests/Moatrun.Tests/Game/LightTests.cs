using System.Text.Json.Nodes;
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class LightTests
{
    /// <summary>
    /// The positions a light takes, one per step, as the game sweeps it. Wrigg waits on square 2, which no beam
    /// catches and from which he is never nudged, so that the lights sweep on undisturbed.
    /// </summary>
    internal static List<int> Sweep(GameScene g, int register, int positions)
    {
        g.Move(ButtonStatus.Left, 2);
        Assert.Equal(Segment.Player2, g.Pl.GetPlayerSegment());
        var seen = new List<int> { g.En.GetLightNum(register) };
        while (seen.Count < positions)
        {
            Assert.True(g.StepUntil(() => g.En.GetLightNum(register) != seen[^1], seconds: 2f), "the light stopped");
            seen.Add(g.En.GetLightNum(register));
        }
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        return seen;
    }

    [Theory]
    [InlineData(true, 0, new[] { 6, 5, 4, 3, 2, 1, 2, 3, 4, 5, 6, 5, 4 })]
    [InlineData(true, 1, new[] { 10, 9, 8, 7, 8, 9, 10, 9, 8 })]
    [InlineData(false, 0, new[] { 6, 5, 4, 3, 2, 1, 6, 5, 4, 3 })]
    [InlineData(false, 1, new[] { 7, 8, 9, 10, 7, 8, 9 })]
    public void The_lights_swing_in_game_A_and_go_round_in_game_B(bool gameA, int register, int[] positions)
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA);
        Assert.Equal(positions, Sweep(g, register, positions.Length));
    }

    [Fact]
    public void The_first_steps_come_after_one_period_right_and_1_23_periods_left()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        var period = g.En.GetMoveTime();
        Assert.Equal(0.8f, period, 3);
        var rightAt = -1f;
        var leftAt = -1f;
        var t = 0f;
        while (t < 1.2f)
        {
            g.Step();
            t += GameScene.Dt;
            if (rightAt < 0 && g.En.GetLightNum(0) != 6) rightAt = t;
            if (leftAt < 0 && g.En.GetLightNum(1) != 10) leftAt = t;
        }
        Assert.InRange(rightAt, period - 0.001f, period + 2 * GameScene.Dt);
        Assert.InRange(leftAt, period * 1.23f - 0.001f, period * 1.23f + 2 * GameScene.Dt);
        // Drawn as it moved: beam 5 shows, beam 6 is gone, and beam 9 replaces beam 10.
        Assert.False(g.Lit(Segment.Light5_1) || g.Lit(Segment.Spot5) || g.Lit(Segment.Player5));
        Assert.True(g.Lit(Segment.Light6_1) && g.Lit(Segment.Spot6));
        Assert.False(g.Lit(Segment.Light9) || g.Lit(Segment.Player6));
        Assert.True(g.Lit(Segment.Light10) && g.Lit(Segment.Spot8));
    }

    [Fact]
    public void A_long_frame_makes_one_step_and_starts_a_full_period()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        Assert.True(g.StepUntil(() => g.En.GetLightTimeLeft(0) <= 0.1f));
        Assert.Equal(6, g.En.GetLightNum(0));
        g.Host.Step(0.5f);
        Assert.Equal(5, g.En.GetLightNum(0));
        Assert.Equal(g.En.GetMoveTime(), g.En.GetLightTimeLeft(0), 4);
    }

    [Fact]
    public void The_right_light_on_5_and_the_left_on_7_share_Light5_2_which_stays_shown()
    {
        // The right light stays on 5; the left one goes up from 7 half a second into the game.
        using var g = new GameScene(lights: (new LightPlan(5), new LightPlan(7, Down: false, Factor: LightPlan.StepsAfter(0.5f))));
        g.Step();
        g.StartGame(gameA: true);
        Assert.Equal((5, 7), (g.En.GetLightNum(0), g.En.GetLightNum(1)));
        Assert.False(g.Lit(Segment.Light5_2));
        // The left light leaves 7; Light5_2 still belongs to the right beam.
        Assert.True(g.StepUntil(() => g.En.GetLightNum(1) == 8, seconds: 1f));
        Assert.False(g.Lit(Segment.Light5_2));
    }

    [Fact]
    public void A_catch_found_while_setting_up_is_not_reported()
    {
        // A panel whose beam at position 2 runs on onto the gate: the stage, drawn at the start of the game with the
        // right light standing there, puts Wrigg under that beam before any light has stepped.
        var root = ContentCopy.Make(c =>
        {
            var path = Path.Combine(c, "Scenes", "Moatrun.json");
            var scene = JsonNode.Parse(File.ReadAllText(path))!;
            var spot = FindObject(scene["objects"]!.AsArray(), "Spot2")!;
            foreach (var component in spot["components"]!.AsArray())
            {
                if ((string?)component!["type"] == "SegmentManager") component["fields"] = new JsonObject { ["child_R"] = "Player0" };
            }
            File.WriteAllText(path, scene.ToJsonString());
        });
        ContentCopy.Use(root, () =>
        {
            using var g = new GameScene(contentRoot: root, lights: (new LightPlan(2), new LightPlan(8)));
            g.Step();
            g.StartGame(gameA: true);
            Assert.True(g.Lit(Segment.Player0), "the beam did not reach the gate");
            g.Step();
            Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
            Assert.Equal(3, g.Gm.GetPlayerNum());
            Assert.Equal(0, g.SoundCount("miss"));
        });
    }

    private static JsonNode? FindObject(JsonArray objects, string name)
    {
        foreach (var o in objects)
        {
            if ((string?)o!["name"] == name) return o;
            if (o["children"] is JsonArray children && FindObject(children, name) is { } found) return found;
        }
        return null;
    }

    [Theory]
    [InlineData("GameAKey", 10)]
    [InlineData("GameBKey", 7)]
    public void The_record_display_draws_the_lights_at_their_start_and_never_moves_them(string key, int left)
    {
        using var g = new GameScene();
        g.Step();
        g.Host.PointerDown(key);
        g.Advance(3f);
        Assert.Equal(6, g.En.GetLightNum(0));
        Assert.Equal(left, g.En.GetLightNum(1));
        Assert.False(g.Lit(Segment.Light6_1));
        Assert.False(g.Lit(left == 10 ? Segment.Light10 : Segment.Light7_1));
    }
}
