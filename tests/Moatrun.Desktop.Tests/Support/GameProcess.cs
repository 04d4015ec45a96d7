using System.Diagnostics;

namespace Moatrun.Desktop.Tests;

/// <summary>The game run once to its end in a child process, with the environment the test gives it.</summary>
internal static class GameProcess
{
    public sealed record Result(int Code, string Output, string Errors);

    /// <summary>Runs the game; a value of null in <paramref name="env"/> removes that variable.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string?> env, double seconds = 60, string? workingDirectory = null,
        string? dll = null)
    {
        var psi = new ProcessStartInfo(Tools.Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll ?? Tools.BuiltDll("GameDll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the game did not end within {seconds} s; errors so far:\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
