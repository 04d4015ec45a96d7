using System.Diagnostics;
using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// Plays to a plan from the command line, counted in frames: looping music from the start, an effect at a frame,
/// a long frame, a quit. Each action is reported with the frame and the machine's monotonic clock (stopwatch ticks),
/// which the test's recording of the sound server is set against.
/// </summary>
public sealed class SoundProbe : Component
{
    public static bool Music;
    public static int EffectAt;
    public static int StallAt;
    public static int StallMilliseconds;
    public static int QuitAt;

    private IAudioChannel bgm = null!;
    private IAudioChannel se = null!;
    private int frame;

    public override void Start()
    {
        se = App.Services.Audio.CreateChannel();
        se.Clip = App.Content.GetAudioClip("Audio/Click");
        bgm = App.Services.Audio.CreateChannel();
        bgm.Clip = App.Content.GetAudioClip("Audio/Hum");
        bgm.Loop = true;
        if (!Music) return;
        bgm.Play();
        Report.Line($"music started {Stopwatch.GetTimestamp()}");
    }

    public override void Update(float dt)
    {
        frame++;
        if (frame % 30 == 0) Report.Line($"frame {frame}");
        if (frame == EffectAt)
        {
            se.Play();
            Report.Line($"effect played {Stopwatch.GetTimestamp()}");
        }
        if (frame == StallAt)
        {
            Thread.Sleep(StallMilliseconds);
            Report.Line($"stalled {Stopwatch.GetTimestamp()}");
        }
        if (frame == QuitAt)
        {
            Report.Line($"quitting {Stopwatch.GetTimestamp()} effect {se.IsPlaying} music {bgm.IsPlaying}");
            App.Quit();
        }
    }
}
