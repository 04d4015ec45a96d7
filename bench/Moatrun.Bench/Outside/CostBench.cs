using System.Diagnostics;
using System.Globalization;

namespace Moatrun.Bench.Outside;

/// <summary>
/// What the game costs a player's machine, measured from outside its process against an empty Raylib window of
/// the same size: CPU time (all threads, from /proc) in every scene left idle and in Game A played with a step
/// every 12 frames, the time from launch to the first picture on the screen (the virtual display's own screen,
/// polled) with no caches and with the ones a first start left, resident memory after the start and after long
/// play, and the CPU of a frame drawn straight after the last as the window grows. Every ratio is taken within
/// its own round; the table gives the lowest, middle and highest of the rounds.
/// </summary>
public static class CostBench
{
    public sealed record Settings
    {
        public int Rounds { get; init; } = 3;

        /// <summary>Seconds of each CPU measurement, after <see cref="Warmup"/> seconds of settling.</summary>
        public double Seconds { get; init; } = 20;
        public double Warmup { get; init; } = 5;

        /// <summary>Minutes of Game A played in each round, CPU and memory measured over them.</summary>
        public double PlayMinutes { get; init; } = 10;

        /// <summary>Frames of each uncapped measurement, after as many again of settling.</summary>
        public int Frames { get; init; } = 1500;
        public bool Package { get; init; } = true;
        public bool DotnetRun { get; init; } = true;

        /// <summary>Only these parts (idle, play, launch, frames), for a quick look; the table needs all of them.</summary>
        public string[] Only { get; init; } = [];

        public bool Does(string part) => Only.Length == 0 || Only.Contains(part);

