using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// One LCD segment: a picture or a label over the courtyard that is lit or unlit, with the short afterimage of a
/// real liquid-crystal cell. It also carries the playfield's links: where the movement switches lead from here,
/// how a search light's beam continues, and which ground spot tells whether a beam stands on this square.
/// </summary>
public sealed class SegmentManager : Component
{
    private enum SegmentType
    {
        image = 0,
        text = 1,
    }

    /// <summary>The graphic this element drives and its last requested state.</summary>
    private sealed class Segment
    {
        public SegmentType type;
        public Image? Image;
        public Text? Text;
        public bool dispOn;
    }

    private static readonly Color NormalTint = new(0.1f, 0.1f, 0.1f, 1.0f);

    /// <summary>The ink of the LCD in the current look: near-black, or the old brown at half opacity.</summary>
    public static Color InkTint(PlayData? pd)
        => pd != null && pd.Lcd.IsOn ? pd.GetOldSegmentColor().WithAlpha(GameManager.DispOnAlphaColor_Old) : NormalTint;

    // The playfield's links, set in the scene file.
    [SceneField] private DisplayManager.Segment right = DisplayManager.Segment.None;
    [SceneField] private DisplayManager.Segment left = DisplayManager.Segment.None;
    [SceneField] private DisplayManager.Segment child_R = DisplayManager.Segment.None;
    [SceneField] private DisplayManager.Segment child_L = DisplayManager.Segment.None;
    [SceneField] private DisplayManager.Segment spot = DisplayManager.Segment.None;

    private readonly Segment segment = new();

    // Fades run side by side and the newest writes last in each frame, so it stands; but a change without
    // afterimage ends almost at once, and an older, slower fade still running after it must not pull the cell
    // back to the state it has left. So once the newest fade's time is up, its end value stands against any
    // later call. (A fade asked for during a frame's work counts from the frame's start and so makes its last
    // step a frame before that time; in between, only older fades call, and they are given the newest's end.)
    private double newestFadeEnd;
    private float newestTarget;
    private GamePlayManager gm = null!;
    private PlayData pd = null!;

    // Built once: a fade starts many times a second and must not allocate a callback each time.
    private Action<float> lagImageAction = null!;
    private Action<float> lagTextAction = null!;

    public override void Awake()
    {
        lagImageAction = lagImage;
        lagTextAction = lagText;
        gm = Require<GamePlayManager>(GameContext.GameObjectName);
        pd = Require<PlayData>(GameContext.PlayDataObjectName);
        initSegment();
    }

    public override void Start() => initSegmentColor();

    private void initSegment()
    {
        var image = GetComponent<Image>();
        if (image != null)
        {
            segment.type = SegmentType.image;
            segment.Image = image;
        }
        else
        {
            segment.type = SegmentType.text;
            segment.Text = GetComponent<Text>();
        }
        // Whatever the picture was drawn with, every cell starts dark.
        segment.dispOn = true;
        DispSegment(false, false);
    }

    private void initSegmentColor()
    {
        var tint = InkTint(pd);
        if (segment.Image != null) segment.Image.Color = tint;
        else if (segment.Text != null) segment.Text.Color = tint;
    }

    public void DispSegment(bool dispFlag, bool lagFlag)
    {
        if (dispFlag == segment.dispOn) return;
        segment.dispOn = dispFlag;
        var oldLook = gm.LightDisplay;
        var target = dispFlag
            ? (oldLook ? GameManager.DispOnAlphaColor_Old : GameManager.DispOnAlphaColor)
            : (oldLook ? GameManager.DispOffAlphaColor_Old : GameManager.DispOffAlphaColor);
        var duration = lagFlag ? GameManager.DispLagTime : GameManager.DispNoLagTime;
        newestFadeEnd = App.Time + duration;
        newestTarget = target;
        if (segment.type == SegmentType.image)
        {
            if (segment.Image == null) return;
            TweenFloat(segment.Image.Color.A, target, duration, 0, Ease.EaseOutExpo, lagImageAction);
        }
        else
        {
            if (segment.Text == null) return;
            TweenFloat(segment.Text.Color.A, target, duration, 0, Ease.EaseOutExpo, lagTextAction);
        }
    }

    public bool IsDispSegment() => segment.dispOn;

    public DisplayManager.Segment GetNextSegment(GameManager.ButtonStatus button) => button switch
    {
        GameManager.ButtonStatus.Right => right,
        GameManager.ButtonStatus.Left => left,
        _ => DisplayManager.Segment.None,
    };

    public DisplayManager.Segment GetRightChildSegment() => child_R;
    public DisplayManager.Segment GetLeftChildSegment() => child_L;
    public DisplayManager.Segment GetPlayerPositionSpot() => spot;

    private void lagImage(float value)
    {
        var img = segment.Image!;
        img.Color = img.Color.WithAlpha(Settled(value));
    }

    private void lagText(float value)
    {
        var text = segment.Text!;
        text.Color = text.Color.WithAlpha(Settled(value));
    }

    /// <summary>A fade's value while the newest fade runs; after it, the value the newest fade ended on.</summary>
    private float Settled(float value) => App.Time < newestFadeEnd - FadeEndSlack ? value : newestTarget;

    // Frame times are sums of float steps: a fade's end is reached a hair early rather than a frame late.
    private const double FadeEndSlack = 1e-6;

    /// <summary>The opacity the graphic has now (not the requested state).</summary>
    public float CurrentAlpha => segment.Image != null ? segment.Image.Color.A : segment.Text?.Color.A ?? 0f;
}
