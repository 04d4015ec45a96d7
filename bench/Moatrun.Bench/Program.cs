using Moatrun.Bench;

// Frame cost benchmarks. Run in Release: dotnet run -c Release --project bench/Moatrun.Bench [engine|game|bot|all|window]
// "window" opens real windows (under xvfb-run -a on a machine without a display) and is not part of "all".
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
    foreach (var c in new[] { 0, 5 })
    {
        GameBot.Print(GameBot.Play(gameA: true, c, games: 5, seed: 1));
        GameBot.Print(GameBot.Play(gameA: false, c, games: 5, seed: 1));
    }
}
if (which is "window") WindowFrames.Run();
return 0;
