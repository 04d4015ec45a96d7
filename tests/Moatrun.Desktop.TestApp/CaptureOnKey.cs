using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>On F12, captures the screen at the end of the frame into the next numbered file of the run's folder.</summary>
public sealed class CaptureOnKey : Component
{
    /// <summary>Set by the program from its command line.</summary>
    public static string? Folder;

    /// <summary>Frames drawn before the app says it is ready: by then the window is up and showing the scene.</summary>
    public const int ReadyAfterFrames = 20;

    private int count;
    private int frames;

    public override void Update(float dt)
    {
        if (++frames == ReadyAfterFrames) Report.Line("ready");
        if (App.GetKeyDown(Key.F12)) StartSequence(Capture());
    }

    private IEnumerator<Wait> Capture()
    {
        yield return Wait.EndOfFrame;
        var png = App.Services.ScreenCapture.CapturePng();
        var (w, h) = Png.ReadSize(png);
        var path = Path.Combine(Folder ?? ".", $"capture{++count}.png");
        File.WriteAllBytes(path, png);
        Report.Line($"captured {path} {w}x{h}");
    }
}
