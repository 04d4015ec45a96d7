namespace Moatrun.Platform;

public enum LogLevel { Debug, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"{Level.ToString().ToLowerInvariant()}: {Message}";
}

/// <summary>Keeps every log line; optionally echoes them to a writer.</summary>
public sealed class MemoryLog(TextWriter? echo = null, bool echoDebug = false) : ILog
{
    private readonly List<LogLine> lines = new();

    /// <summary>The lines so far, as they stand now (services that work on threads of their own log too).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public void Debug(string message) => Add(LogLevel.Debug, message);
    public void Warning(string message) => Add(LogLevel.Warning, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    private void Add(LogLevel level, string message)
    {
        lock (lines) lines.Add(new LogLine(level, message));
        if (echo != null && (echoDebug || level != LogLevel.Debug)) echo.WriteLine(new LogLine(level, message).ToString());
    }
}

/// <summary>Audio without a device: channels keep their state and "play" for the clip's length in frame time.</summary>
public sealed class HeadlessAudio : IAudio
{
    private readonly Func<double> time;

    public HeadlessAudio(Func<double> time) => this.time = time;

    public List<Channel> Channels { get; } = new();

    /// <summary>Every clip started, in order, as "name@volume".</summary>
    public List<string> Played { get; } = new();

    public IAudioChannel CreateChannel()
    {
        var c = new Channel(this);
        Channels.Add(c);
        return c;
    }

    public sealed class Channel(HeadlessAudio audio) : IAudioChannel
    {
        private double startedAt;
        private bool playing;
        public AudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }
        public bool Released { get; private set; }
        public int PlayCount { get; private set; }

        public bool IsPlaying => playing && Clip != null && (Loop || audio.time() - startedAt < Clip.Length);

        public void Play()
        {
            if (Released || Clip == null) return;
            playing = true;
            startedAt = audio.time();
            PlayCount++;
            audio.Played.Add($"{Clip.Name}@{Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }

        public void Stop() => playing = false;

        public void Release()
        {
            playing = false;
            Released = true;
        }
    }
}

/// <summary>A dialog that a test answers.</summary>
public sealed class HeadlessDialog : IDialog
{
    private Action<bool>? pending;

    public string? Message { get; private set; }
    public (string Yes, string No, string Close) Labels { get; private set; }
    public int ShowCount { get; private set; }
    public bool IsOpen => pending != null;

    public void Show(string message, string yesLabel, string noLabel, string closeLabel, Action<bool> onAnswer)
    {
        Message = message;
        Labels = (yesLabel, noLabel, closeLabel);
        ShowCount++;
        pending = onAnswer;
    }

    public void Answer(bool yes)
    {
        var a = pending ?? throw new InvalidOperationException("No dialog is open.");
        pending = null;
        a(yes);
    }
}

/// <summary>A capture of an empty canvas in the camera's colour: the file path is exercised without a window.</summary>
public sealed class HeadlessCapture(Func<Color> background, int width = 320, int height = 180) : IScreenCapture
{
    public int Count { get; private set; }

    public byte[] CapturePng()
    {
        Count++;
        var c = background();
        var px = new byte[width * height * 3];
        for (var i = 0; i < px.Length; i += 3)
        {
            px[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
            px[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
            px[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        }
        return Png.Encode(width, height, px, 3);
    }
}

public sealed class HeadlessVibrator : IVibrator
{
    /// <summary>Every pulse in milliseconds; the default pulse is recorded as -1.</summary>
    public List<long> Pulses { get; } = new();
    public void Vibrate(long milliseconds) => Pulses.Add(milliseconds);
    public void VibrateDefault() => Pulses.Add(-1);
}

public sealed class HeadlessWeb : IWebOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>The words each page was opened with, in the order of <see cref="Opened"/> (null: none given).</summary>
    public List<WebNotice?> Notices { get; } = new();

    public void Open(string url)
    {
        Opened.Add(url);
        Notices.Add(null);
    }

    public void Open(string url, WebNotice notice)
    {
        Opened.Add(url);
        Notices.Add(notice);
    }
}

public sealed class FixedAppInfo(string version, string systemLanguage, bool hasBackKey) : IAppInfo
{
    public string Version { get; } = version;
    public string SystemLanguage { get; } = systemLanguage;
    public bool HasBackKey { get; } = hasBackKey;
}
