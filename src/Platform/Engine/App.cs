namespace Moatrun.Platform;

/// <summary>
/// One run of the game: the loaded scene, the surviving objects, the frame clock, sequences, tweens and the device
/// services. Everything the game keeps "for the whole run" lives here rather than in static fields, so several
/// apps can run side by side in one process.
/// </summary>
public sealed class App : IDisposable
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    [ThreadStatic] private static App? current;

    private readonly List<SceneObject> roots = new(64);
    private readonly List<Component> components = new(512);
    private readonly List<Sequence> sequences = new(16);
    private readonly List<SceneObject> destroyQueue = new(8);
    private readonly List<Component> componentDestroyQueue = new(8);
    private readonly Dictionary<Type, object> runState = new();
    private readonly bool[] keysDown = new bool[(int)Key.Count];
    private readonly bool[] keysQueued = new bool[(int)Key.Count];
    private string? pendingScene;
    private int componentOrder;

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

    /// <summary>Seconds since the run started, in frame time.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public string SceneName { get; private set; } = "";
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public int SequenceCount => sequences.Count;

    /// <summary>How many sequences owned by a component are running now.</summary>
    public int RunningSequenceCount(Component owner)
    {
        var n = 0;
        foreach (var s in sequences)
            if (s.owner == owner && s.IsRunning) n++;
        return n;
    }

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

    // ---- scenes ----

    /// <summary>
    /// Loads a scene at the end of the current frame (or at once when called between frames by a host).
    /// An unknown scene name is reported as an error and the current scene stays.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Error($"Scene '{name}' is not in the build.");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene now; used by hosts to start, and at the end of a frame.</summary>
    public void LoadSceneNow(string name)
    {
        current = this;
        var file = SceneFile.Parse(Content, Registry, name);
        // Destroy the old scene's objects, except those that survive.
        for (var i = roots.Count - 1; i >= 0; i--)
            if (!roots[i].SurvivesSceneLoad) DestroyNow(roots[i]);
        Compact();
        Camera.BackgroundColor = file.Background;
        SceneName = name;
        var created = file.Instantiate(this);
        // Every object is created before anything wakes; then everything wakes before anything starts.
        foreach (var c in created) RegisterComponent(c, awakeNow: false);
        foreach (var c in created)
            if (!c.destroyed && !c.awoken)
            {
                c.awoken = true;
                c.Awake();
            }
        ProcessDestroys();
    }

    internal SceneObject NewObject(string name, SceneObject? parent)
    {
        var o = new SceneObject(this, name) { SceneName = SceneName };
        if (parent != null) parent.AddChild(o);
        else roots.Add(o);
        return o;
    }

    internal void RegisterComponent(Component c, bool awakeNow)
    {
        c.order = componentOrder++;
        components.Add(c);
        if (awakeNow)
        {
            c.awoken = true;
            c.Awake();
        }
    }

    // ---- finding ----

    /// <summary>
    /// Finds an active object by name, or by a path such as "Popup/BarTitle" from a root, in the loaded scene and
    /// the surviving objects. Inactive objects, and objects on their way out, are skipped.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            var rootName = nameOrPath[..slash];
            foreach (var r in roots)
            {
                if (!IsLive(r) || !r.ActiveSelf || r.Name != rootName) continue;
                var hit = r.FindChild(nameOrPath[(slash + 1)..]);
                if (hit != null) return hit;
            }
            return null;
        }
        for (var i = 0; i < roots.Count; i++)
        {
            var hit = FindIn(roots[i], nameOrPath, includeInactive: false);
            if (hit != null) return hit;
        }
        return null;
    }

    private static bool IsLive(SceneObject o) => !o.IsDestroyed && !o.PendingDestroy;

    // Lookups run in frames, so they walk the tree by index: no enumerators, no closures.
    private static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        if (!IsLive(o) || (!includeInactive && !o.ActiveSelf)) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var hit = FindIn(children[i], name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Finds an object by name even when it or a parent is inactive.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        for (var i = 0; i < roots.Count; i++)
            if (FindIn(roots[i], name, includeInactive: true) is { } hit) return hit;
        return null;
    }

    /// <summary>The first live component of a type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t && !c.GameObject.PendingDestroy && !c.GameObject.IsDestroyed && c.GameObject.ActiveInHierarchy)
                return t;
        return null;
    }

    /// <summary>Every live component of a type, active or not.</summary>
    public void FindAllOfType<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t && !c.GameObject.IsDestroyed) into.Add(t);
    }

    // ---- destroying ----

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        destroyQueue.Add(o);
    }

    /// <summary>Removes one component at the end of the frame; its object stays.</summary>
    public void Destroy(Component c)
    {
        if (c.destroyed || componentDestroyQueue.Contains(c)) return;
        componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var c = componentDestroyQueue[0];
                componentDestroyQueue.RemoveAt(0);
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                continue;
            }
            var o = destroyQueue[0];
            destroyQueue.RemoveAt(0);
            DestroyNow(o);
        }
        Compact();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        for (var i = o.Children.Count - 1; i >= 0; i--) DestroyNow(o.Children[i]);
        foreach (var c in o.Components) DestroyComponent(c);
        o.MarkDestroyed();
        if (o.Parent != null) o.Parent.RemoveChild(o);
        else roots.Remove(o);
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        for (var i = 0; i < sequences.Count; i++)
            if (sequences[i].owner == c) sequences[i].Stop();
        if (c.awoken) c.OnDestroy();
    }

    private void Compact()
    {
        components.RemoveAll(static c => c.destroyed);
        sequences.RemoveAll(static s => !s.IsRunning);
    }

    // ---- sequences ----

    internal Sequence StartSequence(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var s = new Sequence(this, owner, steps);
        if (owner.destroyed) return s;
        if (s.Step()) sequences.Add(s);
        return s;
    }

    // ---- input ----

    /// <summary>Queues a key press; it reads as gone down during the next frame.</summary>
    public void QueueKeyDown(Key key)
    {
        if (key is > Key.None and < Key.Count) keysQueued[(int)key] = true;
    }

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => key is > Key.None and < Key.Count && keysDown[(int)key];

    public void PointerDown(Button b)
    {
        current = this;
        if (!IsUsable(b)) return;
        b.IsHeld = true;
        b.OnPointerDown?.Invoke();
    }

    public void PointerUp(Button b, bool overButton)
    {
        current = this;
        if (b.destroyed) return;
        var wasHeld = b.IsHeld;
        b.IsHeld = false;
        b.OnPointerUp?.Invoke();
        if (overButton && wasHeld && IsUsable(b)) b.OnClick?.Invoke();
    }

    private static bool IsUsable(Button b) => !b.destroyed && b.Enabled && b.Interactable && b.GameObject.ActiveInHierarchy && !b.GameObject.PendingDestroy;

    /// <summary>The topmost usable button under a point of the canvas (the last one drawn wins).</summary>
    public Button? ButtonAt(System.Numerics.Vector2 p)
    {
        Button? hit = null;
        for (var i = 0; i < roots.Count; i++) ButtonIn(roots[i], p, ref hit);
        return hit;
    }

    private static void ButtonIn(SceneObject o, System.Numerics.Vector2 p, ref Button? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var b = o.GetComponent<Button>();
        if (b != null && IsUsable(b) && o.WorldRect.Contains(p)) hit = b;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) ButtonIn(children[i], p, ref hit);
    }

    // ---- the frame ----

    /// <summary>One whole frame: <see cref="BeginFrame"/> then <see cref="EndFrame"/>.</summary>
    public void Step(float dt)
    {
        BeginFrame(dt);
        EndFrame();
    }

    /// <summary>
    /// Advances time and runs the frame's work: starts, updates, sequences, tweens. A drawing host draws between
    /// this and <see cref="EndFrame"/>.
    /// </summary>
    public void BeginFrame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt));
        current = this;
        FrameCount++;
        DeltaTime = dt;
        Time += dt;
        Services.Clock.Advance(dt);
        for (var k = 0; k < keysDown.Length; k++)
        {
            keysDown[k] = keysQueued[k];
            keysQueued[k] = false;
        }

        // Start before the first frame, then the frame's update; objects created meanwhile wait for the next frame.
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
        n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && !c.destroyed && c.Enabled && c.GameObject.ActiveInHierarchy) c.Update(dt);
        }

        RunSequences(Wait.Kind.Seconds);
        Tweens.Advance();
    }

    /// <summary>End of the frame: end-of-frame waits, destruction, and a pending scene load.</summary>
    public void EndFrame()
    {
        current = this;
        RunSequences(Wait.Kind.EndOfFrame);
        ProcessDestroys();
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
        }
    }

    private void RunSequences(Wait.Kind phase)
    {
        var n = sequences.Count;
        var anyEnded = false;
        for (var i = 0; i < n; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) { anyEnded = true; continue; }
            bool due;
            if (phase == Wait.Kind.EndOfFrame)
                due = s.waitKind == Wait.Kind.EndOfFrame;
            else
                due = s.waitKind switch
                {
                    Wait.Kind.NextFrame => s.resumeFrame < FrameCount,
                    Wait.Kind.Seconds => s.resumeFrame < FrameCount && Time >= s.resumeAt - 1e-6,
                    // An end-of-frame wait asked for between frames resumes at the end of the next one.
                    _ => false,
                };
            if (!due) continue;
            if (s.owner.destroyed) { s.Stop(); anyEnded = true; continue; }
            if (!s.Step()) anyEnded = true;
        }
        if (anyEnded) sequences.RemoveAll(static s => !s.IsRunning);
    }

    public void Dispose()
    {
        for (var i = roots.Count - 1; i >= 0; i--) DestroyNow(roots[i]);
        Compact();
        if (current == this) current = null;
    }
}
