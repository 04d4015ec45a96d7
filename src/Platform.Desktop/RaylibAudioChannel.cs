/*
 * Plays one clip at a time for its owner, which supplies the clock, the device state and the
 * shared samples. Play first stops whatever ran before, then picks a stream or an alias; the
 * owner's Update then feeds the stream or restarts a looping alias. The has-flags say which native
 * handle may be touched, so calls on either are guarded by them. Without a device only the start
 * time and a flag are kept, and IsPlaying is worked out from the clock.
 */
using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>One channel of <see cref="RaylibAudio"/>: one clip at a time, as a sound alias or a music stream.</summary>
public sealed class RaylibAudioChannel : IAudioChannel
{
    private readonly RaylibAudio audio;
    /// <summary>
    /// Keyed by file and kept until Release, so replaying a clip reuses its alias.
    /// </summary>
    private readonly Dictionary<string, Sound> aliases = new(StringComparer.Ordinal);
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private bool released;

    // What is playing now: an alias, a stream, or (without a device) just a start time.
    private Sound current;
    private bool hasSound;
    private Music music;
    private bool hasMusic;
    private bool streaming;
    private double silentStart;
    /// <summary>
    /// Also set with a device: there it means Play was asked for and Stop has not followed, which
    /// lets Update restart a looping alias.
    /// </summary>
    private bool silentPlaying;

    internal RaylibAudioChannel(RaylibAudio audio) => this.audio = audio;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            // Setting the same clip again leaves it playing; a different one stops the channel and
            // waits for Play.
            if (ReferenceEquals(value, clip)) return;
            Stop();
            clip = value;
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            // The choice between stream and alias stays as Play made it; only a loaded stream is
            // told here.
            loop = value;
            if (hasMusic) music.Looping = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (released || clip == null) return false;
            // A 2-second clip started at 10 counts as playing until the clock reaches 12; a
            // looping one until Stop.
            if (!audio.DeviceReady) return silentPlaying && (loop || audio.Now() - silentStart < clip.Length);
            if (streaming) return hasMusic && Raylib.IsMusicStreamPlaying(music);
            if (!hasSound) return false;
            // A one-shot sound cannot loop in raylib; the channel restarts it in Update while Loop is set.
            return loop ? silentPlaying : Raylib.IsSoundPlaying(current);
        }
    }

    public void Play()
    {
        if (released || clip == null) return;
        Stop();
        silentStart = audio.Now();
        silentPlaying = true;
        if (!audio.DeviceReady) return;
        // A looping 3-second clip streams; the same clip played once uses an alias.
        streaming = loop || clip.Length >= RaylibAudio.StreamFromSeconds;
        if (streaming)
        {
            if (!hasMusic)
            {
                music = Raylib.LoadMusicStream(clip.File);
                if (!Raylib.IsMusicValid(music))
                {
                    audio.Log.Error($"Could not stream the recording {clip.File}.");
                    silentPlaying = false;
                    return;
                }
                hasMusic = true;
            }
            music.Looping = loop;
            ApplyVolume();
            Raylib.PlayMusicStream(music);
            return;
        }
        if (!aliases.TryGetValue(clip.File, out current))
        {
            var shared = audio.SoundOf(clip);
            if (shared == null)
            {
                silentPlaying = false;
                return;
            }
            current = Raylib.LoadSoundAlias(shared.Value);
            aliases[clip.File] = current;
        }
        // Set before ApplyVolume, which skips a sound without this flag.
        hasSound = true;
        ApplyVolume();
        Raylib.PlaySound(current);
    }

    public void Stop()
    {
        silentPlaying = false;
        if (!audio.DeviceReady) return;
        if (hasSound) Raylib.StopSound(current);
        hasSound = false;
        if (hasMusic)
        {
            Raylib.StopMusicStream(music);
            // A stream belongs to one clip; the next Play may bring another.
            Raylib.UnloadMusicStream(music);
            hasMusic = false;
        }
        streaming = false;
    }

    public void Release()
    {
        if (released) return;
        Stop();
        released = true;
        if (audio.DeviceReady)
            foreach (var a in aliases.Values) Raylib.UnloadSoundAlias(a);
        aliases.Clear();
        // Shortens the owner's list, which is why its Dispose walks the channels from the end.
        audio.Remove(this);
    }

    internal void Update()
    {
        if (!audio.DeviceReady || released) return;
        if (hasMusic && streaming) Raylib.UpdateMusicStream(music);
        else if (hasSound && loop && silentPlaying && !Raylib.IsSoundPlaying(current)) Raylib.PlaySound(current);
    }

    private void ApplyVolume()
    {
        if (!audio.DeviceReady) return;
        if (hasMusic) Raylib.SetMusicVolume(music, volume);
        if (hasSound) Raylib.SetSoundVolume(current, volume);
    }
}
