/*
 * Proves that the Linux archive handed out to players works on a machine without .NET.
 * LinuxPackage finds or builds the archive once and unpacks it, and both tests work from that one
 * unpacked folder. One test runs the packaged program on the virtual display and compares its
 * scripted screenshot with that of the everyday build; the other runs install.sh into a made-up
 * home, checks what arrived, then uninstalls. Child processes get the environment from
 * WithoutDotnet, changed by each caller before the start. Each test writes into its own temporary
 * folder, so the unpacked build stays usable for the next one.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The Linux build that tools/package.sh makes to hand out, made once for these tests (or taken as it is when it is
/// newer than every source file), unpacked from its archive as a player would.
/// </summary>
public sealed class LinuxPackage : IDisposable
{
    /// <summary>
    /// Used both as the argument to package.sh and in the archive's name pattern, so the script
    /// must put this same text in the file name or FindArchive will not see its result.
    /// </summary>
    public const string Rid = "linux-x64";

    public LinuxPackage()
    {
        Repo = FindRepo();
        var packages = Path.Combine(Repo, "artifacts", "package");
        var archive = FindArchive(packages);
        // An archive exactly as old as the newest source still counts as up to date; only a
        // strictly older one is built again.
        if (archive == null || File.GetLastWriteTimeUtc(archive) < NewestSource(Repo))
        {
            var log = Tools.Run("/bin/bash", [Path.Combine(Repo, "tools", "package.sh"), Rid], seconds: 280);
            // The folder is searched again after the build because the script's output is used
            // only for the error message, not to learn the archive's name.
            archive = FindArchive(packages) ?? throw new InvalidOperationException("tools/package.sh made no archive:\n" + log);
        }
        Archive = archive;
        Unpacked = Directory.CreateTempSubdirectory("moatrun-package-").FullName;
        Tools.Run("/bin/tar", ["-C", Unpacked, "-xzf", Archive], seconds: 60);
        // The archive must hold one top folder named like itself: moatrun-X-linux-x64.tar.gz
        // unpacks to moatrun-X-linux-x64. The whole ".tar.gz" is cut by length, since removing one
        // extension would leave ".tar" behind.
        Folder = Path.Combine(Unpacked, Path.GetFileName(Archive)[..^".tar.gz".Length]);
    }

    public string Repo { get; }
    public string Archive { get; }
    public string Unpacked { get; }

    /// <summary>The unpacked build: the program, its content, install.sh and the menu entry.</summary>
    public string Folder { get; }

    /// <summary>What a machine without .NET gives a program: no dotnet on the path, no runtime to find.</summary>
    public static Dictionary<string, string?> WithoutDotnet(string home) => new()
    {
        ["PATH"] = "/usr/bin:/bin",
        ["HOME"] = home,
        ["DOTNET_ROOT"] = null,
        ["DOTNET_HOST_PATH"] = null,
        ["DOTNET_ROOT_X64"] = null,
        ["XDG_CONFIG_HOME"] = null,
        ["XDG_DATA_HOME"] = null,
    };

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Moatrun.slnx, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Moatrun.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository (no Moatrun.slnx above them)");
    }

    /// <summary>
    /// Several versions may lie side by side; the one written last wins, whatever its version. Null
    /// means that the folder is missing or holds no match, and the constructor then builds.
    /// </summary>
    private static string? FindArchive(string dir)
        => Directory.Exists(dir)
            ? Directory.GetFiles(dir, $"moatrun-*-{Rid}.tar.gz").OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;

    /// <summary>The newest change to anything that goes into the build.</summary>
    private static DateTime NewestSource(string repo)
    {
        // With no source found this stays the earliest date, and any existing archive is then
        // taken as it is.
        var newest = DateTime.MinValue;
        foreach (var top in new[] { "src", "packaging", "tools/package.sh", "Directory.Build.props" })
        {
            var path = Path.Combine(repo, top);
            // An entry may be a single file or a folder to walk; one that does not exist adds
            // nothing.
            var files = File.Exists(path) ? [path] : Directory.Exists(path)
                ? Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
                : [];
            foreach (var f in files)
            {
                // Taken relative to the repository, so that a checkout lying below a folder called
                // bin or obj does not have all its sources skipped. Forward slashes make the test
                // below work with either separator.
                var rel = Path.GetRelativePath(repo, f).Replace('\\', '/');
                // Build output is no source: an ordinary compile would otherwise make the archive
                // look out of date.
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                var t = File.GetLastWriteTimeUtc(f);
                if (t > newest) newest = t;
            }
        }
        return newest;
    }

    /// <summary>
    /// Removes only the unpacked copy; the archive stays in artifacts, where a later run can take
    /// it again.
    /// </summary>
    public void Dispose() => Directory.Delete(Unpacked, true);
}

/// <summary>
/// The class fixture is made once for both tests, while xUnit makes a new instance of this class,
/// and so a new folder, for each test. Sharing the "window" collection keeps these tests from
/// running at the same time as others in it.
/// </summary>
[Collection("window")]
public sealed class PackageTests(VirtualDisplay display, LinuxPackage package) : IClassFixture<LinuxPackage>, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-package-run-").FullName;

    /// <summary>
    /// A null value removes the variable, which is how the .NET locations are hidden from the
    /// child. Variables not named in the dictionary are still inherited from the test process.
    /// </summary>
    private static void SetEnvironment(ProcessStartInfo psi, IDictionary<string, string?> env)
    {
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
    }

    /// <summary>Runs a program to its end with a limit; its exit code and standard error.</summary>
    private static (int Code, string Error) RunToEnd(string file, IEnumerable<string> args, IDictionary<string, string?> env, double seconds)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        SetEnvironment(psi, env);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        // Both streams are read while the program runs; a child that fills a pipe nobody empties
        // would block and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not end within {seconds} s");
        }
        p.WaitForExit();
        // Result waits until standard error is closed, so the text is complete.
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>Runs a build of the game until its scripted screenshot, and returns the shot's file.</summary>
    private string ShootFirstScene(string program, IEnumerable<string> prefix, string name, Action? whileOpen = null)
    {
        var shot = Path.Combine(dir, name + ".png");
        // Home and data folders are named after the run, so the packaged and the everyday build
        // cannot read each other's stored state.
        var env = LinuxPackage.WithoutDotnet(Path.Combine(dir, name + "-home"));
        env["DISPLAY"] = display.Display;
        var args = prefix.Concat(["--data-dir", Path.Combine(dir, name + "-data"), "--script", $"150:shot {shot};151:quit"]);
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        SetEnvironment(psi, env);
        // The everyday build runs through dotnet and gets the test's own PATH back. This must
        // follow SetEnvironment, which has just put the narrowed one in.
        if (program.EndsWith("dotnet", StringComparison.Ordinal)) psi.Environment["PATH"] = Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEndAsync();
        try
        {
            // Runs while the game is open and before the wait, so the 50 seconds start only once
            // it returns. If it throws, the finally below still ends the game.
            whileOpen?.Invoke();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(50)), $"{name}: the game did not end its scripted run");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"{name}: exit code {p.ExitCode}\n{stderr.Result}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        // An exit code of 0 does not show that the shot was written, so the file is checked too.
        Assert.True(File.Exists(shot), $"{name}: no screenshot\n{stderr.Result}");
        return shot;
    }

    [Fact]
    public void The_handed_out_linux_build_runs_without_dotnet_shows_the_first_scene_as_the_game_does_and_has_its_icon()
    {
        var program = Path.Combine(package.Folder, "Moatrun");
        Assert.True(File.Exists(program), "no Moatrun program in the build");
        // Self-contained: the runtime travels with it.
        Assert.True(File.Exists(Path.Combine(package.Folder, "libcoreclr.so")), "the build does not carry the .NET runtime");

        // Set from inside the callback at each asking, so a failure shows xprop's last answer.
        string? icon = null;
        var packaged = ShootFirstScene(program, [], "packaged", whileOpen: () =>
        {
            var window = display.FindWindow("Moatrun", TimeSpan.FromSeconds(30));
            // The icon is set just after the window appears: ask again for a while rather than race it.
            var asked = System.Diagnostics.Stopwatch.StartNew();
            do
            {
                icon = Tools.Run(Tools.Require("xprop", "x11-utils"), ["-id", window, "_NET_WM_ICON"],
                    new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
                if (icon.Contains("Icon (128 x 128)", StringComparison.Ordinal)) break;
                Thread.Sleep(200);
            }
            while (asked.Elapsed < TimeSpan.FromSeconds(10));
        });
        Assert.Contains("Icon (128 x 128)", icon);

        // The same first scene from the everyday build of the same sources, for comparison. The LCD window is left
        // out: its clock and idle pictures follow the time of day.
        var built = ShootFirstScene(Tools.Dotnet(), ["exec", Tools.BuiltDll("GameDll")], "built");
        using var a = SKBitmap.Decode(packaged);
        using var b = SKBitmap.Decode(built);
        // The loop below reads both pictures at the same coordinates, so their sizes must agree
        // first.
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        // The left-out area is given on a 1280 by 720 canvas and scaled to the shot: at 1920 by
        // 1080 both factors are 1.5, and x runs from 402 up to 1518.
        var sx = a.Width / 1280f;
        var sy = a.Height / 720f;
        int differ = 0, all = 0, distinct = 0;
        var colours = new HashSet<uint>();
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
            {
                if (x >= 268 * sx && x < 1012 * sx && y >= 96 * sy && y < 612 * sy) continue;
                all++;
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // A pixel counts once, however many channels are off; a difference of exactly 24
                // still passes.
                if (Math.Abs(p.Red - q.Red) > 24 || Math.Abs(p.Green - q.Green) > 24 || Math.Abs(p.Blue - q.Blue) > 24) differ++;
                // Add is true only for a colour not met before, so this counts the packaged
                // picture's different colours.
                if (colours.Add((uint)p)) distinct++;
            }
        // A blank or black window would match a blank one; the handheld has many colours.
        Assert.True(distinct > 200, $"the packaged build's picture has only {distinct} colours");
        // Every second pixel each way is sampled. A 1280 by 720 shot gives 230400 samples less
        // 95976 left out, so 134424, and at most 1343 may differ.
        Assert.True(differ < all / 100, $"{differ} of {all} pixels differ from the everyday build's first scene");
    }

    [Fact]
    public void The_menu_entry_and_icon_install_for_the_user_and_uninstall_again()
    {
        // A folder with a space in it, as a home folder may have.
        var data = Path.Combine(dir, "my data");
        var env = LinuxPackage.WithoutDotnet(Path.Combine(dir, "home"));
        // Replaces the null from WithoutDotnet, so the script should install below this folder
        // rather than below HOME.
        env["XDG_DATA_HOME"] = data;
        var install = Path.Combine(package.Folder, "install.sh");
        var (code, error) = RunToEnd(install, [], env, 60);
        Assert.True(code == 0, error);

        var entry = Path.Combine(data, "applications", "moatrun.desktop");
        var lines = File.ReadAllLines(entry);
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Single makes a missing or repeated key fail the test. The "=" in the prefix keeps a key
        // such as Name[de] from matching Name.
        string Value(string key) => lines.Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];
        Assert.Equal("Application", Value("Type"));
        Assert.Equal("Moatrun", Value("Name"));
        Assert.Equal("moatrun", Value("Icon"));
        Assert.DoesNotContain("@", string.Join('\n', lines));
        // The program is named by its full path, quoted for the space.
        var exec = Value("Exec");
        Assert.StartsWith("\"", exec);
        Assert.EndsWith("\"", exec);
        var installed = exec[1..^1];
        Assert.Equal(Path.Combine(data, "moatrun", "Moatrun"), installed);
        // Starts the installed copy, not the unpacked one, still without .NET on the path.
        var (helpCode, helpError) = RunToEnd(installed, ["--help"], env, 30);
        Assert.True(helpCode == 0, helpError);

        foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            using var png = SKBitmap.Decode(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "moatrun.png"));
            // Decode gives null for a picture it cannot read, which is reported here as a missing
            // icon.
            Assert.True(png != null && png.Width == size && png.Height == size, $"no {size} px icon");
        }
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "scalable", "apps", "moatrun.svg")));

        (code, error) = RunToEnd(install, ["--uninstall"], env, 60);
        Assert.True(code == 0, error);
        Assert.False(File.Exists(entry));
        Assert.False(Directory.Exists(Path.Combine(data, "moatrun")));
        // The pattern covers the png and svg icons at any depth. GetFiles throws on a missing
        // folder, so the icons folder itself has to outlive the uninstall.
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "moatrun.*", SearchOption.AllDirectories));
    }

    public void Dispose() => Directory.Delete(dir, true);
}
