using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// Drives the layer scene frame by frame: one drawing changes every frame, the others stay until
/// <see cref="ChangeAt"/>, when a rectangle changes colour, a label its text and a picture goes; the screen is
/// captured at the end of the frames named, then the app quits.
/// </summary>
public sealed class LayerProbe : Component
{
    public const int SteadyAt = 150, ChangeAt = 200, QuitAt = 210;

    /// <summary>Set by the program from its command line.</summary>
    public static string? Folder;

    private int frame;

    public override void Update(float dt)
    {
        frame++;
        // Flickers every frame, under a picture drawn after it.
        Find("Blinker")!.GetComponent<Image>()!.Color = frame % 2 == 0 ? new Color(0.9f, 0.2f, 0.1f, 1) : new Color(0.1f, 0.2f, 0.9f, 1);
        if (frame == ChangeAt)
        {
            Find("Panel")!.GetComponent<Image>()!.Color = new Color(0.1f, 0.8f, 0.2f, 1);
            Find("Caption")!.GetComponent<Text>()!.Value = "After";
            Find("Hidden")!.SetActive(false);
        }
        if (frame is SteadyAt or ChangeAt or ChangeAt + 1) StartSequence(Capture(frame));
        if (frame == QuitAt) App.Quit();
    }

    private IEnumerator<Wait> Capture(int at)
    {
        yield return Wait.EndOfFrame;
        var path = Path.Combine(Folder ?? ".", $"layer{at}.png");
        File.WriteAllBytes(path, App.Services.ScreenCapture.CapturePng());
        Report.Line($"captured {at} {path}");
    }
}