        public static Settings Parse(string[] args)
        {
            var s = new Settings();
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} takes a value");
                double Number() => double.Parse(Value(), CultureInfo.InvariantCulture);
                s = args[i] switch
                {
                    "--rounds" => s with { Rounds = (int)Number() },
                    "--seconds" => s with { Seconds = Number() },
                    "--warmup" => s with { Warmup = Number() },
                    "--play-minutes" => s with { PlayMinutes = Number() },
                    "--frames" => s with { Frames = (int)Number() },
                    "--no-package" => s with { Package = false },
                    "--no-dotnet-run" => s with { DotnetRun = false },
                    "--only" => s with { Only = Value().Split(',') },
                    _ => throw new ArgumentException($"unknown argument {args[i]} (cost [--rounds N] [--seconds S] [--warmup S] [--play-minutes M] [--frames N] [--no-package] [--no-dotnet-run] [--only idle,play,launch,frames])"),
                };
            }
            return s;
        }
    }

    public const int Width = 1280, Height = 720;

    /// <summary>The window sizes of the uncapped frames: half, the handheld's own, and twice.</summary>
    private static readonly (int W, int H)[] Sizes = [(640, 360), (1280, 720), (2560, 1440)];

    private const string Preferences = """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""";
    private const string LcdViewPreferences = """{ "ints": { "PLAYCOUNT": 1, "LCDVIEW": 1 }, "strings": {} }""";

    public static int Run(Settings settings)
    {
        var game = Programs.Game();
        var package = settings.Package && settings.Does("launch") ? Programs.LinuxPackage() : null;
        var root = Directory.CreateTempSubdirectory("moatrun-bench-cost-").FullName;
        var rounds = new List<Round>();
        try
        {
            using var screen = new ScreenServer(Sizes[^1].W, Sizes[^1].H);
            Console.WriteLine($"bench: virtual display {screen.Display} ({screen.Width}x{screen.Height}, software OpenGL); {settings.Rounds} rounds, "
                + $"{settings.Seconds:F0} s measured after {settings.Warmup:F0} s, {settings.PlayMinutes:0.#} min of play a round");
            for (var r = 1; r <= settings.Rounds; r++)
            {
                var round = new Round(r, screen, settings, root, game, package);
                round.Measure();
                rounds.Add(round);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        if (settings.Only.Length == 0) Table.Print(rounds, settings, package != null);
        return 0;
    }

    /// <summary>One round: every figure once, each ratio against the floors of the same round.</summary>
    internal sealed class Round(int number, ScreenServer screen, Settings settings, string root, Programs.Program game, Programs.Program? package)
    {
        public readonly Dictionary<string, double> Figures = [];
        private readonly string folder = Directory.CreateDirectory(Path.Combine(root, "round" + number)).FullName;
        private readonly Programs.Program empty = Programs.Bench();
        private int runs;

        public void Measure()
        {
            Console.WriteLine($"round {number}:");
            // The floors first and last, to see that the machine kept its pace meanwhile.
            if (settings.Does("idle") || settings.Does("play"))
            {
                Idle("empty.busy", empty, ["empty-window", "busy", $"{Width}x{Height}"], null);
                Idle("empty.still", empty, ["empty-window", "still", $"{Width}x{Height}"], null);
            }
            // A new player's first start makes every picture from its SVG; the starts after it find them on disk,
            // as the idle runs and the play do once the round's caches are filled.
            if (settings.Does("idle")) FirstStart("title.first", Preferences);
            if (settings.Does("idle") || settings.Does("play")) Prime();
            if (settings.Does("idle"))
            {
                Idle("title", game, [], Preferences);
                Idle("options", game, ["--scene", "Option"], Preferences);
                Idle("manual", game, ["--scene", "Moatrun_Manual"], Preferences);
                Idle("clock", game, ["--scene", "Moatrun"], Preferences);
                Idle("lcdview", game, ["--scene", "Moatrun"], LcdViewPreferences);
            }
            if (settings.Does("play")) Play();
            if (settings.Does("idle") || settings.Does("play")) Idle("empty.busy2", empty, ["empty-window", "busy", $"{Width}x{Height}"], null);
            if (settings.Does("launch")) Launches();
            if (settings.Does("frames")) Frames();
        }

        private string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(folder, $"{++runs:D2}-{name}")).FullName;

        /// <summary>The environment of a run: caches of its own (warm, shared by the round's idle runs).</summary>
        private Dictionary<string, string> Env(string? cache = null, string? shaders = null) => new()
        {
            ["XDG_CACHE_HOME"] = cache ?? Path.Combine(folder, "cache"),
            ["MESA_SHADER_CACHE_DIR"] = shaders ?? Path.Combine(folder, "shaders"),
        };

        private List<string> GameArgs(IEnumerable<string> args, string? preferences, string name)
        {
            var data = NewFolder(name);
            if (preferences != null) File.WriteAllText(Path.Combine(data, "preferences.json"), preferences);
            return [.. args, "--data-dir", data];
        }

        private void Idle(string name, Programs.Program program, string[] args, string? preferences)
        {
            var all = program.IsGame ? GameArgs(args, preferences, name) : [.. args];
            screen.WaitUntilBlack();
            using var child = program.Start(all, screen.Display, Env());
            Thread.Sleep(TimeSpan.FromSeconds(settings.Warmup));
            Figures[name + ".rss"] = child.ResidentMegabytes();
            Figures[name] = child.CpuPerSecond(TimeSpan.FromSeconds(settings.Seconds));
            Console.WriteLine($"  {name,-12} {Figures[name],7:F4} CPU s/s   {Figures[name + ".rss"],6:F0} MB after start");
        }

        /// <summary>Resident memory after the game's very first start (no caches), on the title.</summary>
        private void FirstStart(string name, string preferences)
        {
            var folder = NewFolder(name + "-caches");
            screen.WaitUntilBlack();
            using var child = game.Start(GameArgs([], preferences, name), screen.Display, Env(Path.Combine(folder, "cache"), Path.Combine(folder, "shaders")));
            Thread.Sleep(TimeSpan.FromSeconds(settings.Warmup));
            Figures[name + ".rss"] = child.ResidentMegabytes();
            Console.WriteLine($"  {name,-12} {"",7}            {Figures[name + ".rss"],6:F0} MB after start, no caches");
        }

        /// <summary>
        /// Fills the round's caches (the pictures on disk, the GL driver's shaders) as a player's first run of each
        /// scene does: four seconds of each, enough for the pictures made in the background too.
        /// </summary>
        private void Prime()
        {
            foreach (var (scene, preferences) in new[] { ("HS_Title", Preferences), ("Option", Preferences), ("Moatrun_Manual", Preferences), ("Moatrun", Preferences), ("Moatrun", LcdViewPreferences) })
            {
                screen.WaitUntilBlack();
                using var child = game.Start(GameArgs(["--scene", scene, "--frames", "240"], preferences, "prime"), screen.Display, Env());
                if (!child.WaitForExit(TimeSpan.FromSeconds(60))) throw new TimeoutException($"the game did not end after its frames on {scene}");
            }
        }

        /// <summary>Game A with a player's steady hand, from the keyboard of the virtual display.</summary>
        private void Play()
        {
            screen.WaitUntilBlack();
            using var child = game.Start(GameArgs(["--scene", "Moatrun"], Preferences, "play"), screen.Display, Env());
            using var keys = new XInput(screen.Display);
            // The window opens in the middle of the screen; keys go to the window under the pointer.
            keys.MovePointer(screen.Width / 2, screen.Height / 2);
            using var stop = new CancellationTokenSource();
            var hand = new Thread(() => Hand(keys, stop.Token)) { IsBackground = true, Name = "bench: player's hand" };
            Thread.Sleep(2000);
            hand.Start();
            try
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, settings.Warmup - 2)));
                Figures["play.rss0"] = child.ResidentMegabytes();
                Figures["play"] = child.CpuPerSecond(TimeSpan.FromMinutes(settings.PlayMinutes));
                Figures["play.rss"] = child.ResidentMegabytes();
            }
            finally
            {
                stop.Cancel();
                hand.Join();
            }
            Console.WriteLine($"  {"play",-12} {Figures["play"],7:F4} CPU s/s   {Figures["play.rss0"],6:F0} MB after start, {Figures["play.rss"],6:F0} MB after {settings.PlayMinutes:0.#} min");
        }

        /// <summary>
        /// Taps as a player does: a key held for three frames, a step every 12 frames (five a second), eight to the
        /// left and eight back, and GAME A every three seconds instead of a step, which starts a new game when the
        /// last one has ended and does nothing while one runs.
        /// </summary>
        private static void Hand(XInput keys, CancellationToken stop)
        {
            var clock = Stopwatch.StartNew();
            var period = TimeSpan.FromSeconds(PlayDriver.StepFrames / 60.0);
            for (long i = 0; !stop.IsCancellationRequested; i++)
            {
                var key = i % 15 == 0 ? "1" : PlayDriver.Walk[(int)(i % PlayDriver.Walk.Length)] == 'R' ? "d" : "a";
                keys.Key(key, down: true);
                Thread.Sleep(50);
                keys.Key(key, down: false);
                var next = period * (i + 1) - clock.Elapsed;
                if (next > TimeSpan.Zero) stop.WaitHandle.WaitOne(next);
            }
        }

        private void Launches()
        {
            var emptyArgs = new[] { "empty-window", "launch", $"{Width}x{Height}" };
            Launch("launch.empty", empty, emptyArgs);
            Launch("launch.game", game, []);
            if (package != null) Launch("launch.package", package, []);
            if (settings.DotnetRun && Programs.DotnetRun() is { } run)
            {
                // The SDK's share: `dotnet run` against the program it builds and runs, started directly, both warm.
                var data = NewFolder("dotnet-run");
                var direct = Programs.DebugGame();
                var env = Env(Path.Combine(data, "cache"), Path.Combine(data, "shaders"));
                FirstPicture(run, ["--frames", "60", "--data-dir", data], env);
                Figures["launch.dotnet-run"] = FirstPicture(run, ["--frames", "60", "--data-dir", data], env);
                Figures["launch.debug"] = FirstPicture(direct, ["--frames", "60", "--data-dir", data], env);
                Console.WriteLine($"  {"dotnet run",-12} {Figures["launch.dotnet-run"],7:F3} s to the first picture, the program it runs {Figures["launch.debug"],6:F3} s");
            }
        }

        /// <summary>A launch with no caches (a new player's first start: ours and the GL driver's), then one with what it left.</summary>
        private void Launch(string name, Programs.Program program, string[] args)
        {
            var data = NewFolder(name);
            var env = Env(Path.Combine(data, "cache"), Path.Combine(data, "shaders"));
            // The game runs three seconds, long enough to keep what its start made for the next one.
            var all = program.IsGame ? [.. args, "--frames", "180", "--data-dir", data, "--verbose"] : args;
            Figures[name + ".cold"] = FirstPicture(program, all, env);
            Figures[name + ".warm"] = FirstPicture(program, all, env);
            Console.WriteLine($"  {name,-16} {Figures[name + ".cold"],6:F3} s cold, {Figures[name + ".warm"],6:F3} s warm, to the first picture on the screen");
        }

        private double FirstPicture(Programs.Program program, IEnumerable<string> args, Dictionary<string, string> env)
        {
            screen.WaitUntilBlack();
            using var child = program.Start(args, screen.Display, env);
            double seconds;
            while (true)
            {
                if (screen.ShowsAnything())
                {
                    seconds = Stopwatch.GetElapsedTime(child.Started).TotalSeconds;
                    break;
                }
                if (child.HasExited) throw new InvalidOperationException($"{program.Name} ended before it showed anything:\n{child.Errors}");
                if (Stopwatch.GetElapsedTime(child.Started) > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{program.Name} showed nothing within 60 s");
                Thread.Sleep(1);
            }
            if (!child.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"{program.Name} did not end after its frames");
            // The game's own account of its start, beside what was seen.
            foreach (var line in child.Errors.Split('\n'))
                if (line.Contains("first frame on screen", StringComparison.Ordinal) || line.Contains("start: ", StringComparison.Ordinal))
                    Console.WriteLine($"    seen {seconds:F3} s; {line.Trim()}");
            return seconds;
        }

        /// <summary>Uncapped frames at each size: the empty window's, then the game's, CPU per frame.</summary>
        private void Frames()
        {
            var cache = NewFolder("frames-cache");
            foreach (var (w, h) in Sizes)
            {
                var size = $"{w}x{h}";
                Figures[$"frames.empty.{size}"] = FrameCpu(empty, ["empty-window", "frames", size, settings.Frames.ToString(CultureInfo.InvariantCulture), settings.Frames.ToString(CultureInfo.InvariantCulture)], null);
                Figures[$"frames.game.{size}"] = FrameCpu(empty, ["game-frames", size, settings.Frames.ToString(CultureInfo.InvariantCulture), settings.Frames.ToString(CultureInfo.InvariantCulture), cache], $"frames.game.{size}");
                Console.WriteLine($"  frames {size,-10} empty {Figures[$"frames.empty.{size}"] * 1e3,6:F3} ms CPU, game {Figures[$"frames.game.{size}"] * 1e3,6:F3} ms CPU a frame "
                    + $"({Figures[$"frames.game.{size}.bytes"]:F2} bytes a frame, {Figures[$"frames.game.{size}.allocating"]:F0} frames allocated, at most {Figures[$"frames.game.{size}.most"]:F0} bytes)");
            }
        }

        private double FrameCpu(Programs.Program program, string[] args, string? allocations)
        {
            screen.WaitUntilBlack();
            using var child = program.Start(args, screen.Display, Env());
            child.WaitForLine("mark start", TimeSpan.FromSeconds(120));
            var cpu0 = child.CpuSeconds();
            var end = child.WaitForLine("mark end", TimeSpan.FromSeconds(300)).Split(' ');
            var cpu1 = child.CpuSeconds();
            if (allocations != null)
            {
                Figures[allocations + ".bytes"] = double.Parse(end[2], CultureInfo.InvariantCulture) / settings.Frames;
                Figures[allocations + ".allocating"] = double.Parse(end[3], CultureInfo.InvariantCulture);
                Figures[allocations + ".most"] = double.Parse(end[4], CultureInfo.InvariantCulture);
            }
            child.WaitForExit(TimeSpan.FromSeconds(30));
            return (cpu1 - cpu0) / settings.Frames;
        }
    }
}
