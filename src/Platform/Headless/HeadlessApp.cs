namespace Moatrun.Platform;

public sealed class HeadlessOptions
{
    /// <summary>The device clock; a <see cref="FixedClock"/> moves with the frames. Defaults to 2026-01-01 09:00.</summary>
    public IClock? Clock { get; init; }
    public IRandom? Random { get; init; }
    public IPreferences? Preferences { get; init; }
    public string SystemLanguage { get; init; } = "en";
    public bool HasBackKey { get; init; } = true;
    public string Version { get; init; } = "0.0.0-test";

    /// <summary>The content folder; by default the one beside the running program.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The component types scene files may use; by default <see cref="HeadlessApp.DefaultComponents"/>.</summary>
    public ComponentRegistry? Components { get; init; }

    /// <summary>Other device services to swap in.</summary>
    public IAudio? Audio { get; init; }
    public IScreenCapture? ScreenCapture { get; init; }

    /// <summary>The advertising service; by default a <see cref="HeadlessRewardedVideoService"/> that tests drive.</summary>
    public IRewardedVideoService? Adverts { get; init; }

    /// <summary>The game-services client; by default a <see cref="HeadlessGameServices"/> that records its calls.</summary>
    public IGameServices? GameServices { get; init; }

    /// <summary>The text of a controls file, checked as the desktop checks its file; its messages go to the log.</summary>
    public string? ControlsJson { get; init; }
}

/// <summary>
/// Runs the real game without a window: real scene files and components, with the device services replaced by
/// ones that tests can drive and inspect.
/// </summary>
public sealed class HeadlessApp : IDisposable
{
    /// <summary>Where the component types come from when the options give none; the game's test set-up fills it.</summary>
    public static Func<ComponentRegistry>? DefaultComponents { get; set; }

    private HeadlessApp(App app, MemoryLog log, HeadlessDialog dialog, HeadlessVibrator vibrator, HeadlessWeb web, IPreferences prefs)
    {
        App = app;
        MemoryLog = log;
        Dialog = dialog;
        Vibrator = vibrator;
        Web = web;
        Preferences = prefs;
    }

    public static HeadlessApp Start(string scene, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        var registry = options.Components ?? DefaultComponents?.Invoke()
            ?? throw new InvalidOperationException("No component types: pass HeadlessOptions.Components or set HeadlessApp.DefaultComponents.");
        var log = new MemoryLog();
        var dialog = new HeadlessDialog();
        var vibrator = new HeadlessVibrator();
        var web = new HeadlessWeb();
        var prefs = options.Preferences ?? new MemoryPreferences();
        App? app = null;
        var content = new ContentStore(options.ContentRoot ?? ContentStore.DefaultRoot);
        ControlMap? controls = null;
        if (options.ControlsJson != null)
        {
            controls = ControlMap.Read(content, options.ControlsJson, "controls.json");
            foreach (var m in controls.Messages) log.Warning(m);
        }
        var services = new DeviceServices
        {
            Clock = options.Clock ?? new FixedClock(new DateTime(2026, 1, 1, 9, 0, 0)),
            Random = options.Random ?? new SeededRandom(1),
            Preferences = prefs,
            Audio = options.Audio ?? new HeadlessAudio(() => app?.Time ?? 0),
            Dialog = dialog,
            ScreenCapture = options.ScreenCapture ?? new HeadlessCapture(() => app?.Camera.BackgroundColor ?? Color.Black),
            Vibrator = vibrator,
            Web = web,
            AppInfo = new FixedAppInfo(options.Version, options.SystemLanguage, options.HasBackKey),
            Log = log,
            Adverts = options.Adverts ?? new HeadlessRewardedVideoService(),
            GameServices = options.GameServices ?? new HeadlessGameServices(),
            Controls = controls,
        };
        app = new App(services, registry, content);
        // The same rule as the window's overlays: while the question is open, the game's time stands. (The test
        // adverts have no screen of their own: a test drives the game while one plays.)
        app.TimeStandsWhile = () => dialog.IsOpen;
        var host = new HeadlessApp(app, log, dialog, vibrator, web, prefs);
        try
        {
            app.LoadSceneNow(scene);
        }
        catch
        {
            // A scene that cannot load leaves nothing of this run behind (the app was this thread's current one).
            app.Dispose();
            throw;
        }
        return host;
    }

    public App App { get; }
    public MemoryLog MemoryLog { get; }
    public HeadlessDialog Dialog { get; }
    public HeadlessVibrator Vibrator { get; }
    public HeadlessWeb Web { get; }
    public IPreferences Preferences { get; }
    public HeadlessAudio Audio => (HeadlessAudio)App.Services.Audio;

    /// <summary>The test-driven advertising service, unless the options swapped in another.</summary>
    public HeadlessRewardedVideoService? Adverts => App.Services.Adverts as HeadlessRewardedVideoService;

    /// <summary>The recording game-services client, unless the options swapped in another.</summary>
    public HeadlessGameServices? GameServices => App.Services.GameServices as HeadlessGameServices;

    public string SceneName => App.SceneName;

    /// <summary>The log lines written so far, as "level: message".</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            var l = new List<string>(MemoryLog.Lines.Count);
            foreach (var line in MemoryLog.Lines) l.Add(line.ToString());
            return l;
        }
    }

    /// <summary>One frame.</summary>
    public void Step(float dt = 1 / 60f) => App.Step(dt);

    /// <summary>Frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void Advance(float seconds, float dt = 1 / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        for (var i = 0; i < frames; i++) App.Step(dt);
    }

    /// <summary>An active object by name or path; a test that names a missing one fails here, clearly.</summary>
    public SceneObject Find(string nameOrPath)
        => App.Find(nameOrPath) ?? throw new MissingSceneObjectException(
            MissingSceneObjectException.NoObject($"The test of scene {SceneName}", nameOrPath));

    public void PointerDown(string button) => App.PointerDown(ButtonOf(button));
    public void PointerUp(string button) => App.PointerUp(ButtonOf(button), overButton: true);

    /// <summary>A release away from the button: pointer up without a click.</summary>
    public void PointerUpOutside(string button) => App.PointerUp(ButtonOf(button), overButton: false);

    /// <summary>A tap: pointer down, pointer up and click, all before the next frame.</summary>
    public void Click(string button)
    {
        var b = ButtonOf(button);
        App.PointerDown(b);
        App.PointerUp(b, overButton: true);
    }

    /// <summary>The key reads as gone down during the next frame.</summary>
    public void PressKey(Key key) => App.QueueKeyDown(key);

    private Button ButtonOf(string name) => Find(name).Require<Button>();

    public void Dispose() => App.Dispose();
}
