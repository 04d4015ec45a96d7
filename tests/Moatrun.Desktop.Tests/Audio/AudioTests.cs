namespace Moatrun.Desktop.Tests;

/// <summary>
/// Sound through raylib, with ALSA pointed (by a private ~/.asoundrc, and no sound server) at either a null device
/// or a card that is not there. The null device takes samples as fast as they come, so a one-shot effect is over
/// at once there; a looping tune must keep playing all the same.
/// </summary>
[Collection("window")]
public sealed class AudioTests(VirtualDisplay display) : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("moatrun-audio-").FullName;

    private ChildApp Start(string asoundrc)
    {
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc + "\n");
        return new ChildApp(Tools.BuiltDll("TestAppDll"),
            ["--content", Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"), "--scene", "Audio",
             "--data-dir", Path.Combine(home, "data"), "--size", "320x180", "--frames", "1200"],
            display.Display, TimeSpan.FromSeconds(45),
            new Dictionary<string, string> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-server"), ["JACK_NO_START_SERVER"] = "1" });
    }

    [Fact]
    public void With_a_sound_device_music_loops_until_stopped()
    {
        using var app = Start("pcm.!default { type null }");
        Assert.Equal(0, app.WaitForExit(30));
        Assert.Equal(
            ["music playing True", "music after two lengths True", "music stopped False", "released False", "closed 0"],
            app.Seen.Where(l => l.StartsWith("music", StringComparison.Ordinal) || l.StartsWith("released", StringComparison.Ordinal) || l.StartsWith("closed", StringComparison.Ordinal)));
        Assert.Equal("", app.StandardError.Trim());
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silently_with_one_warning_and_channels_keep_time()
    {
        using var app = Start("pcm.!default { type hw card 99 }");
        Assert.Equal(0, app.WaitForExit(30));
        Assert.Equal(
            ["effect playing True", "music playing True", "effect after its length False", "effect again True",
             "music after two lengths True", "music stopped False", "released False", "closed 0"],
            app.Seen);
        Assert.Equal("moatrun: warning: no sound device; running silently", app.StandardError.Trim());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
