namespace Moatrun.Platform;

/// <summary>The device's local date and time.</summary>
public interface IClock
{
    DateTime Now { get; }

    /// <summary>Called by the app once per frame with the frame's seconds; a real clock ignores it.</summary>
    void Advance(float seconds) { }
}

/// <summary>Uniform random integers.</summary>
public interface IRandom
{
    /// <summary>A uniform integer with min &lt;= n &lt; maxExclusive.</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>Integers and strings kept on the device under string keys.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
}

/// <summary>One audio channel: one clip at a time.</summary>
public interface IAudioChannel
{
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }

    /// <summary>Starts the clip from the beginning.</summary>
    void Play();
    void Stop();

    /// <summary>Frees the channel; it plays nothing afterwards.</summary>
    void Release();
}

public interface IAudio
{
    IAudioChannel CreateChannel();
}

/// <summary>A two-button question; the answer arrives later on the main thread.</summary>
public interface IDialog
{
    void Show(string message, string yesLabel, string noLabel, string closeLabel, Action<bool> onAnswer);
}

/// <summary>Reads what was drawn this frame, as a PNG of the screen.</summary>
public interface IScreenCapture
{
    byte[] CapturePng();
}

public interface IVibrator
{
    void Vibrate(long milliseconds);

    /// <summary>The platform's default pulse.</summary>
    void VibrateDefault();
}

public interface IWebOpener
{
    void Open(string url);

    /// <summary>Opens a page; should no browser start, the player is told so in these words.</summary>
    void Open(string url, WebNotice notice) => Open(url);
}

/// <summary>
/// What the player reads when a page cannot be opened because no browser could be started: the message (the
/// page's address, copied to the clipboard, is shown whole under it) and the one button that closes the notice.
/// </summary>
public sealed record WebNotice(string NoBrowser, string Close)
{
    public static readonly WebNotice English = new(
        "No web browser could be started to open this page. Its address is copied to the clipboard: paste it into a browser.",
        "Close");
}

public interface IAppInfo
{
    string Version { get; }

    /// <summary>The system language as an ISO 639-1 code, for example "en" or "ja".</summary>
    string SystemLanguage { get; }

    /// <summary>Whether the device has a back key (Escape on the desktop).</summary>
    bool HasBackKey { get; }
}

public interface ILog
{
    void Debug(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Every device service an app runs against.</summary>
public sealed class DeviceServices
{
    public required IClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IAudio Audio { get; init; }
    public required IDialog Dialog { get; init; }
    public required IScreenCapture ScreenCapture { get; init; }
    public required IVibrator Vibrator { get; init; }
    public required IWebOpener Web { get; init; }
    public required IAppInfo AppInfo { get; init; }
    public required ILog Log { get; init; }

    /// <summary>Rewarded-video adverts; a host without any gets adverts that never load.</summary>
    public IRewardedVideoService Adverts { get; init; } = new NoRewardedVideoService();

    /// <summary>Sign-in and score boards; a host without any gets a client where nothing happens.</summary>
    public IGameServices GameServices { get; init; } = new NoGameServices();

    /// <summary>The player's keys and pad buttons for the named switches; null for the ones the scenes give.</summary>
    public ControlMap? Controls { get; init; }
}

/// <summary>A real clock.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that starts at a given time and moves only with the frames.</summary>
public sealed class FixedClock(DateTime start) : IClock
{
    private double elapsed;
    public DateTime Now => start.AddSeconds(elapsed);
    public void Advance(float seconds) => elapsed += seconds;
}

/// <summary>Random integers from a seed, the same sequence every run.</summary>
public sealed class SeededRandom(int seed) : IRandom
{
    private readonly Random random = new(seed);
    public int Range(int min, int maxExclusive) => random.Next(min, maxExclusive);
}

public sealed class SystemRandom : IRandom
{
    public int Range(int min, int maxExclusive) => Random.Shared.Next(min, maxExclusive);
}

/// <summary>A random source that plays back a fixed list of numbers, round and round.</summary>
public sealed class ScriptedRandom(params int[] values) : IRandom
{
    private int next;
    public int Range(int min, int maxExclusive)
    {
        if (values.Length == 0) return min;
        var v = values[next++ % values.Length];
        return Math.Clamp(v, min, maxExclusive - 1);
    }
}

/// <summary>Preferences that live in memory only.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>Every write, in order, for tests that care when a value was stored.</summary>
    public List<string> Writes { get; } = new();

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ints[key] = value;
        Writes.Add(key);
    }

    public string GetString(string key, string defaultValue) => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        strings[key] = value;
        Writes.Add(key);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
}
