using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// The two-button question, and the notice with one button, drawn over the canvas. While it is open it has the
/// mouse and the keyboard to itself: a click on a button answers, Escape answers "no" (and closes a notice), the
/// arrow keys and Tab move the focus and Enter or Space press the focused button (the "no" button has the focus
/// first, so a stray Enter never says yes). The answer is handed to the game on the main thread, between frames.
/// </summary>
public sealed class DesktopDialog : IDialog, INotice, IOverlay
{
    /// <summary>The panel and its buttons on the canvas (y up).</summary>
    public static readonly Rect Panel = new(280, 190, 720, 340);
    public static readonly Rect NoButton = new(Panel.X + 90, Panel.Y + 44, 240, 76);
    public static readonly Rect YesButton = new(Panel.Right - 90 - 240, Panel.Y + 44, 240, 76);

    /// <summary>A notice's one button, in the middle.</summary>
    public static readonly Rect CloseButton = new(Panel.X + (Panel.Width - 240) / 2, Panel.Y + 40, 240, 70);

    private static readonly Rect MessageArea = new(Panel.X + 50, NoButton.Top + 16, Panel.Width - 100, Panel.Top - OverlayStyle.BarHeight - NoButton.Top - 32);
    private static readonly Rect NoticeArea = new(Panel.X + 44, Panel.Y + 214, Panel.Width - 88, 70);
    private static readonly Rect DetailArea = new(Panel.X + 44, CloseButton.Top + 14, Panel.Width - 88, NoticeArea.Y - CloseButton.Top - 18);

    public const float MessageSize = 32;
    public const float LabelSize = 30;
    public const float NoticeSize = 24;
    public const float DetailSize = 20;

    private readonly TextLayout messageLayout = new();
    private readonly TextLayout detailLayout = new();
    private readonly TextLayout yesLayout = new();
    private readonly TextLayout noLayout = new();
    private List<TextRun> message = new();
    private List<TextRun> detail = new();
    private List<TextRun> yes = new();
    private List<TextRun> no = new();
    private Action<bool>? onAnswer;
    private bool notice;
    private bool focusYes;
    private int pressed; // 0 none, 1 yes, 2 no (a notice's one button is "no")
    private int version, drawnVersion = -1;
    private static readonly Action<bool> NoticeClosed = static _ => { };

    public bool IsOpen => onAnswer != null;

    /// <summary>Still while it waits: only a new question, the focus or a press changes its picture.</summary>
    public bool Changed => IsOpen && version != drawnVersion;
    public string Message { get; private set; } = "";

    /// <summary>What a notice shows whole under its message (an address); empty for a question.</summary>
    public string Detail { get; private set; } = "";

    /// <summary>Whether what is open is a notice with one button rather than a question.</summary>
    public bool IsNotice => IsOpen && notice;

    public Color? WindowShade => OverlayStyle.Shade;

    /// <summary>
    /// Opens the question. The close label names the way out that is neither answer; here that is Escape, which
    /// answers "no". A second question asked while one is open replaces it.
    /// </summary>
    public void Show(string message, string yesLabel, string noLabel, string closeLabel, Action<bool> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        _ = closeLabel;
        Open(false, message, "", yesLabel, noLabel, onAnswer);
    }

    /// <summary>Opens a notice with one button, which Escape, Enter and Space press too; it replaces whatever is open.</summary>
    public void ShowNotice(string message, string detail, string closeLabel)
        => Open(true, message, detail, "", closeLabel, NoticeClosed);

    private void Open(bool isNotice, string message, string detail, string yesLabel, string noLabel, Action<bool> answer)
    {
        notice = isNotice;
        Message = message ?? "";
        Detail = detail ?? "";
        // Plain text: a question is not markup.
        this.message = PlainRuns(Message, isNotice ? NoticeSize : MessageSize);
        this.detail = PlainRuns(Detail, DetailSize);
        yes = PlainRuns(yesLabel ?? "", LabelSize);
        no = PlainRuns(noLabel ?? "", LabelSize);
        onAnswer = answer;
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
        var over = notice ? (CloseButton.Contains(p) ? 2 : 0) : YesButton.Contains(p) ? 1 : NoButton.Contains(p) ? 2 : 0;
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
        if (!notice && (keys[KeyboardKey.Left] || keys[KeyboardKey.Right] || keys[KeyboardKey.Tab]))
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
        if (notice)
        {
            texts.Ensure(messageLayout, message, NoticeArea.Width, NoticeArea.Height, TextAlign.Center);
            texts.Ensure(detailLayout, detail, DetailArea.Width, DetailArea.Height, TextAlign.Center);
            texts.Ensure(noLayout, no, CloseButton.Width, CloseButton.Height, TextAlign.Center);
            return Math.Max(messageLayout.MaxSize, noLayout.MaxSize);
        }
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
        OverlayStyle.Panel(vp, offset, Panel);
        if (notice)
        {
            texts.Draw(messageLayout, NoticeArea, OverlayStyle.Ink, vp, offset);
            // The address on a field of its own, whole, in the quieter ink.
            var field = new Rect(DetailArea.X - 10, DetailArea.Y - 4, DetailArea.Width + 20, DetailArea.Height + 8);
            var f = OverlayStyle.Screen(vp, offset, field);
            Raylib.DrawRectangleRounded(f, Math.Clamp(16 * vp.Scale / Math.Max(1, f.Height), 0, 1), 8, OverlayStyle.Field.ToRaylib());
            texts.Draw(detailLayout, DetailArea, OverlayStyle.SoftInk, vp, offset);
            OverlayStyle.PillButton(texts, vp, offset, CloseButton, noLayout, focus: true, down: pressed == 2);
            return;
        }
        texts.Draw(messageLayout, MessageArea, OverlayStyle.Ink, vp, offset);
        OverlayStyle.PillButton(texts, vp, offset, NoButton, noLayout, focus: !focusYes, down: pressed == 2);
        OverlayStyle.PillButton(texts, vp, offset, YesButton, yesLayout, focus: focusYes, down: pressed == 1, leave: true);
    }
}
