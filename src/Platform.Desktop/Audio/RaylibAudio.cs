using System.Diagnostics;
using Moatrun.Platform.Desktop.Host;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Audio;

/// <summary>
/// Audio channels on raylib's device. Short one-shot clips play as sounds (each channel has its own alias of the
/// clip's samples, so one effect can overlap itself on two channels); looping or long clips stream as music, fed
/// from a thread of their own so that a slow frame never starves them. Without a sound device every channel still
/// keeps its state and "plays" for the clip's length, silently, so the game behaves the same; a device that stops
/// taking samples (its sound server went away) is noticed, said once, and the game carries on the same way.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>Clips at least this long stream from the file instead of being held in memory.</summary>
    public const float StreamFromSeconds = 8f;

    /// <summary>
    /// A sound still "playing" this long past its end, or music whose position has not moved for this long, means
    /// the device no longer takes samples.
    /// </summary>
    public const double StallSeconds = 2.0;

    /// <summary>Frames in each half of a music stream's buffer: about 170 ms at 48 kHz, topped up every few ms.</summary>
    public const int MusicBufferFrames = 8192;

    /// <summary>How long closing may take before the program goes on without it: a dead server can hold it for ever.</summary>
    public static readonly TimeSpan CloseLimit = TimeSpan.FromSeconds(1.5);

    private const int FeedMilliseconds = 5;

    private readonly List<RaylibAudioChannel> channels = new(16);
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly ILog log;
    private readonly bool opened;
    private readonly Thread? feeder;
    private volatile bool lost;
    private volatile bool musicStalled;
    private volatile bool stopping;
    private bool disposed;

    private RaylibAudio(ILog log, bool opened, Func<double> now)
    {
        this.log = log;
        this.opened = opened;
        Now = now;
        if (opened)
        {
            feeder = new Thread(Feed) { IsBackground = true, Name = "music feeder" };
            feeder.Start();
        }
    }

    /// <summary>
    /// Opens the sound device; a machine without one gets silent channels and one warning line. The name is what
    /// a sound server shows for the game.
    /// </summary>
    public static RaylibAudio Open(ILog log, Func<double> now, string? name = null, bool tryDevice = true)
    {
        var ready = false;
        if (tryDevice)
        {
            if (!string.IsNullOrWhiteSpace(name)) SoundServerName.Apply(name);
            // The one line below says it; raylib's own warning about the same thing is held back.
            RaylibLogBridge.Muted = true;
            try
            {
                Raylib.InitAudioDevice();
                ready = Raylib.IsAudioDeviceReady();
                if (ready) Raylib.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
            }
            finally
            {
                RaylibLogBridge.Muted = false;
            }
        }
        if (!ready) log.Warning("no sound device; running silently");
        return new RaylibAudio(log, ready, now);
    }

    /// <summary>Whether sound goes to a device now: one was opened and has not gone away since.</summary>
    public bool DeviceReady => opened && !lost;

    internal Func<double> Now { get; }
    internal ILog Log => log;

    /// <summary>Held around every call on a music stream: the feeder thread tops them up while the game plays them.</summary>
    internal object Sync { get; } = new();

    public IAudioChannel CreateChannel()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var c = new RaylibAudioChannel(this);
        lock (Sync) channels.Add(c);
        return c;
    }

    /// <summary>Restarts looping sounds and watches for a device that went away; once a frame.</summary>
    public void Update()
    {
        if (!DeviceReady) return;
        var now = Now();
        var stalled = musicStalled;
        for (var i = 0; i < channels.Count; i++) stalled |= channels[i].Update(now);
        if (stalled) Lose();
    }

    /// <summary>From here on every channel plays silently; the device is left alone, as closing it could hang.</summary>
    private void Lose()
    {
        if (lost) return;
        lost = true;
        log.Warning("the sound device went away (did the sound server stop?); running silently");
    }

    internal void Remove(RaylibAudioChannel c)
    {
        lock (Sync) channels.Remove(c);
    }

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

    /// <summary>Tops up the music streams every few milliseconds, whatever the frames do.</summary>
    private void Feed()
    {
        while (!stopping && !lost)
        {
            var now = Stopwatch.GetTimestamp();
            lock (Sync)
            {
                for (var i = 0; i < channels.Count; i++)
                    if (channels[i].Feed(now)) musicStalled = true;
            }
            Thread.Sleep(FeedMilliseconds);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping = true;
        feeder?.Join(TimeSpan.FromSeconds(1));
        if (!opened) return;
        if (lost)
        {
            // A device that went away may never close; the process ends without it.
            log.Debug("sound device left open: it went away");
            return;
        }
        // A server that died in the last moments is not noticed yet, and closing can then wait for ever: the
        // closing runs aside, and the program goes on without it after a while.
        var closer = new Thread(Close) { IsBackground = true, Name = "sound close" };
        closer.Start();
        if (!closer.Join(CloseLimit)) log.Warning("the sound device did not close in time; leaving it");
    }

    private void Close()
    {
        // Aliases and streams go before the samples they share, and everything before the device.
        for (var i = channels.Count - 1; i >= 0; i--) channels[i].Release();
        lock (Sync) channels.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
