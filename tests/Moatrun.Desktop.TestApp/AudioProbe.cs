using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// Plays a one-shot effect and a looping tune on two channels and reports what the channels say at points in
/// time, then quits.
/// </summary>
public sealed class AudioProbe : Component
{
    private IAudioChannel se = null!;
    private IAudioChannel bgm = null!;
    private AudioClip beep = null!;
    private AudioClip tune = null!;
    private double started;
    private int step;

    public override void Start()
    {
        beep = App.Content.GetAudioClip("Audio/Beep");
        tune = App.Content.GetAudioClip("Audio/Tune");
        se = App.Services.Audio.CreateChannel();
        se.Clip = beep;
        se.Volume = 0.5f;
        se.Play();
        bgm = App.Services.Audio.CreateChannel();
        bgm.Clip = tune;
        bgm.Loop = true;
        bgm.Play();
        started = App.Time;
        Report.Line($"effect playing {se.IsPlaying}");
        Report.Line($"music playing {bgm.IsPlaying}");
    }

    public override void Update(float dt)
    {
        var t = App.Time - started;
        if (step == 0 && t > beep.Length + 0.3)
        {
            step++;
            Report.Line($"effect after its length {se.IsPlaying}");
            // The same clip again on the same channel starts it over.
            se.Play();
            Report.Line($"effect again {se.IsPlaying}");
        }
        else if (step == 1 && t > tune.Length * 2 + 0.3)
        {
            step++;
            Report.Line($"music after two lengths {bgm.IsPlaying}");
            bgm.Stop();
            Report.Line($"music stopped {bgm.IsPlaying}");
            se.Release();
            Report.Line($"released {se.IsPlaying}");
            App.Quit();
        }
    }
}
