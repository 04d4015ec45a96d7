using Moatrun.Bench;

// Frame cost benchmarks. Run in Release: dotnet run -c Release --project bench/Moatrun.Bench [engine|all]
var which = args.Length > 0 ? args[0] : "all";
Console.WriteLine($"Moatrun frame benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version})");
if (which is "all" or "engine") FrameMeter.Print(EngineIdle.Run());
return 0;
