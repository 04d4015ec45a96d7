/*
 * Turns the measured rounds into a Markdown report on the console. Print lists the rows as keys
 * into each round's Figures, then writes a line per row, the frame-growth lines and the closing
 * notes. Cell looks a key up in every round and hands the values to Spread, which sorts and
 * formats them, while Met judges the ratios against the row's target. Nothing is kept between
 * calls.
 */
using System.Globalization;

namespace Moatrun.Bench.Outside;

/// <summary>The rounds' figures as one Markdown table: lowest / middle / highest of the rounds in every cell.</summary>
internal static class Table
{
    /// <summary>
    /// Floor, Still and Game are keys into a round's Figures. Floor is the divisor of the ratio, so
    /// a row needs one despite the nullable type; a null Still only leaves its cell blank. Target
    /// is the highest ratio that still counts as met, and Format applies to the figures, not to the
    /// ratio.
    /// </summary>
    private sealed record Row(string Name, string Unit, string? Floor, string? Still, string Game, double Target, string Format = "F3");

    /// <summary>
    /// Needs at least one round, since Spread indexes into the sorted values.
    /// </summary>
    public static void Print(List<CostBench.Round> rounds, CostBench.Settings settings, bool package)
    {
        var minutes = settings.PlayMinutes.ToString("0.#", CultureInfo.InvariantCulture);
        var rows = new List<Row>
        {
            new("title, idle", "CPU s/s", "empty.busy", "empty.still", "title", 0.05),
            new("options, idle", "CPU s/s", "empty.busy", "empty.still", "options", 0.05),
            new("manual, idle", "CPU s/s", "empty.busy", "empty.still", "manual", 0.05),
            new("game scene, clock mode", "CPU s/s", "empty.busy", "empty.still", "clock", 0.10),
            new("LCD view, clock mode", "CPU s/s", "empty.busy", "empty.still", "lcdview", 0.10),
            new("Game A, a step every 12 frames", "CPU s/s", "empty.busy", "empty.still", "play", 0.50),
            new("launch to first picture, built program, cold", "s", "launch.empty.cold", null, "launch.game.cold", 2.0),
            new("same, warm", "s", "launch.empty.warm", null, "launch.game.warm", 1.2),
        };
        if (package)
        {
            // These rows divide by the same empty-window launches as the built program's, so the
            // two sets of ratios compare directly.
            rows.Add(new("launch to first picture, handed-out build, cold", "s", "launch.empty.cold", null, "launch.package.cold", 2.0));
            rows.Add(new("same, warm", "s", "launch.empty.warm", null, "launch.package.warm", 1.2));
        }
        rows.Add(new("resident memory after start (title)", "MB", "empty.busy.rss", null, "title.rss", 1.5, "F0"));
        rows.Add(new("same, a new player's first start (no caches)", "MB", "empty.busy.rss", null, "title.first.rss", 1.5, "F0"));
        rows.Add(new($"resident memory after {minutes} min of play", "MB", "empty.busy.rss", null, "play.rss", 1.5, "F0"));

        Console.WriteLine();
        Console.WriteLine($"What the game costs, {rounds.Count} rounds (lowest / middle / highest of the rounds; each ratio within its own round):");
        Console.WriteLine();
        Console.WriteLine("| | unit | empty window, clears every frame | empty window, draws on change | the game | ratio | target | met |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
        {
            // Dividing inside each round means the middle ratio need not be the ratio of the
            // middles: game 2, 3, 10 over floor 1, 3, 5 gives ratios 2, 1, 2 with middle 2, though
            // the middles are 3 and 3.
            var ratios = rounds.Select(x => x.Figures[r.Game] / x.Figures[r.Floor!]).ToList();
            // Met gets the unrounded ratios, so 1.204 prints as 1.20x and still misses a target of
            // 1.2.
            Console.WriteLine($"| {r.Name} | {r.Unit} | {Cell(rounds, r.Floor, r.Format)} | {Cell(rounds, r.Still, r.Format)} | {Cell(rounds, r.Game, r.Format)} "
                + $"| {Spread(ratios, "F2")}x | <= {r.Target.ToString("0.0#", CultureInfo.InvariantCulture)}x | {Met(ratios, r.Target)} |");
        }
        // Frame cost as the window grows: the growth from the smallest size to the largest, against the empty window's.
        var sizes = new[] { "640x360", "1280x720", "2560x1440" };
        var emptyGrowth = rounds.Select(x => x.Figures[$"frames.empty.{sizes[^1]}"] / x.Figures[$"frames.empty.{sizes[0]}"]).ToList();
        var gameGrowth = rounds.Select(x => x.Figures[$"frames.game.{sizes[^1]}"] / x.Figures[$"frames.game.{sizes[0]}"]).ToList();
        // The index pairs both growths of one round, as both lists keep the order of rounds. A
        // game going from 5 to 15 ms (3x) while the empty window goes from 2 to 8 ms (4x) gives
        // 0.75, which meets the target of 1.
        var steeper = rounds.Select((x, i) => gameGrowth[i] / emptyGrowth[i]).ToList();
        Console.WriteLine($"| uncapped frame, {sizes[0]} -> {sizes[^1]} (16x the pixels) | growth | {Spread(emptyGrowth, "F1")}x | | {Spread(gameGrowth, "F1")}x "
            + $"| {Spread(steeper, "F2")}x | <= 1x the empty window's | {Met(steeper, 1.0)} |");
        // The factor 1e3 turns seconds into milliseconds for the cells; the ratio needs no scaling
        // because it would cancel out.
        foreach (var s in sizes)
            Console.WriteLine($"| uncapped frame, {s} | CPU ms | {Cell(rounds, $"frames.empty.{s}", "F3", 1e3)} | | {Cell(rounds, $"frames.game.{s}", "F3", 1e3)} "
                + $"| {Spread(rounds.Select(x => x.Figures[$"frames.game.{s}"] / x.Figures[$"frames.empty.{s}"]).ToList(), "F2")}x | | |");
        Console.WriteLine();
        // The worst value over all rounds and sizes; this maximum and the next may come from
        // different runs.
        var bytes = rounds.Max(x => sizes.Max(s => x.Figures[$"frames.game.{s}.bytes"]));
        var allocating = rounds.Max(x => sizes.Max(s => x.Figures[$"frames.game.{s}.allocating"]));
        Console.WriteLine($"Allocated by the game's uncapped frames: at most {bytes:F2} bytes a frame on the mean, {allocating:F0} frames of {settings.Frames} that allocated at all.");
        if (rounds.All(x => x.Figures.ContainsKey("launch.dotnet-run")))
        {
            // Subtracted round by round, so this spread need not equal the difference of the two
            // spreads printed beside it.
            var sdk = rounds.Select(x => x.Figures["launch.dotnet-run"] - x.Figures["launch.debug"]).ToList();
            Console.WriteLine($"`dotnet run --project src/Moatrun`, to the first picture: {Cell(rounds, "launch.dotnet-run", "F2")} s, "
                + $"of which the SDK's own (against the program it runs, started directly: {Cell(rounds, "launch.debug", "F2")} s): {Spread(sdk, "F2")} s.");
        }
        Console.WriteLine($"CPU: all threads of the process, from /proc/PID/stat, {settings.Seconds:F0} s after {settings.Warmup:F0} s of settling "
            + $"({minutes} min for play); the game's 60 Hz and the empty windows' are paced alike. Launch: from starting the program to the first "
            + "pixel on the virtual screen that is not black (the empty window's first frame is grey), cold with no picture cache and no GL shader cache.");
    }

    private static string Cell(List<CostBench.Round> rounds, string? key, string format, double scale = 1)
        => key == null ? "" : Spread(rounds.Select(x => x.Figures[key] * scale).ToList(), format);

    private static string Spread(List<double> values, string format)
    {
        var sorted = values.OrderBy(v => v).ToList();
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        // With an even count the middle is the upper of the two central values, not their mean: of
        // four values, the third.
        return sorted.Count == 1 ? F(sorted[0]) : $"{F(sorted[0])} / {F(sorted[sorted.Count / 2])} / {F(sorted[^1])}";
    }

    private static string Met(List<double> ratios, double target)
    {
        // A ratio equal to the target counts as met, and NaN from 0 / 0 does not. Ratios 1.1, 1.2
        // and 1.3 against 1.2 give "2 of 3 rounds".
        var met = ratios.Count(r => r <= target);
        return met == ratios.Count ? "yes" : met == 0 ? "no" : $"{met} of {ratios.Count} rounds";
    }
}
