using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// Plays the music and the sound effects by name, for the whole run: one music channel and a pool of effect
/// channels that grows on demand up to <see cref="MaxSE"/>.
/// </summary>
public sealed class AudioManager : SceneSingleton<AudioManager>
{
    [SceneField] private List<AudioClip> BGMList = new();
    [SceneField] private List<AudioClip> SEList = new();
    [SceneField] private int MaxSE = 10;

    private IAudioChannel? bgmSource;
    private List<IAudioChannel> seSources = null!;
    private Dictionary<string, AudioClip> bgmDict = null!;
    private Dictionary<string, AudioClip> seDict = null!;

    public IAudioChannel? BgmChannel => bgmSource;
    public IReadOnlyList<IAudioChannel> SeChannels => seSources;

    public override void Awake()
    {
        if (GetInstance(App) != this)
        {
            // Another manager came first and is still alive: only this component goes, its object stays.
            App.Destroy(this);
            return;
        }
        GameObject.DontDestroyOnLoad();

        var listeners = new List<AudioListener>();
        App.FindAllOfType(listeners);
        var anyEnabled = false;
        foreach (var l in listeners) anyEnabled |= l.Enabled;
        if (!anyEnabled) GameObject.AddComponent<AudioListener>();

        bgmSource = App.Services.Audio.CreateChannel();
        seSources = new List<IAudioChannel>(MaxSE);
        bgmDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        seDict = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in BGMList) bgmDict.TryAdd(clip.Name, clip);
        foreach (var clip in SEList) seDict.TryAdd(clip.Name, clip);
    }

    public override void OnDestroy()
    {
        if (bgmSource == null) return;
        bgmSource.Release();
        foreach (var s in seSources) s.Release();
    }

    /// <summary>
    /// Stops a scene from loading when a recording its code plays is not in this manager's lists: a misspelt or
    /// missing name is found at once, with the scene and the name, instead of in the middle of a game.
    /// </summary>
    public void RequireRecordings(IReadOnlyList<string> effects, IReadOnlyList<string> music, string user)
    {
        foreach (var name in effects)
            if (!Lists(SEList, name))
                throw new SceneLoadException($"Scenes/{App.SceneName}.json: {user} plays the sound effect \"{name}\", which is not in the SEList of the AudioManager on '{GameObject.Name}'.");
        foreach (var name in music)
            if (!Lists(BGMList, name))
                throw new SceneLoadException($"Scenes/{App.SceneName}.json: {user} plays the music \"{name}\", which is not in the BGMList of the AudioManager on '{GameObject.Name}'.");
    }

    private static bool Lists(List<AudioClip> clips, string name)
    {
        foreach (var c in clips)
            if (c != null && c.Name == name) return true;
        return false;
    }

    public void PlaySE(string seName, float volume)
    {
        if (!seDict.TryGetValue(seName, out var clip)) throw new ArgumentException(seName + " not found", nameof(seName));
        IAudioChannel? free = null;
        foreach (var s in seSources)
        {
            if (!s.IsPlaying)
            {
                free = s;
                break;
            }
        }
        if (free == null)
        {
            if (seSources.Count >= MaxSE)
            {
                App.Log.Debug("All sound-effect channels are busy; an effect was dropped.");
                return;
            }
            free = App.Services.Audio.CreateChannel();
            seSources.Add(free);
        }
        free.Clip = clip;
        free.Volume = volume;
        free.Loop = false;
        free.Play();
    }

    public void PlayBGM(string bgmName, bool loopFlag, float volume)
    {
        if (!bgmDict.TryGetValue(bgmName, out var clip)) throw new ArgumentException(bgmName + "not found", nameof(bgmName));
        var ch = bgmSource!;
        if (ch.Clip == clip) return;
        ch.Stop();
        ch.Clip = clip;
        ch.Loop = loopFlag;
        ch.Volume = volume;
        ch.Play();
    }

    public void StopBGM()
    {
        var ch = bgmSource!;
        ch.Stop();
        ch.Clip = null;
    }
}
