using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The small print beside a switch that says which key and pad button work it ("A · pad ◀"). It is written from
/// the button itself when the scene loads, so a switch the player has given other keys shows those.
/// </summary>
public sealed class ControlHint : Component
{
    /// <summary>The switch whose keys are printed; empty for the object this hint sits on.</summary>
    [SceneField] private string button = "";

    /// <summary>The smallest size a long print shrinks to.</summary>
    [SceneField] private float minFontSize = 12;

    /// <summary>The smallest size, in window pixels, the print is drawn at, however small the window.</summary>
    public float readablePixelSize = ReadablePixelSize;

    /// <summary>Small print at this many window pixels still reads (its capitals some nine pixels tall).</summary>
    public const float ReadablePixelSize = 13;

    private Text text = null!;
    private Button target = null!;

    public override void Awake()
    {
        text = Require<Text>();
        if (button.Length > 0)
        {
            target = Require<Button>(button);
        }
        else
        {
            target = GameObject.Parent?.GetComponent<Button>()
                ?? throw new MissingSceneObjectException($"ControlHint on '{GameObject.Name}' names no button, and its parent has none.");
        }
        text.Value = Print(target.Shortcut, target.GamepadButton);
        if (text.MinPixelSize <= 0) text.MinPixelSize = readablePixelSize;
        // The print has the width of its place on the case; a long name ("Backspace · pad Start") is set smaller
        // rather than running onto the switch or the print beside it.
        var width = EstimatedWidth(text.Value, text.FontSize);
        var room = GameObject.Rect.Size.X;
        if (width > room && room > 0) text.FontSize = MathF.Max(minFontSize, MathF.Floor(text.FontSize * room / width));
    }

    /// <summary>
    /// About how wide a line of the case's font is at a size: narrow letters and marks a quarter of the size, capitals
    /// and the arrows wider, the rest a little under half. It errs on the wide side, so a print it passes fits.
    /// </summary>
    public static float EstimatedWidth(string s, float size)
    {
        var em = 0f;
        foreach (var c in s)
        {
            em += c switch
            {
                ' ' or '·' or 'i' or 'l' or 'j' or 't' or 'f' or 'r' or 'I' or '1' or '.' or ',' => 0.27f,
                >= 'A' and <= 'Z' or 'm' or 'w' => 0.6f,
                < (char)128 => 0.47f,
                _ => 0.9f,
            };
        }
        return em * size;
    }

    /// <summary>The print for a key and a pad button, either of which may be None.</summary>
    public static string Print(Key key, PadButton pad)
    {
        var k = KeyName(key);
        var p = PadName(pad);
        if (k.Length == 0) return p.Length == 0 ? "" : "pad " + p;
        return p.Length == 0 ? k : k + " · pad " + p;
    }

    /// <summary>A key as the case prints it: the letter or digit itself, an arrow, or its name ("Enter").</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None or Key.Count => "",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        _ => key.ToString(),
    };

    /// <summary>A pad button as the case prints it: the d-pad as a triangle, the face buttons by their letters.</summary>
    public static string PadName(PadButton pad) => pad switch
    {
        PadButton.DpadLeft => "◀",
        PadButton.DpadRight => "▶",
        PadButton.DpadUp => "▲",
        PadButton.DpadDown => "▼",
        PadButton.FaceDown => "A",
        PadButton.FaceRight => "B",
        PadButton.FaceLeft => "X",
        PadButton.FaceUp => "Y",
        PadButton.LeftShoulder => "L1",
        PadButton.LeftTrigger => "L2",
        PadButton.RightShoulder => "R1",
        PadButton.RightTrigger => "R2",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.None or PadButton.Count => "",
        _ => pad.ToString(),
    };
}
