using System.Diagnostics;
using System.Globalization;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Host;
using Raylib_cs;

namespace Moatrun.Bench;

/// <summary>
/// What the game costs a player's machine, against an empty Raylib window of the same size in the same run: CPU
/// time per minute at the shipped 60 Hz (every thread of the process, the software renderer's included), and the
/// time from launch to the first frame on screen with no picture cache (cold) and with the one its last start left
/// (warm), for the built program and for the handed-out Linux build.
/// </summary>
public static class WindowCost
{
    public const int Width = WindowFrames.Width, Height = WindowFrames.Height;
    private const double WarmupSeconds = 2;

    /// <summary>CPU seconds per minute of an empty window at 60 Hz: clear, present.</summary>
    public static double EmptyWindowCpu(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Moatrun bench: empty window");
        Raylib.SetTargetFPS(DesktopHost.TargetFps);
        var meter = new CpuMeter(seconds);
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.EndDrawing();
                if (meter.Tick()) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return meter.PerMinute;
    }

    /// <summary>CPU seconds per minute of the game scene at its own rate, in clock mode or in a game kept going.</summary>
    public static double GameCpu(double seconds, bool play, bool oldLook)
    {
        var meter = new CpuMeter(seconds);
        var code = GameWindow.Run(play, oldLook, _ => meter.Tick());
        if (code != 0 || !meter.Done) throw new InvalidOperationException($"the game's window run ended with {code} before the measured time was over");
        return meter.PerMinute;
    }

    /// <summary>CPU time of the process over a stretch of wall time after a warm-up.</summary>
    private sealed class CpuMeter(double seconds)
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private bool started;
        private double startWall;
        private TimeSpan startCpu, cpu;

        public bool Done { get; private set; }
        public double PerMinute => cpu.TotalSeconds / seconds * 60;

