namespace Moatrun.Platform;

/// <summary>
/// One run of the game: the loaded scene, the surviving objects, the frame clock, sequences, tweens and the device
/// services. Everything the game keeps "for the whole run" lives here rather than in static fields, so several
/// apps can run side by side in one process.
/// </summary>
public sealed partial class App : IDisposable
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    [ThreadStatic] private static App? current;

    private readonly List<SceneObject> roots = new(64);
    private readonly List<Component> components = new(512);
    private readonly Dictionary<Type, object> runState = new();

    public App(DeviceServices services, ComponentRegistry registry, ContentStore content)
    {
        Services = services;
        Registry = registry;
        Content = content;
        Tweens = new TweenRunner(this);
        current = this;
    }

    /// <summary>
    /// The app whose frame or event this thread is in (or, outside one, the one it last entered). Only the
    /// game's run-wide singletons use it, in the way a single-app engine offers a static instance.
    /// </summary>
    public static App? Current => current;

    public DeviceServices Services { get; }
    public ComponentRegistry Registry { get; }
    public ContentStore Content { get; }
    public TweenRunner Tweens { get; }
    public Camera Camera { get; } = new();
    public ILog Log => Services.Log;

    /// <summary>The keys and pad buttons of the named switches: the host's map, or the scenes' own when it gave none.</summary>
    public ControlMap Controls => controls ??= Services.Controls ?? ControlMap.Read(Content, null, "");
    private ControlMap? controls;

    /// <summary>Seconds since the run started, in frame time: the game's time, which stands while <see cref="TimeStands"/>.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// Asked by the host's rule at the start of every frame: while it answers true (a question, an advert or the
    /// boards' screen is over the game), the game's time stands still. Components update with no time passing,
    /// timed waits and tweens hold, and all of it continues exactly where it was once the answer is false again.
    /// The device clock keeps the real time meanwhile.
    /// </summary>
    public Func<bool>? TimeStandsWhile { get; set; }

    /// <summary>Whether the game's time stands still in this frame (see <see cref="TimeStandsWhile"/>).</summary>
    public bool TimeStands { get; private set; }
    public long FrameCount { get; private set; }

    public string SceneName { get; private set; } = "";
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Rises whenever something the canvas is drawn from changes: an image, a label or a rectangle; an object made,
    /// destroyed, switched on or off, or put elsewhere in the tree; a component enabled, disabled or destroyed. A
    /// host that finds the number it saw when it last collected the drawings may take those drawings as they stand.
    /// The camera is not counted: a host compares its background and view itself.
    /// </summary>
    public int DrawVersion { get; private set; }

    internal void NoteDrawChange() => DrawVersion++;

    public void Enter() => current = this;

    /// <summary>Per-run state of a type that would otherwise be a static field.</summary>
    public T RunState<T>() where T : class, new()
    {
        if (!runState.TryGetValue(typeof(T), out var o))
        {
            o = new T();
            runState[typeof(T)] = o;
        }
        return (T)o;
    }

    public void Quit() => QuitRequested = true;

    // ---- the frame ----

    /// <summary>One whole frame: <see cref="BeginFrame"/> then <see cref="EndFrame"/>.</summary>
    public void Step(float dt)
    {
        BeginFrame(dt);
        EndFrame();
    }

    /// <summary>
    /// Advances time and runs the frame's work: starts, the presses that waited for them, updates, sequences,
    /// tweens. A drawing host draws between this and <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        current = this;
        FrameCount++;
        // The device clock is the real time; the game's time is the frames' unless something stands over the game.
        Services.Clock.Advance(dt);
        TimeStands = TimeStandsWhile?.Invoke() == true;
        if (TimeStands) dt = 0;
        Time += dt;
        TakeQueuedKeys();

        // Start before the first frame, then the frame's update; objects created meanwhile wait for the next frame.
        // The two loops stay in this method: moved into methods of their own, the game's frame measured slower.
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.started && !c.destroyed && c.Enabled && c.GameObject.ActiveInHierarchy)
            {
                c.started = true;
                c.Start();
            }
        }
        // Presses that came before a new scene's starts reach it now, before its updates read them.
        sceneStarting = false;
        if (heldInput.Count > 0) DeliverHeldInput();
        n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && !c.destroyed && c.Enabled && c.GameObject.ActiveInHierarchy) c.Update(dt);
        }

        // A timed wait holds while time stands, even one of no seconds, so that no step of a sequence happens behind the question.
        if (!TimeStands) RunSequences(Wait.Kind.Seconds);
        Tweens.Advance();
    }

    /// <summary>End of the frame: end-of-frame waits, destruction, and a pending scene load.</summary>
    public void EndFrame()
    {
        current = this;
        RunSequences(Wait.Kind.EndOfFrame);
        ProcessDestroys();
        if (pendingScene != null) LoadPendingScene();
    }

    public void Dispose()
    {
        for (var i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
        Compact();
        if (current == this) current = null;
    }
}
