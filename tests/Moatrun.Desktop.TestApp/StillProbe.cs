using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// Changes the parts scene in several places, frame after frame, as a game does: one rectangle every frame,
/// another and a label now and then, a picture that goes and comes back, a picture that changes after it has
/// been still for a long while. At <see cref="StillAt"/> everything stands still and it says so; once the test has
/// looked at the screen (it makes the file "go" in the capture folder), the picture is captured and the app quits.
/// </summary>
public sealed class StillProbe : Component
{
    public const int StillAt = 240;

    /// <summary>Set by the program from its command line.</summary>
    public static string? Folder;

    private static readonly Color[] Colours =
        [new(0.8f, 0.1f, 0.1f, 1), new(0.1f, 0.7f, 0.2f, 1), new(0.9f, 0.8f, 0.1f, 1), new(0.3f, 0.3f, 0.9f, 1)];

    private int frame;
    private bool capturing;
    private Image blinker = null!, panel = null!, back = null!;
    private Text caption = null!;
    private SceneObject hidden = null!;

    public override void Start()
    {
        blinker = Find("Blinker")!.GetComponent<Image>()!;
        panel = Find("Panel")!.GetComponent<Image>()!;
        back = Find("Back")!.GetComponent<Image>()!;
        caption = Find("Caption")!.GetComponent<Text>()!;
        hidden = Find("Hidden")!;
    }

    public override void Update(float dt)
    {
        frame++;
        if (frame < StillAt)
        {
            blinker.Color = frame % 2 == 0 ? new Color(0.9f, 0.2f, 0.1f, 1) : new Color(0.1f, 0.2f, 0.9f, 1);
            if (frame % 37 == 0) panel.Color = Colours[frame / 37 % Colours.Length];
            if (frame % 53 == 0) caption.Value = "Step " + frame;
            if (frame == 100) hidden.SetActive(false);
            if (frame == 160) hidden.SetActive(true);
            // Still since the start, so in the layer by now.
            if (frame == 200) back.Color = new Color(0.5f, 0.1f, 0.4f, 1);
        }
        if (frame == StillAt) Report.Line("still");
        if (frame > StillAt && !capturing && Folder != null && File.Exists(Path.Combine(Folder, "go")))
        {
            capturing = true;
            StartSequence(Capture());
        }
    }

    private IEnumerator<Wait> Capture()
    {
        yield return Wait.EndOfFrame;
        var path = Path.Combine(Folder!, "whole.png");
        File.WriteAllBytes(path, App.Services.ScreenCapture.CapturePng());
        Report.Line($"captured {path}");
        App.Quit();
    }
}