        public bool Tick()
        {
            if (Done) return true;
            var now = clock.Elapsed.TotalSeconds;
            if (!started && now >= WarmupSeconds)
            {
                started = true;
                startWall = now;
                startCpu = Process.GetCurrentProcess().TotalProcessorTime;
            }
            else if (started && now - startWall >= seconds)
            {
                cpu = Process.GetCurrentProcess().TotalProcessorTime - startCpu;
                seconds = now - startWall;
                Done = true;
            }
            return Done;
        }
    }

    /// <summary>Run as a child by <see cref="Launches"/>: an empty window's first frame, timed as the game times its own.</summary>
    public static int EmptyWindowLaunch()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Moatrun bench: empty window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine($"first frame on screen {(DateTime.Now - self.StartTime).TotalSeconds.ToString("F3", CultureInfo.InvariantCulture)} s after launch");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Median seconds from launch to the first frame of the empty window and of each build of the game, cold and warm.</summary>
    public sealed record LaunchTimes(double Empty, double Cold, double Warm, double? PackageCold, double? PackageWarm);

    /// <summary>
    /// Launches taken in turns: the empty window, the built program (run by the SDK's host, as `dotnet run` does),
    /// and, on Linux, the handed-out build (self-contained, compiled ahead of time), each cold and then warm.
    /// </summary>
    public static LaunchTimes Launches(int runs)
    {
        var game = GameDll();
        var bench = typeof(WindowCost).Assembly.Location;
        var package = OperatingSystem.IsLinux() ? LinuxPackage() : null;
        var empty = new List<double>();
        var cold = new List<double>();
        var warm = new List<double>();
        var packageCold = new List<double>();
        var packageWarm = new List<double>();
        var root = Directory.CreateTempSubdirectory("moatrun-bench-launch-").FullName;
        string[] gameArgs = ["--scene", SceneNames.Game, "--frames", "2", "--verbose"];
        try
        {
            // Taken in turns, so that a machine that slows down meanwhile slows all of them alike.
            for (var i = 0; i < runs; i++)
            {
                empty.Add(FirstFrame("dotnet", ["exec", bench, "empty-launch"], null, root));
                var cache = Path.Combine(root, "cache" + i);
                cold.Add(FirstFrame("dotnet", ["exec", game, .. gameArgs], cache, root));
                warm.Add(FirstFrame("dotnet", ["exec", game, .. gameArgs], cache, root));
                if (package == null) continue;
                var packageCache = Path.Combine(root, "package-cache" + i);
                packageCold.Add(FirstFrame(package, gameArgs, packageCache, root));
                packageWarm.Add(FirstFrame(package, gameArgs, packageCache, root));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return new LaunchTimes(Median(empty), Median(cold), Median(warm),
            package == null ? null : Median(packageCold), package == null ? null : Median(packageWarm));
    }

    /// <summary>
    /// The handed-out Linux build's program, made now from the sources by tools/package.sh in the bench's own folder
    /// (a few seconds when little changed since the last bench). Null, with the reason, when it cannot be made.
    /// </summary>
    private static string? LinuxPackage()
    {
        var repo = RepositoryRoot();
        if (repo == null)
        {
            Console.WriteLine("bench: the sources are not beside the bench; the handed-out build is left out");
            return null;
        }
        var folder = Path.Combine(Path.GetDirectoryName(typeof(WindowCost).Assembly.Location)!, "package");
        Console.WriteLine("bench: making the handed-out Linux build for its launch figures (tools/package.sh linux-x64) ...");
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = repo };
        psi.ArgumentList.Add(Path.Combine(repo, "tools", "package.sh"));
        psi.ArgumentList.Add("linux-x64");
        psi.Environment["MOATRUN_PACKAGE_DIR"] = folder;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start tools/package.sh");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine($"bench: tools/package.sh failed ({p.ExitCode}); the handed-out build is left out:\n{output.Result}{errors}");
            return null;
        }
        var programs = Directory.GetFiles(folder, "Moatrun", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(Path.GetDirectoryName(f)!).EndsWith("-linux-x64", StringComparison.Ordinal)).ToArray();
        return programs.Length == 1 ? programs[0] : throw new InvalidOperationException("tools/package.sh made no single Linux program under " + folder);
    }

    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "package.sh"))) return d.FullName;
        return null;
    }

    private static double FirstFrame(string program, string[] args, string? cache, string root)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(root, "data"));
        if (cache != null)
        {
            psi.Environment["XDG_CACHE_HOME"] = cache;
            // The game's cache starts empty, but the GL driver's compiled shaders stay where the machine keeps them,
            // as they are for the empty window: a software renderer compiling its shaders afresh is not the game's
            // start. (Mesa keeps them under this folder, in mesa_shader_cache.)
            psi.Environment["MESA_SHADER_CACHE_DIR"] = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") is { Length: > 0 } own
                ? own
                : Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        const string Mark = "first frame on screen ";
        var at = errors.IndexOf(Mark, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"{string.Join(' ', args.Take(2))} did not say when its first frame was up:\n{errors}");
        var rest = errors[(at + Mark.Length)..];
        return double.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    private static string GameDll()
    {
        foreach (var a in typeof(WindowCost).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            var m = (System.Reflection.AssemblyMetadataAttribute)a;
            if (m.Key == "GameDll" && m.Value != null && File.Exists(m.Value)) return Path.GetFullPath(m.Value);
        }
        throw new FileNotFoundException("the game program is not built beside the bench");
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    public static void Run(double seconds, int launches)
    {
        var empty = EmptyWindowCpu(seconds);
        Print("empty Raylib window (clear, present)", empty, empty);
        Print("game scene, clock mode", GameCpu(seconds, play: false, oldLook: false), empty);
        Print("game scene, Game A play", GameCpu(seconds, play: true, oldLook: false), empty);
        Print("game scene, Game A play, old-LCD look, reflector", GameCpu(seconds, play: true, oldLook: true), empty);
        var again = EmptyWindowCpu(seconds);
        Print("empty Raylib window again", again, empty);
        Console.WriteLine($"CPU time per minute at {DesktopHost.TargetFps} Hz, {Width}x{Height}, {seconds:F0} s measured after {WarmupSeconds:F0} s; ratios against the first empty window");

        var t = Launches(launches);
        var e = t.Empty;
        Console.WriteLine($"{"launch to first frame, empty Raylib window",-52} {e,6:F3} s (1.00x)");
        Console.WriteLine($"{"launch to first frame, built program, cold (no cache)",-52} {t.Cold,6:F3} s ({t.Cold / e,4:F2}x)");
        Console.WriteLine($"{"launch to first frame, built program, warm",-52} {t.Warm,6:F3} s ({t.Warm / e,4:F2}x)");
        if (t.PackageCold is { } pc && t.PackageWarm is { } pw)
        {
            Console.WriteLine($"{"launch to first frame, handed-out build, cold",-52} {pc,6:F3} s ({pc / e,4:F2}x)");
            Console.WriteLine($"{"launch to first frame, handed-out build, warm",-52} {pw,6:F3} s ({pw / e,4:F2}x)");
        }
        Console.WriteLine($"medians of {launches} launches each, taken in turns; the built program runs under the SDK's host as");
        Console.WriteLine("`dotnet run` does, the handed-out build is tools/package.sh's (self-contained, compiled ahead of time)");
    }

    private static void Print(string name, double cpuPerMinute, double empty)
        => Console.WriteLine($"{name,-52} cpu {cpuPerMinute,6:F2} s/min ({cpuPerMinute / 60:P0} of a core, {cpuPerMinute / empty,4:F2}x)");
}
