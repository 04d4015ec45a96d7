using Moatrun.Bench;

// Frame cost benchmarks. Run in Release: dotnet run -c Release --project bench/Moatrun.Bench [engine|game|bot|all|window]
// "bot [games] [sharp|human]" plays Game A and B with characters 0, 1, 4 and 5.
// "window [seconds] [launches]" opens real windows (under xvfb-run -a on a machine without a display) and is not part
// of "all": CPU per minute at 60 Hz and launch to first frame against an empty Raylib window, then uncapped frames
// ("window-frames" runs only those). "soak [minutes]" runs the built program under random input for a long while and
// fails when its memory grows (needs Xvfb and xdotool, not a display of its own).
var which = args.Length > 0 ? args[0] : "all";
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
if (which is "window")
{
    // CPU at the shipped rate and the launch first, then the uncapped frames.
    var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
    var launches = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
    WindowCost.Run(seconds, launches);
    WindowFrames.Run();
}
if (which is "window-frames") WindowFrames.Run();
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
if (which is "empty-launch") return WindowCost.EmptyWindowLaunch();
return 0;
