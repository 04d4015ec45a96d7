using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Moatrun.Bench;

/// <summary>
/// A long run of the built program in a window of a virtual display of its own, driven from outside as a player
/// (or a monkey) would: every scene and overlay in turn (the title and its character window, the options, the
/// manual, the boards' screen, the game scene and its LCD view, the house advert, the quit question, the manual
/// opened from the game) with random keys, held keys, clicks and held clicks, while the window is resized to
/// random sizes and now and then put in and out of fullscreen. After each round the window is put back to the
/// title at 1280 x 720, left still for a few seconds, and what the process holds is read: its resident set from
/// /proc, and the .NET heap, the C heap and the textures from the game's own memory report (SIGUSR1, see
/// MemoryReport.cs). The run fails when these grow past the first rounds by more than a few MB an hour.
/// </summary>
public static class Soak
{
    public const int ScreenWidth = 1920, ScreenHeight = 1080;
    public const int RestWidth = 1280, RestHeight = 720;

    /// <summary>
    /// Growth an hour, fitted over the rounds after the first, that fails the run (exit code 1); a run that shows no
    /// growth but is too short to rule this much out ends with 3, a flat one with 0.
    /// </summary>
    public const double LimitMbPerHour = 5;

    /// <param name="minutes">How long the whole run lasts.</param>
    /// <param name="roundSeconds">How long a round lasts, the rest at its end included.</param>
    /// <param name="warmupRounds">Rounds before the fit: the first visits make what every later one reuses.</param>
    public static int Run(double minutes, double roundSeconds, int seed, int warmupRounds, string? table)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("soak: runs on Linux only (/proc, Xvfb, xdotool)");
            return 2;
        }
        var xdotool = Which("xdotool") ?? throw new InvalidOperationException("soak: xdotool is not there (Debian package xdotool)");
        var xvfb = Which("Xvfb") ?? throw new InvalidOperationException("soak: Xvfb is not there (Debian package xvfb)");
        var root = Directory.CreateTempSubdirectory("moatrun-soak-").FullName;
        Console.WriteLine($"soak: {minutes:F0} min in rounds of {roundSeconds:F0} s, seed {seed}, working in {root}");
        using var display = new OwnDisplay(xvfb, ScreenWidth, ScreenHeight);
        var x = new Xdo(xdotool, display.Name);
        using var game = SoakGame.Start(root, display.Name);
        // Stopped from outside (Ctrl+C, a timeout's SIGTERM), the game and the display go with the soak.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            game.Dispose();
            display.Dispose();
        };
        var window = x.FindWindowOf(game.Pid, TimeSpan.FromSeconds(30));
        var rows = new List<Row>();
        var writer = table != null ? new StreamWriter(table, append: false) { AutoFlush = true } : null;
        var clock = Stopwatch.StartNew();
        try
        {
            var walk = new Walk(x, game, window, new Random(seed));
            walk.Rest();
            Console.WriteLine(Header);
            writer?.WriteLine("round\tminutes\trss_kb\tanon_kb\tmalloc_arena_kb\tmalloc_mapped_kb\tmalloc_used_kb\tarenas\tgc_committed_kb\tgc_heap_kb\ttexture_kb\tatlas_pages\tthreads\tvisited");
            var first = game.Measure(0) with { Minutes = clock.Elapsed.TotalMinutes };
            Print(first, writer);
            rows.Add(first);
            for (var round = 1; clock.Elapsed.TotalMinutes < minutes; round++)
            {
                var visited = walk.Round(TimeSpan.FromSeconds(roundSeconds));
                var row = game.Measure(round) with { Minutes = clock.Elapsed.TotalMinutes, Visited = visited };
                rows.Add(row);
                Print(row, writer);
            }
            walk.Screenshot();
            Console.WriteLine($"soak: the window at the end, as the game's F12 saved it: {Path.Combine(root, "work")}");
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            Console.WriteLine($"soak: stopped after {clock.Elapsed.TotalMinutes:F1} min: {e.Message}");
            Console.WriteLine(game.ErrorTail());
            return 1;
        }
        finally
        {
            writer?.Dispose();
            // The picture cache of a soak grows to its limit; the rest (the game's log among it) stays.
            try
            {
                Directory.Delete(Path.Combine(root, "cache"), recursive: true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine(game.ErrorTail());
        return Verdict(rows, warmupRounds);
    }

    /// <summary>One measurement, at rest on the title after a round.</summary>
    public sealed record Row(int Round, double Minutes, long RssKb, long AnonKb, long MallocArenaKb, long MallocMappedKb, long MallocUsedKb,
        long Arenas, long GcCommittedKb, long GcHeapKb, long TextureKb, long AtlasPages, long Threads, string Visited)
    {
        public long CHeapKb => MallocArenaKb + MallocMappedKb;
    }

    private const string Header = "round    min   rss MB  anon MB  C heap MB  (in use)  arenas  .NET MB  (live)  textures MB  pages  threads  visited";

    private static void Print(Row r, StreamWriter? writer)
    {
        static string Mb(long kb) => (kb / 1024.0).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine($"{r.Round,5} {r.Minutes,6:F1} {Mb(r.RssKb),8} {Mb(r.AnonKb),8} {Mb(r.CHeapKb),10} {Mb(r.MallocUsedKb),9} {r.Arenas,7} {Mb(r.GcCommittedKb),8} {Mb(r.GcHeapKb),7} {Mb(r.TextureKb),12} {r.AtlasPages,6} {r.Threads,8}  {r.Visited}");
        writer?.WriteLine(string.Join('\t', r.Round, r.Minutes.ToString("F2", CultureInfo.InvariantCulture), r.RssKb, r.AnonKb, r.MallocArenaKb,
            r.MallocMappedKb, r.MallocUsedKb, r.Arenas, r.GcCommittedKb, r.GcHeapKb, r.TextureKb, r.AtlasPages, r.Threads, r.Visited));
    }

    /// <summary>
    /// The growth of each measure over the rounds after the warm-up, as the slope of a least-squares line through
    /// them in MB an hour, with twice its standard error either side. A measure grows when even the low end of that
    /// range is over the limit, and is flat when even the high end is within it; in between the run was too short
    /// (or the measure too noisy) to tell, and says so. The run fails when a measure grows, and passes only when
    /// every one is flat.
    /// </summary>
    public static int Verdict(IReadOnlyList<Row> rows, int warmupRounds)
    {
        var after = rows.Where(r => r.Round > warmupRounds).ToList();
        if (after.Count < 3)
        {
            Console.WriteLine($"soak: too few rounds after the first {warmupRounds} to fit a growth ({after.Count}); run longer");
            return 3;
        }
        bool grows = false, unsure = false;
        foreach (var (name, pick) in new (string, Func<Row, long>)[]
        {
            ("resident set", r => r.RssKb), ("C heap", r => r.CHeapKb), (".NET heap", r => r.GcHeapKb), ("textures", r => r.TextureKb),
        })
        {
            var (slope, error) = Slope(after, pick);
            var verdict = slope - 2 * error > LimitMbPerHour ? "GROWS" : slope + 2 * error <= LimitMbPerHour ? "flat" : "cannot tell";
            grows |= verdict == "GROWS";
            unsure |= verdict == "cannot tell";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {name,-13} {pick(after[0]) / 1024.0,7:F1} MB after round {after[0].Round}, {pick(after[^1]) / 1024.0,7:F1} MB after round {after[^1].Round}: {slope,6:F1} ± {2 * error:F1} MB an hour, {verdict}"));
        }
        Console.WriteLine(grows ? $"soak: FAILED: memory grows after the first rounds, more than {LimitMbPerHour:F0} MB an hour"
            : unsure ? $"soak: no growth seen, but the run is too short to tell {LimitMbPerHour:F0} MB an hour from none: run longer"
            : $"soak: flat after the first rounds (within {LimitMbPerHour:F0} MB an hour)");
        return grows ? 1 : unsure ? 3 : 0;
    }

    /// <summary>The least-squares slope of a measure against time, in MB an hour, with its standard error.</summary>
    public static (double Slope, double Error) Slope(IReadOnlyList<Row> rows, Func<Row, long> pick)
    {
        var n = rows.Count;
        double mx = rows.Average(r => r.Minutes / 60), my = rows.Average(r => pick(r) / 1024.0);
        double sxx = 0, sxy = 0;
        foreach (var r in rows)
        {
            var dx = r.Minutes / 60 - mx;
            sxx += dx * dx;
            sxy += dx * (pick(r) / 1024.0 - my);
        }
        if (sxx <= 0) return (0, 0);
        var slope = sxy / sxx;
        double residuals = 0;
        foreach (var r in rows)
        {
            var e = pick(r) / 1024.0 - (my + slope * (r.Minutes / 60 - mx));
            residuals += e * e;
        }
        var error = n > 2 ? Math.Sqrt(residuals / (n - 2) / sxx) : 0;
        return (slope, error);
    }

    private static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, program);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>An Xvfb of the soak's own, on a free display number, with no window manager.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process server;

        public OwnDisplay(string xvfb, int width, int height)
        {
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            server = Process.Start(psi) ?? throw new InvalidOperationException("soak: Xvfb did not start");
            server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result?.Trim(), out var n))
            {
                Dispose();
                throw new InvalidOperationException("soak: Xvfb reported no display within 15 s");
            }
            Name = ":" + n;
        }

        public string Name { get; } = "";

        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            try
            {
                if (!server.HasExited) server.Kill();
                server.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            server.Dispose();
        }
    }

    /// <summary>xdotool on the soak's display.</summary>
    internal sealed class Xdo(string program, string display)
    {
        public string Run(params string[] args)
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("soak: xdotool did not start");
            var output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15_000))
            {
                p.Kill();
                throw new TimeoutException("soak: xdotool " + string.Join(' ', args) + " took over 15 s");
            }
            return output.Result;
        }

        public string FindWindowOf(int pid, TimeSpan limit)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit)
            {
                var found = Run("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Trim();
                if (found.Length > 0) return found.Split('\n')[0].Trim();
                Thread.Sleep(200);
            }
            throw new TimeoutException($"soak: the game (process {pid}) showed no window within {limit.TotalSeconds:F0} s");
        }

        public (int Width, int Height) Size(string window)
        {
            int w = 0, h = 0;
            foreach (var line in Run("getwindowgeometry", "--shell", window).Split('\n'))
            {
                if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..], CultureInfo.InvariantCulture);
                if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
            return (w, h);
        }
    }

    /// <summary>The built program, started on the soak's display with folders of the soak's own.</summary>
    internal sealed class SoakGame : IDisposable
    {
        private readonly Process process;
        private readonly System.Collections.Concurrent.BlockingCollection<string> reports = new();
        private readonly StreamWriter errors;
        private readonly string errorFile;
        private readonly Queue<string> lastErrors = new();

        private SoakGame(Process process, string errorFile)
        {
            this.process = process;
            this.errorFile = errorFile;
            errors = new StreamWriter(errorFile) { AutoFlush = true };
            new Thread(ReadOutput) { IsBackground = true, Name = "soak: game output" }.Start();
            new Thread(ReadErrors) { IsBackground = true, Name = "soak: game errors" }.Start();
        }

        public int Pid => process.Id;

        [System.Runtime.Versioning.SupportedOSPlatform("linux")]
        public static SoakGame Start(string root, string display)
        {
            var dll = GameDll();
            // A browser that does nothing: the privacy page and the advert's link open, and nothing comes of it.
            var bin = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\nexit 0\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Directory.CreateDirectory(Path.Combine(root, "work")).FullName,
            };
            foreach (var a in new[] { "exec", dll, "--data-dir", Path.Combine(root, "data") }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
            psi.Environment["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH");
            var p = Process.Start(psi) ?? throw new InvalidOperationException("soak: the game did not start");
            return new SoakGame(p, Path.Combine(root, "game-errors.log"));
        }

        private static string GameDll()
        {
            foreach (var a in typeof(Soak).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            {
                var m = (System.Reflection.AssemblyMetadataAttribute)a;
                if (m.Key == "GameDll" && m.Value != null && File.Exists(m.Value)) return Path.GetFullPath(m.Value);
            }
            throw new FileNotFoundException("soak: the game program is not built beside the bench");
        }

        private void ReadOutput()
        {
            for (var line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
                if (line.StartsWith("memory:", StringComparison.Ordinal)) reports.Add(line);
            reports.CompleteAdding();
        }

        private void ReadErrors()
        {
            for (var line = process.StandardError.ReadLine(); line != null; line = process.StandardError.ReadLine())
            {
                errors.WriteLine(line);
                lock (lastErrors)
                {
                    lastErrors.Enqueue(line);
                    if (lastErrors.Count > 10) lastErrors.Dequeue();
                }
            }
        }

        /// <summary>What the game wrote on standard error last, and where all of it is.</summary>
        public string ErrorTail()
        {
            lock (lastErrors)
                return lastErrors.Count == 0
                    ? "soak: the game wrote nothing on standard error"
                    : $"soak: the game's standard error ({errorFile}) ends:\n  " + string.Join("\n  ", lastErrors);
        }

        [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);

        /// <summary>The game's memory report, asked for now, as its keys and values.</summary>
        public Dictionary<string, string> Report()
        {
            if (process.HasExited) throw new InvalidOperationException($"soak: the game ended (exit code {process.ExitCode})");
            while (reports.TryTake(out _))
            {
            }
            if (Kill(process.Id, 10) != 0) throw new InvalidOperationException("soak: could not signal the game");
            if (!reports.TryTake(out var line, TimeSpan.FromSeconds(20)))
                throw new TimeoutException(process.HasExited ? $"soak: the game ended (exit code {process.ExitCode})" : "soak: the game gave no memory report within 20 s");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var pair in line["memory:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                if (eq > 0) values[pair[..eq]] = pair[(eq + 1)..];
            }
            return values;
        }

        /// <summary>The resident set as the system counts it, and the game's own account beside it.</summary>
        public Row Measure(int round)
        {
            var r = Report();
            long Kb(string key) => r.TryGetValue(key, out var v) && long.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : 0;
            long rss = 0, anon = 0;
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = StatusKb(line);
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = StatusKb(line);
            }
            var textures = Kb("atlas-kb") + Kb("own-kb") + Kb("png-kb");
            return new Row(round, 0, rss, anon, Kb("malloc-arena"), Kb("malloc-mapped"), Kb("malloc-used"), Kb("malloc-arenas"),
                Kb("gc-committed"), Kb("gc-heap"), textures, Kb("atlas-pages"), Kb("threads"), "");
        }

        private static long StatusKb(string line)
        {
            var v = line[(line.IndexOf(':') + 1)..].Trim();
            return long.Parse(v[..v.IndexOf(' ')], CultureInfo.InvariantCulture);
        }

        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(10_000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
            errors.Dispose();
        }
    }
}
