using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The small print beside a switch that says which key and pad button work it ("A · pad ◀"). It is written from
/// the button itself when the scene loads, so a switch the player has given other keys shows those.
/// </summary>
public sealed class ControlHint : Component
{
    /// <summary>The switch whose keys are printed; empty for the object this hint sits on.</summary>
    public string button = "";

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
