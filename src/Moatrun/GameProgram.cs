using Moatrun.Platform;

namespace Moatrun;

/// <summary>Reads the command line and starts the desktop host.</summary>
public static class GameProgram
{
    public const string TitleScene = "HS_Title";
    public const string GameScene = "Moatrun";

    public static int Main(string[] args)
    {
        string? scene = null;
        string? dataDir = Environment.GetEnvironmentVariable("MOATRUN_DATA_DIR");
        var verbose = false;
        int? maxFrames = null;
        Platform.Desktop.FrameScript? script = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: maxFrames = n; i++; break;
                case "--verbose": verbose = true; break;
                case "--script" when i + 1 < args.Length:
                    try
                    {
                        script = Platform.Desktop.FrameScript.Parse(args[++i]);
                    }
                    catch (FormatException e)
                    {
                        Console.Error.WriteLine("moatrun: " + e.Message);
                        return 2;
                    }
                    break;
                case "-h" or "--help":
                    Console.WriteLine("""
                        Moatrun, a pocket LCD game.

                        Usage: Moatrun [--scene NAME] [--data-dir DIR] [--verbose]

                          --scene NAME     start at another scene of the game (default: the title)
                          --data-dir DIR   keep settings and records in DIR (also MOATRUN_DATA_DIR)
                          --frames N       quit after N frames
                          --script STEPS   scripted run, e.g. "30:down GameAKey;60:up GameAKey;200:shot a.png;201:quit"
                          --verbose        write debug lines to standard error
                        """);
                    return 0;
                default:
                    Console.Error.WriteLine($"moatrun: unknown or incomplete argument '{args[i]}' (try --help)");
                    return 2;
            }
        }
        var content = new ContentStore(ContentStore.DefaultRoot);
        scene ??= content.HasScene(TitleScene) ? TitleScene : content.HasScene(GameScene) ? GameScene : null;
        return Platform.Desktop.DesktopHost.Run(new Platform.Desktop.DesktopOptions
        {
            Scene = scene,
            Components = GameComponents.Create(),
            ContentRoot = content.Root,
            DataDir = dataDir ?? DefaultDataDir(),
            Verbose = verbose,
            MaxFrames = maxFrames,
            AfterDraw = script == null ? null : script.Run,
            Title = "Moatrun",
            LogName = "moatrun",
            AdvertClip = new HouseAdvertClip(),
            CacheDir = DefaultCacheDir(),
            Version = typeof(GameProgram).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
        });
    }

    /// <summary>$XDG_CACHE_HOME/moatrun, else ~/.cache/moatrun: what can be made again, such as rasterised pictures.</summary>
    public static string DefaultCacheDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, "moatrun");
    }

    /// <summary>$XDG_CONFIG_HOME/moatrun, else ~/.config/moatrun.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "moatrun");
    }
}
