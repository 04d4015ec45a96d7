using Moatrun.Platform;

namespace Moatrun;

/// <summary>Reads the command line and starts the desktop host.</summary>
public static class GameProgram
{
    private const string TitleScene = SceneNames.Title;
    private const string GameScene = SceneNames.Game;

    public static int Main(string[] args)
    {
        // Where the start's time goes, from here (written with --verbose at the first frame).
        Platform.Desktop.Host.StartupMarks.Begin();
        Platform.Desktop.Host.StartupMarks.Mark("main");
        // A first start (no pictures kept from an earlier one) reads SVG files, whose reader takes long to set up.
        if (!Directory.Exists(DefaultCacheDir())) Platform.Desktop.Host.DesktopHost.BeginEarly();
        var arguments = GameCommandLine.Parse(args, Environment.GetEnvironmentVariable, Console.Out, Console.Error, out var exit);
        if (arguments == null) return exit;
        Platform.Desktop.Host.StartupMarks.Mark("parsed");
        var (scene, boardsService, script) = (arguments.Scene, arguments.BoardsService, arguments.Script);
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
        Platform.Desktop.Host.StartupMarks.Mark("settings");
        Uri? boardsAddress = null;
        if (!string.IsNullOrWhiteSpace(boardsService)
            && (!Uri.TryCreate(boardsService.Trim(), UriKind.Absolute, out boardsAddress) || Platform.Desktop.Services.OnlineBoards.AddressProblem(boardsAddress) != null))
        {
            Console.Error.WriteLine($"moatrun: error: --boards-service takes an https:// address (or http:// to this computer), not '{boardsService}'");
            return 2;
        }
        Platform.Desktop.Host.StartupMarks.Mark("address");
        var components = GameComponents.Create();
        Platform.Desktop.Host.StartupMarks.Mark("components");
        var code = Platform.Desktop.Host.DesktopHost.Run(new Platform.Desktop.Host.DesktopOptions
        {
            Scene = scene,
            Components = components,
            ContentRoot = content.Root,
            DataDir = arguments.DataDir ?? DefaultDataDir(),
            BoardsService = boardsAddress,
            Verbose = arguments.Verbose,
            MaxFrames = arguments.MaxFrames,
            FrameStep = arguments.FrameStep,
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
