using System.Diagnostics;
using System.Globalization;

namespace Moatrun.Bench.Outside;

/// <summary>
/// A program the bench starts on its virtual display and watches from outside: the CPU time of all its threads
/// (user and system, from /proc/PID/stat, the threads that ended included) and its resident memory (VmRSS).
/// </summary>
public sealed class Child : IDisposable
{
    private static readonly double TicksPerSecond = ClockTicks();
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly System.Text.StringBuilder errors = new();

    public Child(string program, IEnumerable<string> args, string display, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Nothing of the machine's own desktop: no sound server, the bench's folders only.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        Started = Stopwatch.GetTimestamp();
        process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines)
            {
                lines.Add(e.Data);
                Monitor.PulseAll(lines);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>When it was started, as a <see cref="Stopwatch"/> timestamp.</summary>
    public long Started { get; }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public string Errors
    {
        get
        {
            lock (errors) return errors.ToString();
        }
    }

    /// <summary>CPU seconds of the whole process so far.</summary>
    public double CpuSeconds()
    {
        // The command's name may hold spaces and brackets: the fields start after its closing bracket.
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are the 14th and 15th fields of the line, the 12th and 13th after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    /// <summary>Resident memory in megabytes (MiB).</summary>
    public double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException("no VmRSS for process " + process.Id);
    }

    /// <summary>CPU seconds a second over a stretch of wall time, which starts now.</summary>
    public double CpuPerSecond(TimeSpan stretch, Action<TimeSpan>? meanwhile = null)
    {
        var cpu0 = CpuSeconds();
        var sw = Stopwatch.StartNew();
        if (meanwhile != null) meanwhile(stretch);
        else Thread.Sleep(stretch);
        var cpu1 = CpuSeconds();
        var wall = sw.Elapsed.TotalSeconds;
        if (process.HasExited) throw new InvalidOperationException($"the program ended while it was measured:\n{Errors}");
        return (cpu1 - cpu0) / wall;
    }

    /// <summary>Waits for a line of standard output that starts with the text; the line.</summary>
    public string WaitForLine(string start, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        lock (lines)
        {
            var seen = 0;
            while (true)
            {
                for (; seen < lines.Count; seen++)
                    if (lines[seen].StartsWith(start, StringComparison.Ordinal))
                    {
                        var found = lines[seen];
                        lines.RemoveRange(0, seen + 1);
                        return found;
                    }
                var left = limit - sw.Elapsed;
                if (left <= TimeSpan.Zero || process.HasExited && !Monitor.Wait(lines, 200))
                    throw new TimeoutException($"no line '{start}' from the program within {limit.TotalSeconds:F0} s:\n{Errors}");
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>Waits for it to end by itself; false when it has not within the limit.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit)) return false;
        process.WaitForExit();
        return true;
    }

    public int ExitCode => process.ExitCode;

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static double ClockTicks()
    {
        // The kernel's USER_HZ, which /proc counts CPU time in: 100 on every Linux machine in use.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("getconf", "CLK_TCK") { RedirectStandardOutput = true, UseShellExecute = false });
            var s = p!.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return double.Parse(s, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FormatException or InvalidOperationException)
        {
            return 100;
        }
    }
}
