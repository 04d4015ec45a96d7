using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// Changes the parts scene in several places, frame after frame, as a game does: one rectangle every frame,
/// another and a label now and then, a picture that goes and comes back, a picture that changes after it has
/// been still for a long while, a rectangle that moves, a label's colour, a label switched off and on again
/// after frames in which nothing changed. At <see cref="StillAt"/> everything stands still and it says so; once
/// the test has looked at the screen (it makes the file "go" in the capture folder), the picture is captured and
/// the app quits.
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
            // The blinker stops for a while: the frames then change nothing.
            if (frame < 110 || (frame > 130 && frame < 210))
                blinker.Color = frame % 2 == 0 ? new Color(0.9f, 0.2f, 0.1f, 1) : new Color(0.1f, 0.2f, 0.9f, 1);
            if (frame % 37 == 0) panel.Color = Colours[frame / 37 % Colours.Length];
            if (frame == 120) panel.GameObject.Rect.AnchoredPosition += new System.Numerics.Vector2(24, -16);
            if (frame == 125) caption.Color = new Color(0.6f, 0.1f, 0.1f, 1);
            if (frame == 140) caption.Enabled = false;
            // After frames that changed nothing: the scene is looked at again only because this moved its counter.
            if (frame == 230) caption.Enabled = true;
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
            // A colour set away and back: the picture stays, but the frame looks at the whole scene afresh rather
            // than taking the drawings of the frames before, so that what it captures is the scene as it stands.
            var was = panel.Color;
            panel.Color = Colours[0] == was ? Colours[1] : Colours[0];
            panel.Color = was;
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
