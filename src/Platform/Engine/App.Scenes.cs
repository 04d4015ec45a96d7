namespace Moatrun.Platform;

public sealed partial class App
{
    private string? pendingScene;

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
        components.Add(c);
        if (awakeNow)
        {
            c.awoken = true;
            c.Awake();
        }
    }
}
