using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Audio;

/// <summary>
/// One channel of <see cref="RaylibAudio"/>: one clip at a time, as a sound alias or a music stream. A stream
/// decodes from the clip's file held in memory, so that topping it up never waits for the disk.
/// </summary>
public sealed unsafe class RaylibAudioChannel : IAudioChannel
{
    private readonly RaylibAudio audio;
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
    private byte* musicFile;
    private bool streaming;
    private double silentStart;
    private bool silentPlaying;

    // The feeder's watch on the stream: where it was last seen, and when it last moved (stopwatch ticks).
    private float musicPosition;
    private long musicMoved;

    internal RaylibAudioChannel(RaylibAudio audio) => this.audio = audio;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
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
            loop = value;
            if (!hasMusic) return;
            lock (audio.Sync) music.Looping = value;
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (released || clip == null) return false;
            if (!audio.DeviceReady) return silentPlaying && (loop || audio.Now() - silentStart < clip.Length);
            if (streaming)
            {
                if (!hasMusic) return false;
                lock (audio.Sync) return Raylib.IsMusicStreamPlaying(music);
            }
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
        streaming = loop || clip.Length >= RaylibAudio.StreamFromSeconds;
        if (streaming)
        {
            lock (audio.Sync)
            {
                if (!hasMusic && !LoadMusic(clip.File))
                {
                    audio.Log.Error($"Could not stream the recording {clip.File}.");
                    silentPlaying = false;
                    return;
                }
                music.Looping = loop;
                Raylib.SetMusicVolume(music, volume);
                musicPosition = -1f;
                musicMoved = Stopwatch.GetTimestamp();
                Raylib.PlayMusicStream(music);
            }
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
            lock (audio.Sync)
            {
                Raylib.StopMusicStream(music);
                // A stream belongs to one clip; the next Play may bring another.
                Raylib.UnloadMusicStream(music);
                NativeMemory.Free(musicFile);
                musicFile = null;
                hasMusic = false;
            }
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
        audio.Remove(this);
    }

    /// <summary>Opens a stream on the whole file, read into memory that stays put while the stream lives.</summary>
    private bool LoadMusic(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (bytes.Length == 0) return false;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        // The decoder is chosen by the file's extension, as when streaming from the file.
        var type = System.Text.Encoding.UTF8.GetBytes(Path.GetExtension(file) + "\0");
        fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, bytes.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            return false;
        }
        musicFile = data;
        hasMusic = true;
        return true;
    }

    /// <summary>Restarts a looping sound; returns true when a one-shot sound plays on well past its end.</summary>
    internal bool Update(double now)
    {
        if (released || !hasSound || !silentPlaying) return false;
        if (loop)
        {
            if (!Raylib.IsSoundPlaying(current)) Raylib.PlaySound(current);
            return false;
        }
        return clip != null && now - silentStart > clip.Length + RaylibAudio.StallSeconds && Raylib.IsSoundPlaying(current);
    }

    /// <summary>
    /// Tops up the stream, on the feeder thread with <see cref="RaylibAudio.Sync"/> held; returns true when the
    /// stream plays but its position has not moved for a long while.
    /// </summary>
    internal bool Feed(long now)
    {
        if (!hasMusic || !streaming || !Raylib.IsMusicStreamPlaying(music)) return false;
        Raylib.UpdateMusicStream(music);
        var position = Raylib.GetMusicTimePlayed(music);
        if (position != musicPosition)
        {
            musicPosition = position;
            musicMoved = now;
            return false;
        }
        return Stopwatch.GetElapsedTime(musicMoved, now).TotalSeconds > RaylibAudio.StallSeconds;
    }

    private void ApplyVolume()
    {
        if (!audio.DeviceReady) return;
        if (hasMusic)
            lock (audio.Sync) Raylib.SetMusicVolume(music, volume);
        if (hasSound) Raylib.SetSoundVolume(current, volume);
    }
}
