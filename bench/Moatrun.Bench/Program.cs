using Moatrun.Bench;
using Moatrun.Bench.Outside;

// Run in Release: dotnet run -c Release --project bench/Moatrun.Bench [engine|game|bot|all|cost|soak]
// "engine", "game", "all": the frame's time and bytes headless; "bot [games] [sharp|human]" plays Game A and B with
// characters 0, 1, 4 and 5.
// "cost [--rounds N] [--seconds S] [--play-minutes M] ...": what the game costs a player's machine, measured from
// outside its process against an empty Raylib window (needs Xvfb and software OpenGL; see Outside/CostBench.cs).
// "empty-window" and "game-frames" are the children that one starts.
// "soak [minutes]" runs the built program under random input for a long while and fails when its memory grows
// (needs Xvfb and xdotool, not a display of its own).
var which = args.Length > 0 ? args[0] : "all";
switch (which)
{
    case "empty-window": return EmptyWindow.RunChild(args);
    case "game-frames": return WindowFrames.RunChild(args);
    case "cost": return CostBench.Run(CostBench.Settings.Parse(args[1..]));
}
Console.WriteLine($"Moatrun frame benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
if (which is "all" or "engine") FrameMeter.Print(EngineIdle.Run());
if (which is "all" or "game")
{
    FrameMeter.Print(GameFrames.ClockMode());
    FrameMeter.Print(GameFrames.Play(gameA: true));
    FrameMeter.Print(GameFrames.Play(gameA: false));
}
if (which is "all" or "bot")
{
    var games = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3;
    var style = args.Length > 2 && args[2] == "sharp" ? GameBot.Style.Sharp : GameBot.Style.Human;
    Console.WriteLine($"bot: reaction margin {style.ReactionSeconds:F2} s, a step per {style.StepGapSeconds:F2} s, a counted push per {style.PushGapSeconds:F2} s");
    foreach (var c in new[] { 0, 1, 4, 5 })
    {
        var modes = args.Length > 3 ? args[3] : "AB";
        if (modes.Contains('A')) GameBot.Print(GameBot.Play(gameA: true, c, games, seed: 1, style));
        if (modes.Contains('B')) GameBot.Print(GameBot.Play(gameA: false, c, games, seed: 1, style));
    }
}
if (which is "soak")
{
    // "soak [minutes] [round-seconds] [seed] [table]": the built program under random input across every scene,
    // on a virtual display of its own; fails when its memory grows past the first rounds (see Soak.cs).
    var minutes = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
    var round = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60;
    var seed = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount & 0xffff;
    var warmup = Math.Max(2, (int)Math.Round(minutes * 60 / round / 10));
    return Soak.Run(minutes, round, seed, warmup, args.Length > 4 ? args[4] : null);
}
return 0;
