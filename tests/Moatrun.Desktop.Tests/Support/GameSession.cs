using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The real game in its own process on the virtual display, in the game scene, with a data folder and a working
/// folder of the test's own: its switches pressed with the display's mouse, its picture taken with F12 (the
/// game's own screenshot key, whose file lands in the working folder). Its frames advance the game by a fixed
/// step, and its script saves a picture every <see cref="ShotEvery"/> frames: what the tests wait for and check is
/// counted in the game's frames, however fast or slow the machine runs them.
/// </summary>
internal sealed partial class GameSession : IDisposable
{
    private readonly VirtualDisplay display;
    private readonly ChildApp app;
    private int shots;

    /// <param name="scene">
    /// The scene to start in, whose layout <see cref="Scene"/> reads; null starts where the program starts by itself,
    /// with the game scene's layout, the one it leads to.
    /// </param>
    /// <param name="slowdown">How many frames one sixtieth of a second of the game's time is spread over: above 1,
    /// the game runs slower than the wall clock, for a test that must see every step of something quick.</param>
    /// <param name="args">More of the game's options, given after the session's own.</param>
    public GameSession(VirtualDisplay display, string root, string? preferencesJson = null, string? scene = "Moatrun", int slowdown = 1,
        IEnumerable<string>? args = null)
    {
        this.display = display;
        Scene = new GameScene(Tools.BuiltDll("GameDll"), scene ?? "Moatrun");
        WorkDir = Directory.CreateDirectory(Path.Combine(root, "work")).FullName;
        DataDir = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        ShotDir = Directory.CreateDirectory(Path.Combine(root, "shots")).FullName;
        foreach (var old in Directory.GetFiles(WorkDir, "*.png")) File.Delete(old);
        if (preferencesJson != null) File.WriteAllText(Path.Combine(DataDir, "preferences.json"), preferencesJson);
        FrameDir = Directory.CreateDirectory(Path.Combine(root, "frames")).FullName;
        var script = new System.Text.StringBuilder();
        for (var f = ShotEvery; f <= ScriptFrames; f += ShotEvery) script.Append(CultureInfo.InvariantCulture, $"{f}:shot {FramePath(f)};");
        string[] start = scene == null ? [] : ["--scene", scene];
        app = new ChildApp(Tools.BuiltDll("GameDll"),
            [.. start, "--data-dir", DataDir, "--frame-step", slowdown == 1 ? FrameStep : (1.0 / 60 / slowdown).ToString("R", CultureInfo.InvariantCulture),
                "--script", script.ToString(), .. args ?? []],
            display.Display, lifetime: TimeSpan.FromSeconds(60), workingDirectory: WorkDir,
            env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(root, "cache") });
        try
        {
            Window = display.FindWindow("Moatrun", TimeSpan.FromSeconds(20), app.Pid);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}; the game {(app.HasExited ? "had ended" : "was still running")} and said:\n{app.StandardError}", e);
        }
        // Without a window manager the keys go to the window under the pointer: keep it over the window.
        display.Xdo("mousemove", "--window", Window, "4", "4");
        // A first picture says the frames run; by then the window has the size the game gave it. A window that has
        // only just appeared may not take keys yet, so the key is pressed again until a picture comes.
        Capture("first-frame", seconds: 20, pressAgainEvery: 1).Shot.Dispose();
        Thread.Sleep(300);
        foreach (var stray in Directory.GetFiles(WorkDir, "*.png")) File.Delete(stray);
        (Width, Height) = display.WindowSize(Window);
        Move(640, 8);
    }

    /// <summary>Frames between the pictures the game's script saves.</summary>
    public const int ShotEvery = 30;

    /// <summary>Game frames in a second: each advances the game by a sixtieth of a second.</summary>
    public const int FramesPerSecond = 60;

    private const string FrameStep = "0.016666668";

    // More frames than a session lives: a minute at the full rate.
    private const int ScriptFrames = 60 * FramesPerSecond;

    // The last frame whose picture is known to be there.
    private int seenFrame;

    // The frame of the picture FrameUntil last returned.
    private int lastReturned;

    public GameScene Scene { get; }
    public string WorkDir { get; }
    public string DataDir { get; }
    public string ShotDir { get; }
    public string FrameDir { get; }
    public string Window { get; }
    public int Width { get; }
    public int Height { get; }

    public string StandardError => app.StandardError;

    /// <summary>Moves the display's pointer over a canvas point.</summary>
    public void Move(float cx, float cy) => FixtureScene.Move(display, Window, Width, Height, cx, cy);

    public void Move(string objectName)
    {
        var (x, y) = Scene.Centre(objectName);
        Move(x, y);
    }

    /// <summary>Presses and releases the mouse over a switch of the scene, as a finger would.</summary>
    public void Press(string objectName)
    {
        var (x, y) = Scene.Centre(objectName);
        Press(x, y);
    }

    /// <summary>A press held a tenth of a second, longer than a frame, at a canvas point.</summary>
    public void Press(float cx, float cy) => FixtureScene.Click(display, Window, Width, Height, cx, cy);

    public void MouseDown() => display.Xdo("mousedown", "1");
    public void MouseUp() => display.Xdo("mouseup", "1");
    public void Key(string key) => display.Xdo("key", key);

    /// <summary>Presses F12 and waits for the game's screenshot file; returns its name and the picture.</summary>
    public (string Name, Shot Shot) Capture(string label, double seconds = 10, double pressAgainEvery = 0)
    {
        var pressed = DateTime.Now;
        // The pointer over the window: without a window manager the keyboard goes to the window under it.
        display.Xdo("key", "F12");
        var sw = Stopwatch.StartNew();
        var lastPress = 0.0;
        while (true)
        {
            if (pressAgainEvery > 0 && sw.Elapsed.TotalSeconds - lastPress > pressAgainEvery)
            {
                lastPress = sw.Elapsed.TotalSeconds;
                display.Xdo("key", "F12");
            }
            foreach (var f in Directory.GetFiles(WorkDir, "*.png"))
            {
                if (!SizeSettled(f)) continue;
                Shot? shot;
                try
                {
                    shot = new Shot(f);
                }
                catch (Exception e) when (e is IOException or InvalidDataException)
                {
                    continue; // still being written
                }
                var name = Path.GetFileName(f);
                // Kept under a name of our own, so the next capture in the same second is a new file again.
                var kept = Path.Combine(ShotDir, $"{++shots:00}-{label}.png");
                shot.Dispose();
                File.Move(f, kept);
                LastCaptureTime = pressed;
                return (name, new Shot(kept));
            }
            if (sw.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"F12 wrote no picture into {WorkDir} within {seconds} s; the game said:\n{app.StandardError}");
            Thread.Sleep(50);
        }
    }

    public DateTime LastCaptureTime { get; private set; }

    private static bool SizeSettled(string file)
    {
        try
        {
            var before = new FileInfo(file).Length;
            Thread.Sleep(100);
            return before > 0 && new FileInfo(file).Length == before;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private string FramePath(int frame) => Path.Combine(FrameDir, $"f{frame:D5}.png");

    /// <summary>The last frame the game's script has saved a picture of; 0 before the first.</summary>
    public int Frame
    {
        get
        {
            // The script saves them in order, so the next one is the only one to look for.
            while (seenFrame < ScriptFrames && File.Exists(FramePath(seenFrame + ShotEvery))) seenFrame += ShotEvery;
            return seenFrame;
        }
    }

    /// <summary>Waits until the game has run at least this many more frames; fails only when it has stopped running.</summary>
    public void WaitFrames(int frames, double hungAfterSeconds = 30)
    {
        var target = Frame + frames;
        var sw = Stopwatch.StartNew();
        var last = Frame;
        while (Frame < target)
        {
            // A slow machine only makes this take longer; a game whose frames stop moving is hung.
            if (Frame != last)
            {
                last = Frame;
                sw.Restart();
            }
            if (sw.Elapsed.TotalSeconds > hungAfterSeconds)
                throw new TimeoutException($"the game's frames stopped at {Frame} (waiting for {target}); the game said:\n{app.StandardError}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The game's own pictures from the next one it saves on, in frame order, until one satisfies the condition
    /// or the game has run the given number of frames; returns the picture that satisfied it, or the last one.
    /// </summary>
    /// <param name="sinceLastPicture">
    /// Look from the picture the last call returned on, not from the frame the game has reached now: for what may
    /// come and go while the test was busy pressing (the game runs on meanwhile).
    /// </param>
    public Shot FrameUntil(string label, Func<Shot, bool> done, int frames, bool sinceLastPicture = false)
    {
        var first = (sinceLastPicture && lastReturned > 0 ? lastReturned : Frame) + ShotEvery;
        for (var f = first; ; f += ShotEvery)
        {
            WaitFrames(f - Frame);
            var shot = ReadFrame(f);
            if (done(shot) || f >= first + frames)
            {
                var kept = Path.Combine(ShotDir, $"{++shots:00}-{label}-f{f}.png");
                File.Copy(FramePath(f), kept, overwrite: true);
                lastReturned = f;
                return shot;
            }
            shot.Dispose();
        }
    }

    /// <summary>A saved frame's picture, once it is whole (it ends with the PNG end chunk).</summary>
    private Shot ReadFrame(int frame)
    {
        var file = FramePath(frame);
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (EndsWithPngEnd(file)) return new Shot(file);
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
            }
            if (sw.Elapsed.TotalSeconds > 10) throw new TimeoutException($"the game's picture of frame {frame} was never whole");
            Thread.Sleep(20);
        }
    }

    private static bool EndsWithPngEnd(string file)
    {
        ReadOnlySpan<byte> end = [0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
        using var f = File.OpenRead(file);
        if (f.Length < end.Length) return false;
        f.Seek(-end.Length, SeekOrigin.End);
        Span<byte> tail = stackalloc byte[12];
        f.ReadExactly(tail);
        return tail.SequenceEqual(end);
    }

    /// <summary>
    /// Captures with F12 until a condition holds of the picture, for a bounded time; returns the last capture. For the
    /// front-end tests, which wait for what a press shows rather than for a frame number.
    /// </summary>
    public Shot CaptureUntil(string label, Func<Shot, bool> done, double seconds, double every = 0.3)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var (_, shot) = Capture(label);
            if (done(shot) || sw.Elapsed.TotalSeconds > seconds) return shot;
            shot.Dispose();
            Thread.Sleep(TimeSpan.FromSeconds(every));
        }
    }

    /// <summary>An int of the game's stored preferences, or null when it has none (yet).</summary>
    public int? StoredInt(string key)
    {
        var file = Path.Combine(DataDir, "preferences.json");
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty(key, out var v) ? v.GetInt32() : null;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null; // caught while being replaced
        }
    }

    /// <summary>Waits until a stored int has a value, for a bounded time; returns what it has at the end.</summary>
    public int? WaitForStoredInt(string key, int want, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var v = StoredInt(key);
            if (v == want || sw.Elapsed.TotalSeconds > seconds) return v;
            Thread.Sleep(100);
        }
    }

    /// <summary>The screenshot name the game uses: the prefix and the local time, with no separator.</summary>
    public static bool TryReadShotTime(string fileName, out DateTime time)
    {
        time = default;
        var m = ShotName().Match(fileName);
        return m.Success && DateTime.TryParseExact(m.Groups[1].Value, "yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    [GeneratedRegex(@"^ScreenShot(\d{4}-\d{2}-\d{2} \d{2}\.\d{2}\.\d{2})\.png$")]
    private static partial Regex ShotName();

    /// <summary>What the game has written to standard error so far.</summary>
    public string Errors => app.StandardError;

    public void Dispose() => app.Dispose();
}
