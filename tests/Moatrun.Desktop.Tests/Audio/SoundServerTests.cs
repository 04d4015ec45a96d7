using System.Diagnostics;
using System.Globalization;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The sound as a sound server hears it: a PulseAudio server of the test's own with a null sink, its monitor
/// recorded while the test app plays to a plan counted in frames. The clips are written here, so their samples
/// are known: a 1 kHz click of a quarter second and a hum of 300 Hz whose one-second loop has no seam.
/// </summary>
[Collection("window")]
public sealed class SoundServerTests(VirtualDisplay display) : IDisposable
{
    private const double ClickSeconds = 0.25;
    private const short ClickPeak = 16000;
    private const short HumPeak = 8000;

    private readonly string root = Directory.CreateTempSubdirectory("moatrun-sound-").FullName;
    private readonly SoundServer server = new();

    private static short[] Sine(double hz, double seconds, short peak)
    {
        var n = (int)Math.Round(seconds * SoundServer.Rate);
        var s = new short[n];
        for (var i = 0; i < n; i++) s[i] = (short)Math.Round(peak * Math.Sin(2 * Math.PI * hz * i / SoundServer.Rate));
        return s;
    }

    private static void WriteWav(string file, short[] mono)
    {
        using var w = new BinaryWriter(File.Create(file));
        var data = mono.Length * SoundServer.Channels * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)SoundServer.Channels);
        w.Write(SoundServer.Rate);
        w.Write(SoundServer.Rate * SoundServer.Channels * 2);
        w.Write((short)(SoundServer.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var v in mono)
            for (var c = 0; c < SoundServer.Channels; c++) w.Write(v);
    }

    private ChildApp Start(params string[] plan)
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(content, "Audio"));
        File.WriteAllText(Path.Combine(content, "Scenes", "SoundServer.json"),
            """{ "objects": [ { "name": "Probe", "components": [ { "type": "SoundProbe" } ] } ] }""");
        WriteWav(Path.Combine(content, "Audio", "Click.wav"), Sine(1000, ClickSeconds, ClickPeak));
        WriteWav(Path.Combine(content, "Audio", "Hum.wav"), Sine(300, 1, HumPeak));
        var fonts = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content", "Fonts");
        Directory.CreateDirectory(Path.Combine(content, "Fonts"));
        foreach (var f in Directory.GetFiles(fonts)) File.Copy(f, Path.Combine(content, "Fonts", Path.GetFileName(f)), overwrite: true);
        return new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", content, "--scene", "SoundServer", "--data-dir", Path.Combine(root, "data"), "--size", "320x180",
             "--title", "Sound Probe", "--frame-step", "0.016666668", .. plan],
            display.Display, TimeSpan.FromSeconds(60), server.ClientEnvironment.ToDictionary(p => p.Key, p => p.Value));
    }

    private static long TicksOf(string line, string prefix)
        => long.Parse(line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture);

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    [Fact]
    public void An_effect_arrives_whole_just_after_its_action_and_the_stream_carries_the_game_name()
    {
        var recording = server.Record();
        using var app = Start("--effect-at", "90", "--quit-at", "150");
        app.WaitFor("frame 60", seconds: 30);
        var streams = server.Pactl("list", "sink-inputs");
        var played = TicksOf(app.WaitFor("effect played "), "effect played ");
        Assert.Equal(0, app.WaitForExit(30));
        recording.WaitUntil(played + Stopwatch.Frequency);
        var samples = recording.Samples();

        Assert.Contains("application.name = \"Sound Probe\"", streams);
        var action = recording.IndexAt(played);
        Assert.True(action > 0 && action < samples.Length, $"effect at {action} of {samples.Length}, now {Seconds(Stopwatch.GetTimestamp() - played):F3} s after it, recording from {Seconds(recording.TicksAt(0) - played):F3} s");
        // Silence up to the action (a little before it, for the clock's reading of the recording), then the click.
        var early = Array.FindIndex(samples, 0, Math.Max(0, action - SoundServer.Rate / 100), s => s != 0);
        Assert.True(early < 0, $"sound {Seconds(recording.TicksAt(action) - recording.TicksAt(early)):F3} s before the effect was played");
        var first = Array.FindIndex(samples, action - SoundServer.Rate / 100, s => s != 0);
        Assert.True(first >= 0, "the effect never reached the server");
        var delay = (first - action) / (double)SoundServer.Rate;
        Assert.InRange(delay, -0.01, 0.5);

        // Sample for sample the clip (its first sample is a zero), at one level throughout (the mixer's centre pan
        // takes a little off), then silence again. The mixer may end a sound one sample short.
        var click = Sine(1000, ClickSeconds, ClickPeak);
        Assert.True(first - 1 + click.Length <= samples.Length, "the recording ends inside the click");
        double rc = 0, cc = 0;
        for (var i = 0; i < click.Length; i++)
        {
            rc += samples[first - 1 + i] * (double)click[i];
            cc += click[i] * (double)click[i];
        }
        var gain = rc / cc;
        Assert.InRange(gain, 0.6, 1.0);
        var worst = 0.0;
        var at = 0;
        for (var i = 0; i < click.Length - 1; i++)
        {
            var d = Math.Abs(samples[first - 1 + i] - gain * click[i]);
            if (d > worst) (worst, at) = (d, i);
        }
        Assert.True(worst <= 3, $"the recorded click differs from the clip at {gain:F3} of its level by {worst:F0} at sample {at} of {click.Length}");
        var after = first - 1 + click.Length;
        Assert.DoesNotContain(samples.AsSpan(after, Math.Min(SoundServer.Rate / 2, samples.Length - after)).ToArray(), s => Math.Abs((int)s) > 2);
    }

    [Fact]
    public void A_long_frame_during_the_music_leaves_no_gap_in_it()
    {
        var recording = server.Record();
        using var app = Start("--music", "--stall-at", "120", "--stall-ms", "800", "--quit-at", "200");
        var started = TicksOf(app.WaitFor("music started ", seconds: 30), "music started ");
        var stalled = TicksOf(app.WaitFor("stalled "), "stalled ");
        var quitting = TicksOf(app.WaitFor("quitting "), "quitting ");
        Assert.Equal(0, app.WaitForExit(30));
        recording.WaitUntil(quitting);
        var samples = recording.Samples();

        // From the first sound of the music to its last frames, every 5 ms holds a good part of a wave.
        var first = Array.FindIndex(samples, Math.Max(0, recording.IndexAt(started)), s => Math.Abs((int)s) > HumPeak / 2);
        Assert.True(first >= 0, "the music never reached the server");
        var from = recording.IndexAt(stalled - Stopwatch.Frequency);
        Assert.True(from > first, "the long frame came before the music was heard");
        var to = recording.IndexAt(quitting) - SoundServer.Rate / 5;
        Assert.True(to > recording.IndexAt(stalled), "the recording ends before the long frame did");
        const int window = SoundServer.Rate / 200;
        int Peak(int w)
        {
            var peak = 0;
            for (var i = w; i < w + window; i++) peak = Math.Max(peak, Math.Abs((int)samples[i]));
            return peak;
        }
        for (var w = first; w + window <= to; w += window)
        {
            if (Peak(w) > HumPeak / 2) continue;
            var end = w;
            while (end + window <= samples.Length && Peak(end) <= HumPeak / 2) end += window;
            Assert.Fail($"a gap of {(end - w) / (double)SoundServer.Rate:F3} s in the music, {Seconds(recording.TicksAt(w) - stalled):+0.000;-0.000} s from the end of the long frame");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_server_killed_mid_run_the_game_carries_on_silently_and_still_quits_promptly(bool quitAtOnce)
    {
        // Quitting at once, the loss is not noticed yet and closing the device is what could hang.
        using var app = Start("--music", "--effect-at", "40", "--quit-at", quitAtOnce ? "70" : "400");
        app.WaitFor(quitAtOnce ? "frame 60" : "frame 30", seconds: 30);
        server.Kill();
        var quitting = app.WaitFor("quitting ", seconds: 40);
        var sw = Stopwatch.StartNew();
        Assert.Equal(0, app.WaitForExit(10));
        Assert.True(sw.Elapsed.TotalSeconds < 4, $"the app took {sw.Elapsed.TotalSeconds:F1} s to end after the quit");
        if (!quitAtOnce)
        {
            Assert.Equal(1, app.StandardError.Split('\n').Count(l => l.Contains("sound device went away", StringComparison.Ordinal)));
            // The effect is over by its length, as without a device; the music plays on, silently.
            Assert.Contains("effect False music True", quitting);
        }
    }

    public void Dispose()
    {
        server.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
