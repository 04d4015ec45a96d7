namespace Moatrun.Platform;

// The scene life cycle. A load is all or nothing: the new scene is read and checked, made and woken while the old
// one stands aside, out of reach of lookups; only when every component of the new scene has woken does the old
// scene go (its components' OnDestroy run then). A load that fails on the way takes back what it made and leaves
// the old scene running as it was.
public sealed partial class App
{
    private string? pendingScene;
    private int loadCount;

    /// <summary>True from a scene's load to its first frame's starts; input waits meanwhile (see <see cref="PointerDown"/>).</summary>
    private bool sceneStarting;

    /// <summary>Rises with every scene load begun, so that a host can tell a new scene from the same one.</summary>
    public int SceneLoads => loadCount;

    /// <summary>
    /// Loads a scene at the end of the current frame (or at once when called between frames by a host).
    /// An unknown scene name, or a scene that fails to load, is reported as an error and the current scene stays.
    /// </summary>
    public void LoadScene(string name)
    {
        var missing = MissingScene(Content, name);
        if (missing != null)
        {
            Log.Error(missing);
            return;
        }
        pendingScene = name;
    }

    /// <summary>
    /// Null when the scene's file is there; otherwise what is missing, in words a host can print before it opens a
    /// window: the content folder, its Scenes folder, or the scene's file.
    /// </summary>
    public static string? MissingScene(ContentStore content, string name)
        => content.HasScene(name) && !name.Contains('/') && !name.Contains('\\') ? null : SceneFile.MissingSceneMessage(content, name);

    /// <summary>
    /// Loads a scene now; used by hosts to start, and at the end of a frame. A scene that cannot load throws a
    /// <see cref="SceneLoadException"/> naming the file and the object, and the scene that ran before still runs.
    /// </summary>
    public void LoadSceneNow(string name)
    {
        current = this;
        var file = SceneFile.Parse(Content, Registry, name);

        var rootsBefore = new List<SceneObject>(roots);
        var componentsBefore = new List<Component>(components);
        var nameBefore = SceneName;
        var outgoing = SetOldSceneAside();
        var load = ++loadCount;
        SceneName = name;
        try
        {
            var made = file.Instantiate(this);
            // Every object is created before anything wakes; then everything wakes before anything starts.
            foreach (var c in made.Components) RegisterComponent(c, awakeNow: false);
            foreach (var c in made.Components)
            {
                if (c.destroyed || c.awoken) continue;
                c.awoken = true;
                try
                {
                    c.Awake();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw AwakeFailed(file, c, e);
                }
            }
        }
        catch
        {
            TakeBack(load, rootsBefore, componentsBefore);
            SceneName = nameBefore;
            throw;
        }

        for (var i = outgoing.Count - 1; i >= 0; i--) DestroyNow(outgoing[i]);
        Camera.BackgroundColor = file.Background;
        Camera.View = null;
        sceneStarting = true;
        ProcessDestroys();
    }

    /// <summary>A load asked for during the frame: a scene that fails is logged and the running scene carries on.</summary>
    private void LoadPendingScene()
    {
        var name = pendingScene!;
        pendingScene = null;
        try
        {
            LoadSceneNow(name);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"{e.Message} The scene '{SceneName}' carries on.");
            // A fault in a component's code rather than in the file: its stack is for the maintainer's log.
            if (e.InnerException is { } inner and not MissingSceneObjectException and not SceneLoadException)
                Log.Debug(inner.ToString());
        }
    }

    /// <summary>
    /// Takes the objects that do not survive a load (and their components) out of the tree, so that the new
    /// scene's lookups cannot reach them; they are destroyed once the new scene stands.
    /// </summary>
    private List<SceneObject> SetOldSceneAside()
    {
        var outgoing = new List<SceneObject>();
        for (var i = 0; i < roots.Count; i++)
            if (!roots[i].SurvivesSceneLoad) outgoing.Add(roots[i]);
        if (outgoing.Count == 0) return outgoing;
        var leaving = new HashSet<SceneObject>(outgoing);
        roots.RemoveAll(leaving.Contains);
        NoteDrawChange();
        components.RemoveAll(c => leaving.Contains(RootOf(c.GameObject)));
        return outgoing;
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    /// <summary>
    /// Undoes a failed load: what it made is destroyed (components that woke get their OnDestroy), and the objects
    /// and components from before are back in their places and order.
    /// </summary>
    private void TakeBack(int load, List<SceneObject> rootsBefore, List<Component> componentsBefore)
    {
        for (var i = roots.Count - 1; i >= 0; i--)
            if (roots[i].LoadId == load) DestroyNow(roots[i]);

        Restore(roots, rootsBefore, static r => r.IsDestroyed);
        NoteDrawChange();
        // Components added meanwhile to objects that stay (a listener added to a survivor, say) stay too.
        Restore(components, componentsBefore, static c => c.destroyed);
        Compact();
    }

    /// <summary>The list as it was before, less what has gone since, then what was added since and stays.</summary>
    private static void Restore<T>(List<T> list, List<T> before, Func<T, bool> gone) where T : class
    {
        var known = new HashSet<T>(before);
        var restored = new List<T>(before.Count);
        foreach (var x in before)
            if (!gone(x)) restored.Add(x);
        foreach (var x in list)
            if (!gone(x) && !known.Contains(x)) restored.Add(x);
        list.Clear();
        list.AddRange(restored);
    }

    private static SceneLoadException AwakeFailed(SceneFile file, Component c, Exception e)
    {
        var where = $"{file.File}: object '{c.GameObject.Path}': ";
        return e switch
        {
            MissingSceneObjectException => new SceneLoadException(where + e.Message, e),
            SceneLoadException => new SceneLoadException($"{where}{c.GetType().Name}: {e.Message}", e),
            _ => new SceneLoadException($"{where}{c.GetType().Name} failed as the scene woke: {e.GetType().Name}: {e.Message}", e),
        };
    }

    internal SceneObject NewObject(string name, SceneObject? parent)
    {
        var o = new SceneObject(this, name) { LoadId = loadCount };
        if (parent != null) parent.AddChild(o);
        else roots.Add(o);
        NoteDrawChange();
        return o;
    }

    internal void RegisterComponent(Component c, bool awakeNow)
    {
        components.Add(c);
        if (awakeNow)
        {
            c.awoken = true;
            c.Awake();
        }
    }
}
