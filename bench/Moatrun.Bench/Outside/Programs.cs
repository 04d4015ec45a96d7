using System.Diagnostics;

namespace Moatrun.Bench.Outside;

/// <summary>The programs the bench starts: the built game, the handed-out build, `dotnet run`, and the bench itself.</summary>
public static class Programs
{
    /// <summary>A program to start, with the arguments that come before the run's own.</summary>
    public sealed record Program(string Name, string File, string[] Args, bool IsGame)
    {
        public Child Start(IEnumerable<string> args, string display, IReadOnlyDictionary<string, string> env)
            => new(File, [.. Args, .. args], display, env);
    }

    /// <summary>The built program as `dotnet run` starts it once built: its own launcher beside its assembly.</summary>
    public static Program Game() => Launcher("built program", GameDll(), isGame: true);

    /// <summary>The bench itself, for its empty window and the game's uncapped frames.</summary>
    public static Program Bench() => Launcher("empty window", typeof(Programs).Assembly.Location, isGame: false);

    /// <summary>The Debug build `dotnet run --project src/Moatrun` makes and runs, started directly.</summary>
    public static Program DebugGame()
    {
        var dll = Path.Combine(RepositoryRoot()!, "src", "Moatrun", "bin", "Debug", "net10.0", "Moatrun.dll");
        return Launcher("Debug build", dll, isGame: true);
    }

    /// <summary>`dotnet run --project src/Moatrun --`, when the sources are beside the bench; null otherwise.</summary>
    public static Program? DotnetRun()
    {
        var repo = RepositoryRoot();
        return repo == null ? null : new Program("dotnet run", "dotnet", ["run", "--project", Path.Combine(repo, "src", "Moatrun"), "--"], IsGame: true);
    }

    private static Program Launcher(string name, string dll, bool isGame)
    {
        var launcher = Path.ChangeExtension(dll, null);
        return File.Exists(launcher) ? new Program(name, launcher, [], isGame) : new Program(name, "dotnet", ["exec", dll], isGame);
    }

    private static string GameDll()
    {
        foreach (var a in typeof(Programs).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            var m = (System.Reflection.AssemblyMetadataAttribute)a;
            if (m.Key == "GameDll" && m.Value != null && File.Exists(m.Value)) return Path.GetFullPath(m.Value);
        }
        throw new FileNotFoundException("the game program is not built beside the bench");
    }

    /// <summary>
    /// The handed-out Linux build's program, made now from the sources by tools/package.sh in the bench's own folder
    /// (a few seconds when little changed since the last bench). Null, with the reason, when it cannot be made.
    /// </summary>
    public static Program? LinuxPackage()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var repo = RepositoryRoot();
        if (repo == null)
        {
            Console.WriteLine("bench: the sources are not beside the bench; the handed-out build is left out");
            return null;
        }
        var folder = Path.Combine(Path.GetDirectoryName(typeof(Programs).Assembly.Location)!, "package");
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
        return programs.Length == 1
            ? new Program("handed-out build", programs[0], [], IsGame: true)
            : throw new InvalidOperationException("tools/package.sh made no single Linux program under " + folder);
    }

    public static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "package.sh"))) return d.FullName;
        return null;
    }
}
