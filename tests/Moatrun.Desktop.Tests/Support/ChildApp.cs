using System.Collections.Concurrent;
using System.Diagnostics;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// A windowed app under test in its own process: its standard output read line by line, every wait bounded, and
/// the process killed when the test is done with it, so a hung window never hangs the test run.
/// </summary>
public sealed class ChildApp : IDisposable
{
    private readonly Process process;
    private readonly BlockingCollection<string> lines = new();
    private readonly List<string> seen = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly Timer deadline;

    public ChildApp(string dll, IEnumerable<string> args, string display, TimeSpan lifetime, IDictionary<string, string>? env = null,
        string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(Tools.Dotnet())
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // No sound server unless the test brings its own: the machine's would make the window tests audible and
        // their sound depend on it.
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(Path.GetTempPath(), "moatrun-no-sound-server");
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        process = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {dll}");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lines.Add(e.Data);
            else lines.CompleteAdding();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) errors.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        deadline = new Timer(_ => Kill(), null, lifetime, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The process's id, as its windows give it.</summary>
    public int Pid => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Every line of standard output read so far.</summary>
    public IReadOnlyList<string> Seen => seen;

    public string StandardError => string.Join('\n', errors);

    /// <summary>Reads lines until one starts with <paramref name="prefix"/>; fails after the limit or at the end of output.</summary>
    public string WaitFor(string prefix, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left))
                throw new TimeoutException($"no line starting '{prefix}' within {seconds} s; output so far:\n{string.Join('\n', seen)}\nerrors:\n{StandardError}");
            seen.Add(line);
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
    }

    /// <summary>Lines that arrive within the given time, without waiting for any in particular.</summary>
    public void Drain(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !lines.TryTake(out var line, left)) return;
            seen.Add(line);
        }
    }

    /// <summary>Waits for the process to end by itself and returns its exit code.</summary>
    public int WaitForExit(double seconds = 20)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"the app did not close within {seconds} s");
        process.WaitForExit(); // the end of the output streams
        Drain(0.2);
        return process.ExitCode;
    }

    private void Kill()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        deadline.Dispose();
        Kill();
        process.WaitForExit(5000);
        process.Dispose();
    }
}
