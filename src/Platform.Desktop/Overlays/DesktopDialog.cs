using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// The two-button question, drawn over the canvas. While it is open it has the mouse and the keyboard to itself:
/// a click on a button answers, Escape answers "no", the arrow keys and Tab move the focus and Enter or Space
/// press the focused button (the "no" button has the focus first, so a stray Enter never says yes). The answer
/// is handed to the game on the main thread, between frames.
/// </summary>
public sealed class DesktopDialog : IDialog, IOverlay
{
    /// <summary>The panel and its buttons on the canvas (y up).</summary>
    public static readonly Rect Panel = new(280, 190, 720, 340);
    public static readonly Rect NoButton = new(Panel.X + 90, Panel.Y + 40, 240, 80);
    public static readonly Rect YesButton = new(Panel.Right - 90 - 240, Panel.Y + 40, 240, 80);
    private static readonly Rect MessageArea = new(Panel.X + 40, NoButton.Top + 20, Panel.Width - 80, Panel.Top - NoButton.Top - 40);

    public const float MessageSize = 32;
    public const float LabelSize = 32;

    private static readonly Color Shade = new(0, 0, 0, 0.55f);
    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.96f, 1);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.1f, 1);
    private static readonly Color ButtonColor = new(0.86f, 0.86f, 0.85f, 1);
    private static readonly Color FocusColor = new(0.2f, 0.45f, 0.85f, 1);
    private static readonly Color PressedColor = new(0.7f, 0.7f, 0.69f, 1);

    private readonly TextLayout messageLayout = new();
    private readonly TextLayout yesLayout = new();
    private readonly TextLayout noLayout = new();
    private List<TextRun> message = new();
    private List<TextRun> yes = new();
    private List<TextRun> no = new();
    private Action<bool>? onAnswer;
    private bool focusYes;
    private int pressed; // 0 none, 1 yes, 2 no
    private int version, drawnVersion = -1;

    public bool IsOpen => onAnswer != null;

    /// <summary>Still while it waits: only a new question, the focus or a press changes its picture.</summary>
    public bool Changed => IsOpen && version != drawnVersion;
    public string Message { get; private set; } = "";

    /// <summary>
    /// Opens the dialog. The close label names the way out that is neither answer; here that is Escape, which
    /// answers "no". A second question asked while one is open replaces it.
    /// </summary>
    public void Show(string message, string yesLabel, string noLabel, string closeLabel, Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        _ = closeLabel;
        Message = message ?? "";
        // Plain text: a question is not markup.
        this.message = PlainRuns(Message, MessageSize);
        yes = PlainRuns(yesLabel ?? "", LabelSize);
        no = PlainRuns(noLabel ?? "", LabelSize);
        this.onAnswer = onAnswer;
        focusYes = false;
        pressed = 0;
        version++;
    }

    private static List<TextRun> PlainRuns(string s, float size)
    {
        var runs = new List<TextRun>();
        var lines = s.Replace("\r", "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0) runs.Add(new TextRun("", size, null, true));
            runs.Add(new TextRun(lines[i], size, null, false));
        }
        return runs;
    }

    /// <summary>Answers as if a button had been pressed; the dialog closes before the game hears the answer.</summary>
    public void Answer(bool answer)
    {
        var a = onAnswer;
        if (a == null) return;
        onAnswer = null;
        pressed = 0;
        version++;
        a(answer);
    }

    /// <summary>The mouse and keys for this frame, while the question is open.</summary>
    public void HandleInput(Viewport vp, KeyPresses keys)
    {
        if (!IsOpen) return;
        var before = (pressed, focusYes);
        var p = vp.ToCanvas(Raylib.GetMousePosition());
        var over = YesButton.Contains(p) ? 1 : NoButton.Contains(p) ? 2 : 0;
        if (keys.MousePressed) pressed = over;
        if (keys.MouseReleased)
        {
            var was = pressed;
            pressed = 0;
            if (was != 0 && was == over)
            {
                Answer(was == 1);
                return;
            }
        }
        if (keys[KeyboardKey.Escape])
        {
            Answer(false);
            return;
        }
        if (keys[KeyboardKey.Left] || keys[KeyboardKey.Right] || keys[KeyboardKey.Tab])
            focusYes = !focusYes;
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!alt && (keys[KeyboardKey.Enter] || keys[KeyboardKey.KpEnter] || keys[KeyboardKey.Space]))
        {
            Answer(focusYes);
            return;
        }
        if ((pressed, focusYes) != before) version++;
    }

    /// <summary>Lays out the texts, so the font learns their characters before the frame is drawn.</summary>
    public float Prepare(TextRenderer texts)
    {
        if (!IsOpen) return 0;
        texts.Ensure(messageLayout, message, MessageArea.Width, MessageArea.Height, TextAlign.Center);
        texts.Ensure(yesLayout, yes, YesButton.Width, YesButton.Height, TextAlign.Center);
        texts.Ensure(noLayout, no, NoButton.Width, NoButton.Height, TextAlign.Center);
        return Math.Max(messageLayout.MaxSize, yesLayout.MaxSize);
    }

    public void Draw(TextRenderer texts, Viewport vp, Vector2 offset, long frame)
    {
        if (!IsOpen) return;
        drawnVersion = version;
        Prepare(texts);
        Raylib.DrawRectangleRec(Moved(vp.ToScreen(new Rect(0, 0, App.CanvasWidth, App.CanvasHeight)), offset), Shade.ToRaylib());
        var panel = Moved(vp.ToScreen(Panel), offset);
        Raylib.DrawRectangleRounded(panel, 0.08f, 8, PanelColor.ToRaylib());
        texts.Draw(messageLayout, MessageArea, Ink, vp, offset);
        DrawButton(texts, vp, offset, NoButton, noLayout, focus: !focusYes, down: pressed == 2);
        DrawButton(texts, vp, offset, YesButton, yesLayout, focus: focusYes, down: pressed == 1);
    }

    private static void DrawButton(TextRenderer texts, in Viewport vp, Vector2 offset, Rect r, TextLayout label, bool focus, bool down)
    {
        var s = Moved(vp.ToScreen(r), offset);
        Raylib.DrawRectangleRounded(s, 0.25f, 8, (down ? PressedColor : ButtonColor).ToRaylib());
        if (focus) Raylib.DrawRectangleRoundedLinesEx(s, 0.25f, 8, Math.Max(2f, 3f * vp.Scale), FocusColor.ToRaylib());
        texts.Draw(label, r, Ink, vp, offset);
    }

    private static Rectangle Moved(Rectangle r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);
}
