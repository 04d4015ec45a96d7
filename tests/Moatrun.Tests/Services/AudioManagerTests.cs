/*
 * Plays effects and music through the audio manager on a headless device that records each sound
 * started. Every test starts its own app and fetches the manager from it, so channels and records
 * begin empty. Time moves only when a test advances the app, which is how an effect comes to its
 * end.
 */
using Moatrun.Platform;
using Moatrun.Tests.Engine;

namespace Moatrun.Tests.Services;

public class AudioManagerTests
{
    [Fact]
    public void A_full_effect_pool_drops_the_effect_with_a_notice_and_reuses_the_first_idle_channel()
    {
        using var app = Fixture.Start();
        var am = AudioManager.GetInstance(app.App)!;
        for (var i = 0; i < 3; i++) am.PlaySE("beep", 1f);
        Assert.Equal(3, am.SeChannels.Count);
        Assert.All(am.SeChannels, c => Assert.True(c.IsPlaying));
        // All three channels are still playing, so this call starts nothing and does not throw; it
        // leaves only a debug line.
        am.PlaySE("beep", 0.5f);
        Assert.Equal(3, am.SeChannels.Count);
        Assert.Equal(3, app.Audio.Played.Count);
        Assert.Contains(app.MemoryLog.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("busy"));

        app.Advance(0.2f); // the clip lasts 0.1 s
        am.PlaySE("beep", 0.5f);
        var first = (HeadlessAudio.Channel)am.SeChannels[0];
        // The second play landed on channel 0, with the volume of the new call.
        Assert.Equal(2, first.PlayCount);
        Assert.Equal(0.5f, first.Volume);
        Assert.False(first.Loop);
    }

    [Fact]
    public void Unknown_names_raise_the_two_messages()
    {
        using var app = Fixture.Start();
        var am = AudioManager.GetInstance(app.App)!;
        var se = Assert.Throws<ArgumentException>(() => am.PlaySE("miss", 1f));
        Assert.Equal("seName", se.ParamName);
        // ArgumentException adds the parameter name to its message, so only the beginning is
        // compared.
        Assert.StartsWith("miss not found", se.Message);
        var bgm = Assert.Throws<ArgumentException>(() => am.PlayBGM("Tune", true, 1f));
        Assert.Equal("bgmName", bgm.ParamName);
        Assert.StartsWith("Tunenot found", bgm.Message);
        Assert.Empty(app.Audio.Played);
    }

    [Fact]
    public void The_current_music_goes_on_and_only_restarts_after_a_stop()
    {
        using var app = Fixture.Start();
        var am = AudioManager.GetInstance(app.App)!;
        am.PlayBGM("beep", true, 0.8f);
        // The same tune is already playing, so the new volume and loop setting are ignored too.
        am.PlayBGM("beep", false, 1f);
        Assert.Equal((0.8f, true), (am.BgmChannel!.Volume, am.BgmChannel.Loop));
        Assert.Single(app.Audio.Played);
        am.StopBGM();
        // After a stop the channel holds no clip, and the same name starts afresh with the new
        // volume.
        Assert.Null(am.BgmChannel.Clip);
        am.PlayBGM("beep", true, 1f);
        Assert.Equal(["beep@0.8", "beep@1"], app.Audio.Played);
        Assert.True(am.BgmChannel.IsPlaying);
    }

    [Fact]
    public void The_manager_adds_a_listener_when_the_scene_has_none_and_reports_when_it_is_missing()
    {
        using var app = Fixture.Start();
        Assert.NotNull(app.Find("Audio").GetComponent<AudioListener>());

        using var empty = Fixture.Start("Empty");
        // Without a manager in the scene the lookup gives null and logs an error instead of
        // throwing.
        Assert.Null(AudioManager.GetInstance(empty.App));
        Assert.Contains("error: AudioManageris nothing", empty.Log);
    }
}
