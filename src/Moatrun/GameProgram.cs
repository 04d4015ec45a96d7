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
        var cacheDir = DefaultCacheDir();
        // Before any other thread starts (the environment is set here). A first start (no pictures kept from an
        // earlier one) reads SVG files, whose reader takes long to set up: that begins now too.
        var firstStart = !Directory.Exists(cacheDir);
        Platform.Desktop.Host.DesktopHost.BeginEarly(Title, firstStart);
        // What the window does not need is made on another thread while the command line is read and the window
        // opens: the console's streams (their first use takes a while), the build's settings (for the boards
        // service) and the game's components.
        var content = new ContentStore(ContentStore.DefaultRoot);
        var settingsReading = new TaskCompletionSource<string>();
        var componentsMaking = new TaskCompletionSource<ComponentRegistry>();
        new Thread(() =>
        {
            _ = Console.Error;
            _ = Console.Out;
            // A content store of its own: a store caches what it reads, for one thread.
            Complete(settingsReading, () => BoardsServiceIn(new ContentStore(content.Root)));
            Complete(componentsMaking, GameComponents.Create);
        }) { IsBackground = true, Name = "start: settings" }.Start();
        var arguments = GameCommandLine.Parse(args, Environment.GetEnvironmentVariable, new ConsoleWriter(() => Console.Out), new ConsoleWriter(() => Console.Error), out var exit);
        if (arguments == null) return exit;
        Platform.Desktop.Host.StartupMarks.Mark("parsed");
        var (scene, script) = (arguments.Scene, arguments.Script);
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
        // The boards service: the command line's, checked before any window opens; else the build's settings',
        // checked while it opens. None keeps the boards on this computer.
        Uri? boardsAddress = null;
        Task<Uri?>? boardsAhead = null;
        if (arguments.BoardsService is { } given)
        {
            if (BoardsAddressProblem(given, out boardsAddress) is { } problem)
            {
                Console.Error.WriteLine("moatrun: error: " + problem);
                return 2;
            }
        }
        else
        {
            boardsAhead = settingsReading.Task.ContinueWith(t => BoardsAddressProblem(t.Result, out var address) is { } problem
                ? throw new Platform.Desktop.Host.StartRefusedException(problem, GameCommandLine.WrongArgument)
                : address, TaskContinuationOptions.ExecuteSynchronously);
        }
        Platform.Desktop.Host.StartupMarks.Mark("settings");
        var code = Platform.Desktop.Host.DesktopHost.Run(new Platform.Desktop.Host.DesktopOptions
        {
            Scene = scene,
            ComponentsAhead = componentsMaking.Task,
            ContentRoot = content.Root,
            DataDir = arguments.DataDir ?? DefaultDataDir(),
            BoardsService = boardsAddress,
            BoardsServiceAhead = boardsAhead,
            Verbose = arguments.Verbose,
            MaxFrames = arguments.MaxFrames,
            FrameStep = arguments.FrameStep,
            AfterDraw = script == null ? null : script.Run,
            Title = Title,
            LogName = "moatrun",
            AdvertClip = new HouseAdvertClip(),
            CacheDir = cacheDir,
            Version = typeof(GameProgram).Assembly.GetName().Version?.ToString(3) ?? "0.0.0",
            Icon = Path.Combine(content.Root, "Icon", "moatrun-128.png"),
        });
        // A script that could not do one of its steps has said why; the run did not do what was asked.
        return code == 0 && script?.Failure != null ? 1 : code;
    }

    private const string Title = "Moatrun";

    private static void Complete<T>(TaskCompletionSource<T> result, Func<T> make)
    {
        try
        {
            result.SetResult(make());
        }
        catch (Exception e)
        {
            result.SetException(e);
        }
    }

    /// <summary>
    /// The console's stream, taken only when something is written to it: its first use costs a start some
    /// milliseconds, which are spent on another thread meanwhile.
    /// </summary>
    private sealed class ConsoleWriter(Func<TextWriter> stream) : TextWriter
    {
        public override System.Text.Encoding Encoding => stream().Encoding;
        public override void Write(char value) => stream().Write(value);
        public override void Write(string? value) => stream().Write(value);
        public override void Write(char[] buffer, int index, int count) => stream().Write(buffer, index, count);
        public override void WriteLine(string? value) => stream().WriteLine(value);
        public override void Flush() => stream().Flush();
    }

    /// <summary>The build's boards service ("" when it names none, or its settings file is broken: the game itself reports that, by name).</summary>
    private static string BoardsServiceIn(ContentStore content)
    {
        try
        {
            return GameSettings.Load(content).BoardsService ?? "";
        }
        catch (ContentException)
        {
            return "";
        }
    }

    /// <summary>What is wrong with a boards service's address as given, or null with the address (null for none: "" or blanks).</summary>
    private static string? BoardsAddressProblem(string given, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(given)) return null;
        if (Uri.TryCreate(given.Trim(), UriKind.Absolute, out address) && Platform.Desktop.Services.OnlineBoards.AddressProblem(address) == null) return null;
        address = null;
        return $"--boards-service takes an https:// address (or http:// to this computer), not '{given}'";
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
