using System.Diagnostics;

namespace Moatrun.Desktop.Tests;

/// <summary>Small programs the window tests drive, run with a time limit each.</summary>
internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static string Require(string name, string package)
        => Find(name) ?? throw new InvalidOperationException(
            $"The window tests need '{name}' (Debian package {package}); install it, or run bash .ci/run, which does.");

    /// <summary>Runs a program to its end and returns its standard output; fails on a non-zero exit or after the limit.</summary>
    public static string Run(string file, IReadOnlyList<string> args, IDictionary<string, string?>? env = null, double seconds = 10)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish within {seconds} s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', args)} exited with {p.ExitCode}: {stderr.Result.Trim()}");
        return stdout.Result;
    }

    /// <summary>The dotnet program that runs this test host, to start the apps under test with.</summary>
    public static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Find("dotnet") ?? "dotnet";
    }

    /// <summary>A built program of the solution, by the name the test project's build recorded.</summary>
    public static string BuiltDll(string key)
    {
        foreach (var a in typeof(Tools).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            var m = (System.Reflection.AssemblyMetadataAttribute)a;
            if (m.Key == key && m.Value != null)
            {
                var path = Path.GetFullPath(m.Value);
                if (!File.Exists(path)) throw new FileNotFoundException($"{key} is not built at {path}", path);
                return path;
            }
        }
        throw new InvalidOperationException($"no {key} recorded by the build");
    }
}
