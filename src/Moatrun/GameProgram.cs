using Moatrun.Platform;

namespace Moatrun;

/// <summary>Reads the command line and starts the desktop host.</summary>
public static class GameProgram
{
    private const string TitleScene = SceneNames.Title;
    private const string GameScene = SceneNames.Game;

    public static int Main(string[] args)
    {
        string? scene = null;
        string? boardsService = null;
        // Set but empty is the same as not set, here and for --data-dir "".
        string? dataDir = NonEmpty(Environment.GetEnvironmentVariable("MOATRUN_DATA_DIR"));
        var verbose = false;
        int? maxFrames = null;
        float? frameStep = null;
        Platform.Desktop.Host.FrameScript? script = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                case "--data-dir" when i + 1 < args.Length: dataDir = NonEmpty(args[++i]) ?? dataDir; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: maxFrames = n; i++; break;
                case "--frame-step" when i + 1 < args.Length:
                    if (!float.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var step)
                        || !(step > 0 && step <= Platform.Desktop.Host.DesktopHost.MaxFrameSeconds))
                    {
                        Console.Error.WriteLine($"moatrun: --frame-step takes seconds above 0 and at most {Platform.Desktop.Host.DesktopHost.MaxFrameSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}, not '{args[i]}'");
                        return 2;
                    }
                    frameStep = step;
                    break;
                case "--boards-service" when i + 1 < args.Length: boardsService = args[++i]; break;
                case "--verbose": verbose = true; break;
                case "--script" when i + 1 < args.Length:
                    try
                    {
                        script = Platform.Desktop.Host.FrameScript.Parse(args[++i]);
                    }
                    catch (FormatException e)
                    {
                        Console.Error.WriteLine("moatrun: error: " + e.Message);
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
                          --frame-step S   every frame advances the game by S seconds, whatever the clock
                                           says (tests and scripts; e.g. 0.0166667)
                          --script STEPS   scripted run, e.g. "30:down GameAKey;60:up GameAKey;200:shot a.png;201:quit"
                          --boards-service URL  share the boards on that boards service ("" keeps them
                                           on this computer; default: boardsService in settings.json)
                          --verbose        write debug lines to standard error, and where an error happened

                        Exit codes: 0 done; 1 no display, or the game or a script step stopped on an error;
                        2 a wrong argument, or a scene or content folder that is not there.

                        Keys: F1 shows them in the manual; controls.json in the data folder changes them.
                        """);
                    return 0;
                default:
                    Console.Error.WriteLine($"moatrun: error: unknown or incomplete argument '{args[i]}' (try --help)");
                    return 2;
            }
        }
        var content = new ContentStore(ContentStore.DefaultRoot);
        if (!Directory.Exists(Path.Combine(content.Root, "Scenes")))
        {
            Console.Error.WriteLine($"moatrun: error: the game's content is not there (looked for {Path.Combine(content.Root, "Scenes")}); reinstall or rebuild the game.");
            return 2;
        }
        scene ??= content.HasScene(TitleScene) ? TitleScene : content.HasScene(GameScene) ? GameScene : null;
        if (scene == null)
        {
            Console.Error.WriteLine($"moatrun: error: neither the title scene {TitleScene} nor the game scene {GameScene} is in the build (looked for {content.SceneFile(TitleScene)} and {content.SceneFile(GameScene)}).");
            return 2;
        }
        // The boards service: the command line's, else the build's settings; none keeps the boards on this computer.
        if (boardsService == null)
        {
            try
            {
                boardsService = GameSettings.Load(content).BoardsService;
            }
            catch (ContentException)
            {
                boardsService = ""; // the game itself reports a broken settings file, by name
            }
        }
        Uri? boardsAddress = null;
        if (!string.IsNullOrWhiteSpace(boardsService)
            && (!Uri.TryCreate(boardsService.Trim(), UriKind.Absolute, out boardsAddress) || Platform.Desktop.Services.OnlineBoards.AddressProblem(boardsAddress) != null))
        {
            Console.Error.WriteLine($"moatrun: error: --boards-service takes an https:// address (or http:// to this computer), not '{boardsService}'");
            return 2;
        }
        var code = Platform.Desktop.Host.DesktopHost.Run(new Platform.Desktop.Host.DesktopOptions
        {
            Scene = scene,
            Components = GameComponents.Create(),
            ContentRoot = content.Root,
            DataDir = dataDir ?? DefaultDataDir(),
            BoardsService = boardsAddress,
            Verbose = verbose,
            MaxFrames = maxFrames,
            FrameStep = frameStep,
            AfterDraw = script == null ? null : script.Run,
            Title = "Moatrun",
            LogName = "moatrun",
            AdvertClip = new HouseAdvertClip(),
            CacheDir = DefaultCacheDir(),
            Version = typeof(GameProgram).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            Icon = Path.Combine(content.Root, "Icon", "moatrun-128.png"),
        });
        // A script that could not do one of its steps has said why; the run did not do what was asked.
        return code == 0 && script?.Failure != null ? 1 : code;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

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
