using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Moatrun.Tests.Game;

/// <summary>
/// How a search light begins every game of a test: its start position, which way it first goes (down, towards the
/// lower positions, or up) and its factor on the level table's step time. The game reads it from the lights table,
/// as it reads the real one; a parked light has the table's largest factor, so it takes no step for many seconds.
/// </summary>
internal readonly record struct LightPlan(int Start, bool Down = true, float Factor = LightPlan.Parked)
{
    /// <summary>The largest factor the table takes: 16 s at the first level's 0.8 s.</summary>
    public const float Parked = 20f;

    /// <summary>A factor that makes the first step come after <paramref name="seconds"/> at the first level of Game A.</summary>
    public static float StepsAfter(float seconds) => seconds / 0.8f;
}

/// <summary>Copies of the game's content whose lights table begins the lights as a test wants; one per plan, kept for the run.</summary>
internal static class LightsContent
{
    private static readonly ConcurrentDictionary<(LightPlan, LightPlan), Lazy<string>> Made = new();

    static LightsContent()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var root in Made.Values)
            {
                if (!root.IsValueCreated) continue;
                try
                {
                    Directory.Delete(root.Value, true);
                }
                catch (IOException)
                {
                    // A copy left in the temporary folder is harmless.
                }
            }
        };
    }

    /// <summary>Both lights parked where they reach no square (right on 4, left on 8): a safe walk to the wall.</summary>
    public static readonly (LightPlan Right, LightPlan Left) Parked = (new LightPlan(4), new LightPlan(8));

    public static string For((LightPlan Right, LightPlan Left) plan)
        => Made.GetOrAdd(plan, p => new Lazy<string>(() => ContentCopy.Make(root => ApplyTo(root, p)))).Value;

    /// <summary>Writes the plan into the lights table of a copy the test already owns; returns the copy.</summary>
    public static string ApplyTo(string root, (LightPlan Right, LightPlan Left) plan)
    {
        var path = Path.Combine(root, "Tables", "Lights.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        var rows = doc["lights"]!.AsArray();
        Apply(rows[0]!, plan.Right);
        Apply(rows[1]!, plan.Left);
        File.WriteAllText(path, doc.ToJsonString());
        return root;
    }

    private static void Apply(JsonNode row, LightPlan plan)
    {
        row["periodFactor"] = plan.Factor;
        foreach (var mode in new[] { "gameA", "gameB" })
        {
            row[mode]!["start"] = plan.Start;
            row[mode]!["direction"] = plan.Down ? "down" : "up";
        }
    }
}
