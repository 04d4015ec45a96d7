using Moatrun.Platform;

namespace Moatrun.Tests.Frontend;

/// <summary>A front-end scene as a test drives it: the real scene files, device services replaced.</summary>
internal sealed class FrontEnd : IDisposable
{
    public const float Dt = 1 / 60f;

    /// <summary>A private copy of the game's content, changed by the test.</summary>
    public static string CopyContent(Action<string> change) => Moatrun.Tests.Game.ContentCopy.Make(change);

    public FrontEnd(string scene, Action<MemoryPreferences>? seed = null, string systemLanguage = "en", string? contentRoot = null)
    {
        Prefs = new OrderedPreferences();
        seed?.Invoke(Prefs.Store);
        ContentRoot = contentRoot ?? ContentStore.DefaultRoot;
        Host = HeadlessApp.Start(scene, new HeadlessOptions
        {
            Preferences = Prefs,
            SystemLanguage = systemLanguage,
            ContentRoot = ContentRoot,
        });
        Prefs.Sounds = () => Host.Audio.Played.Count;
        Pd = Host.Find("PlayData").GetComponent<PlayData>()!;
    }

    public HeadlessApp Host { get; }
    public OrderedPreferences Prefs { get; }
    public string ContentRoot { get; }
    public PlayData Pd { get; }

    public IReadOnlyList<string> Sounds => Host.Audio.Played;

    public void Step() => Host.Step(Dt);
    public void Advance(float seconds) => Host.Advance(seconds, Dt);
    public void Click(string button) => Host.Click(button);

    public Text TextOf(string path) => Object(path).GetComponent<Text>()!;
    public Image ImageOf(string path) => Object(path).GetComponent<Image>()!;

    /// <summary>An active object by name, or a child path below an object found by name ("LcdButton/Text").</summary>
    public SceneObject Object(string path)
    {
        var slash = path.IndexOf('/');
        if (slash < 0) return Host.Find(path);
        return Host.Find(path[..slash]).FindChild(path[(slash + 1)..])
            ?? throw new InvalidOperationException($"No active object '{path}' in scene {Host.SceneName}.");
    }

    /// <summary>Loads another scene as a scene's own code would, at the end of the next frame.</summary>
    public void Visit(string scene)
    {
        Host.App.LoadScene(scene);
        Step();
        Assert.Equal(scene, Host.SceneName);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Preferences that note, with every write, how many sounds had been started before it.</summary>
internal sealed class OrderedPreferences : IPreferences
{
    public MemoryPreferences Store { get; } = new();
    public Func<int> Sounds { get; set; } = static () => 0;
    public List<(string Key, int Value, int SoundsBefore)> Writes { get; } = new();

    public int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Store.SetInt(key, value);
        Writes.Add((key, value, Sounds()));
    }

    public string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public void SetString(string key, string value) => Store.SetString(key, value);
    public bool HasKey(string key) => Store.HasKey(key);
}
