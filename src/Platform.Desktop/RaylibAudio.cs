using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Audio channels on raylib's device. Short one-shot clips play as sounds (each channel has its own alias of the
/// clip's samples, so one effect can overlap itself on two channels); looping or long clips stream as music,
/// which the host feeds once a frame. Without a sound device every channel still keeps its state and "plays" for
/// the clip's length, silently, so the game behaves the same.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Clips at least this long stream from the file instead of being held in memory.</summary>
    public const float StreamFromSeconds = 8f;

    private readonly List<RaylibAudioChannel> channels = new(16);
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly ILog log;
    private bool disposed;

    private RaylibAudio(ILog log, bool deviceReady, Func<double> now)
    {
        this.log = log;
        DeviceReady = deviceReady;
        Now = now;
    }

    /// <summary>Opens the sound device; a machine without one gets silent channels and one warning line.</summary>
    public static RaylibAudio Open(ILog log, Func<double> now, bool tryDevice = true)
    {
        var ready = false;
        if (tryDevice)
        {
            // The one line below says it; raylib's own warning about the same thing is held back.
            RaylibLogBridge.Muted = true;
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
            }
            finally
            {
                RaylibLogBridge.Muted = false;
            }
        }
        if (!ready) log.Warning("no sound device; running silently");
        return new RaylibAudio(log, ready, now);
    }

    public bool DeviceReady { get; }
    internal Func<double> Now { get; }
    internal ILog Log => log;

    public IAudioChannel CreateChannel()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var c = new RaylibAudioChannel(this);
        channels.Add(c);
        return c;
    }

    /// <summary>Feeds the music streams; once a frame.</summary>
    public void Update()
    {
        for (var i = 0; i < channels.Count; i++) channels[i].Update();
    }

    internal void Remove(RaylibAudioChannel c) => channels.Remove(c);

    /// <summary>The shared samples of a clip, loaded once; null when the file does not load.</summary>
    internal Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.File, out var s)) return s;
        s = Raylib.LoadSound(clip.File);
        if (!Raylib.IsSoundValid(s))
        {
            log.Error($"Could not load the recording {clip.File}.");
            return null;
        }
        sounds[clip.File] = s;
        return s;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Aliases and streams go before the samples they share, and everything before the device.
        for (var i = channels.Count - 1; i >= 0; i--) channels[i].Release();
        channels.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}
