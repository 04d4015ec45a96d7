using System.Globalization;
using System.Numerics;
using System.Text;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Services;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// The boards' screen over the canvas: each board the game named, side by side, with rank, name, score and the
/// date it was set, the player's own line marked (and shown below the list when it is not among the best), the
/// name the player plays under with a button to type another, and a close button.
///
/// A board on which the player has no score yet (a record of 0 is none) says so on their line instead of ranking
/// them; what the client's status has to say (busy, offline, not saving) is the line under the boards. The boards
/// come from any <see cref="IBoardsClient"/>; a client that ranks over more than one span of time gets a switch at
/// the top right with one part for each (all time, this week, today), and the week or day on show is written at the
/// top left, in UTC as the boards count it. A client that links devices (<see cref="IDeviceLinking"/>) gets a
/// "Link a device" button while it is online, which puts in the boards' place this device's code and a field for
/// another device's code.
///
/// Mouse: click a button, a part of the switch, or the name to type a new one (a tap too quick for a frame counts,
/// see <see cref="KeyPresses"/>). Keyboard: Tab and the arrows move the focus, Enter or Space press the focused
/// button, Escape closes (while a name is typed, Escape gives it up and Enter keeps it).
/// Pad: the d-pad moves the focus, A presses, the shoulder buttons step through the spans, B or Back closes; while a
/// name is typed, up and down change the last letter, right adds one, left takes one away, A keeps it and B gives it
/// up. Its words are the game's.
/// </summary>
public sealed class BoardsOverlay : IOverlay
{
    public const int RowsShown = 10;

    /// <summary>Where things are on the canvas (y up).</summary>
    public static readonly Rect Panel = new(50, 30, 1180, 660);
    public static readonly Rect NameBox = new(Panel.X + 230, Panel.Y + 30, 290, 56);
    public static readonly Rect ChangeButton = new(NameBox.Right + 20, NameBox.Y, 200, 56);
    /// <summary>Opens (and closes) the part that links another device; there only while the boards are online.</summary>
    public static readonly Rect LinkButton = new(ChangeButton.Right + 20, NameBox.Y, 200, 56);
    public static readonly Rect CloseButton = new(Panel.Right - 40 - 160, NameBox.Y, 160, 56);

    // The part that links another device, in place of the boards while it is open.
    private static readonly Rect LinkTitleBar = new(Panel.X + 30, 566, Panel.Width - 60, 44);
    private static readonly Rect LinkExplainArea = new(Panel.X + 30, 516, Panel.Width - 60, 36);
    private static readonly Rect LinkCodeArea = new(Panel.X + 30, 440, Panel.Width - 60, 70);
    private static readonly Rect LinkUntilArea = new(Panel.X + 30, 404, Panel.Width - 60, 32);
    public static readonly Rect NewCodeButton = new(Panel.X + Panel.Width / 2 - 120, 336, 240, 52);
    private static readonly Rect LinkEnterArea = new(Panel.X + 30, 276, Panel.Width - 60, 36);
    public static readonly Rect LinkBox = new(Panel.X + Panel.Width / 2 - 302, 206, 380, 56);
    public static readonly Rect LinkGoButton = new(LinkBox.Right + 24, LinkBox.Y, 200, 56);
    private static readonly Rect LinkMessageArea = new(Panel.X + 30, 164, Panel.Width - 60, 34);
    /// <summary>The span switch: one part per span, side by side in the title bar, between its centre and its merlons.</summary>
    public static readonly Rect SpanSwitch = new(Panel.Right - 80 - 3 * 124, Panel.Top - 54, 3 * 124, 44);
    private static readonly Rect PeriodArea = new(Panel.X + 125, Panel.Top - 64, 400, 64);
    private static readonly Rect PlayerLabel = new(Panel.X + 30, NameBox.Y, 190, 56);
    private const float BarHeight = 64;
    private static readonly Rect HeadingArea = new(Panel.X, Panel.Top - BarHeight, Panel.Width, BarHeight);
    private static readonly Rect HintArea = new(Panel.X + 30, NameBox.Top + 6, Panel.Width - 60, 30);

    /// <summary>The two columns, left and right; a third board and more are not shown.</summary>
    public static readonly Rect[] Columns = [new(Panel.X + 30, HintArea.Top + 6, 545, 0), new(Panel.X + 605, HintArea.Top + 6, 545, 0)];

    private const float TitleTop = 610, TitleHeight = 44, HeadTop = TitleTop - TitleHeight - 4, HeadHeight = 30, RowHeight = 32;
    private const float OwnRowGap = 10;
    private const float MinFitSize = 12;
    private const float HeadingSize = 40, TitleSize = 28, HeadSize = 20, RowSize = 24, ButtonSize = 26, HintSize = 20, SpanSize = 22, CodeSize = 48;

    // Column cells as (left, width) within a board's column.
    private static readonly (float X, float W, TextAlign Align)[] Cells =
        [(0, 70, TextAlign.Center), (80, 230, TextAlign.Left), (310, 100, TextAlign.Right), (425, 120, TextAlign.Right)];

    // The look every overlay shares (see OverlayStyle); the player's own line keeps its gold and its orange mark.
    private static readonly Color Shade = OverlayStyle.Shade;
    private static readonly Color Ink = OverlayStyle.Ink;
    private static readonly Color Faint = OverlayStyle.SoftInk;
    private static readonly Color TitleBar = OverlayStyle.Button;
    private static readonly Color White = OverlayStyle.OnButton;
    private static readonly Color Stripe = OverlayStyle.Hex(0xe8e3d7);
    private static readonly Color OwnRow = new(1f, 0.91f, 0.55f, 1);
    private static readonly Color OwnMark = new(0.85f, 0.45f, 0.05f, 1);
    private static readonly Color FieldColor = OverlayStyle.Field;
    private static readonly Color BadColor = new(0.75f, 0.12f, 0.1f, 1);

    /// <summary>What the player can press.</summary>
    public enum Control
    {
        None,
        Name,
        Change,
        Close,

        /// <summary>The next span the client has, round to the first (the pad's shoulder buttons).</summary>
        Span,

        /// <summary>The parts of the span switch (shown only when the client has more than one span).</summary>
        AllTime,
        ThisWeek,
        Today,

        /// <summary>Opens the part that links another device, or goes back from it to the boards.</summary>
        Link,

        /// <summary>In that part: a new code for this device; the field for another device's code; the button that sends it.</summary>
        NewCode,
        LinkField,
        LinkGo,
    }

    /// <summary>Why a typed name is not taken, as the line under the field says.</summary>
    public enum NameProblem
    {
        None,

        /// <summary>Empty, or characters a name may not have.</summary>
        Invalid,

        /// <summary>Typing went past the longest name: what came after was cut.</summary>
        TooLong,

        /// <summary>Another player has it.</summary>
        Taken,
    }

    private const string PadLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789 ";

    private readonly IBoardsClient boards;
    private readonly TextLayout heading = new(), playerLabel = new(), nameField = new(), nameCaret = new(), change = new(), close = new(), hint = new();
    private readonly StringBuilder typed = new();
    private readonly StringBuilder codeTyped = new();
    private readonly TextLayout linkButton = new(), linkTitle = new(), linkExplain = new(), linkCode = new(), linkUntil = new(), newCode = new(),
        linkEnter = new(), codeField = new(), codeCaret = new(), linkGo = new(), linkMessage = new();
    private List<TextRun> linkButtonRuns = [], linkTitleRuns = [], linkExplainRuns = [], linkCodeRuns = [], linkUntilRuns = [], newCodeRuns = [],
        linkEnterRuns = [], codeRuns = [], codeCaretRuns = [], linkGoRuns = [], linkMessageRuns = [];
    private BoardsScreen? shown;
    private int shownVersion = -1;
    private BoardView[] views = [];
    private readonly TextLayout status = new(), period = new();
    private readonly TextLayout[] spanLabels = [new(), new(), new()];
    private List<TextRun> headingRuns = [], playerLabelRuns = [], nameRuns = [], caretRuns = [], changeRuns = [], closeRuns = [], hintRuns = [], badRuns = [];
    private List<TextRun> statusRuns = [], periodRuns = [];
    private List<TextRun>[] spanRuns = [[], [], []];
    private BoardSpan[] shownSpans = [];
    private BoardSpan shownSpan;
    private Control pressed;
    private Viewport vp;
    private Vector2 offset;

    public BoardsOverlay(IBoardsClient boards)
    {
        ArgumentNullException.ThrowIfNull(boards);
        this.boards = boards;
    }

    public bool IsOpen => boards.OpenScreen != null;

    public Color? WindowShade => Shade;

    /// <summary>The control that Enter, Space or the pad's A would press.</summary>
    public Control Focus { get; private set; } = Control.Close;

    /// <summary>Whether a name is being typed, and what has been typed so far.</summary>
    public bool Editing { get; private set; }
    public string Typed => typed.ToString();

    /// <summary>What is wrong with the typed name, until the next key that changes it.</summary>
    public NameProblem Problem { get; private set; }

    /// <summary>True after a typed name was refused or cut, until the next key.</summary>
    public bool NameRefused => Problem != NameProblem.None;

    /// <summary>The span the boards rank over now.</summary>
    public BoardSpan Span { get; private set; } = BoardSpan.AllTime;

    /// <summary>The ranked lines on show, by board, as last read from the boards (no line for a score of 0).</summary>
    public IReadOnlyList<BoardRow> Lines(int board) => board < views.Length ? views[board].Rows : [];

    /// <summary>The player's own line below the best, if one is shown: their line, or null with <paramref name="noScore"/> when they have none.</summary>
    public BoardRow? OwnLine(int board, out bool noScore)
    {
        noScore = board < views.Length && views[board].NoScore;
        return board < views.Length ? views[board].Own : null;
    }

    /// <summary>Whether a board's lines are still on their way from the client.</summary>
    public bool Waiting(int board) => board < views.Length && views[board].Waiting;

    /// <summary>The line under the boards when no name is typed: what the client's status has to say, or empty.</summary>
    public string StatusLine => shown?.Words.For(boards.Status.State) ?? "";

    /// <summary>Whether the span switch is there: the client ranks over more than one span.</summary>
    public bool SpansShown => boards.Spans.Count > 1;

    /// <summary>The week or day on show, as written at the top left (UTC), or empty for all time.</summary>
    public string PeriodLine { get; private set; } = "";

    /// <summary>Whether the link button is there: the client links devices and the boards are online.</summary>
    public bool LinkShown => boards is IDeviceLinking { CanLink: true };

    /// <summary>Whether the part that links another device is open, in place of the boards.</summary>
    public bool LinkOpen { get; private set; }

    /// <summary>This device's code as last given, or why there is none; null while it is asked for (or not yet).</summary>
    public LinkCodeOffer? Offer { get; private set; }

    /// <summary>Whether another device's code is being typed, and what has been typed (letters and digits, as shown).</summary>
    public bool CodeEditing { get; private set; }
    public string CodeTyped => FormatCode(codeTyped.ToString());

    /// <summary>Whether a typed code is on its way to the service.</summary>
    public bool LinkBusy { get; private set; }

    /// <summary>What came of the last code typed here, until another is typed; null for none.</summary>
    public LinkResult? LinkAnswer { get; private set; }

    /// <summary>The line under the code field: what came of the last code, or what is being done with it.</summary>
    public string LinkMessage { get; private set; } = "";

    private bool asking;

    /// <summary>The part of the span switch for a span, when the client offers <paramref name="count"/> spans.</summary>
    public static Rect SpanPart(int index, int count = 3)
    {
        var w = SpanSwitch.Width / Math.Max(1, count);
        return new Rect(SpanSwitch.Right - (count - index) * w, SpanSwitch.Y, w, SpanSwitch.Height);
    }

    private static Control PartFor(BoardSpan s) => s switch { BoardSpan.ThisWeek => Control.ThisWeek, BoardSpan.Today => Control.Today, _ => Control.AllTime };

    private static BoardSpan? SpanOf(Control c) => c switch
    {
        Control.AllTime => BoardSpan.AllTime,
        Control.ThisWeek => BoardSpan.ThisWeek,
        Control.Today => BoardSpan.Today,
        _ => null,
    };

    // ---- input ----

    public void HandleInput(Viewport viewport, KeyPresses keys)
    {
        if (!IsOpen)
        {
            shown = null;
            return;
        }
        Refresh();
        var p = viewport.ToCanvas(Raylib.GetMousePosition());
        var over = ControlAt(p, SpansShown && !LinkOpen ? boards.Spans : null, LinkShown || LinkOpen, LinkOpen);
        // Through the frame's presses, so that a tap whose press and release fall between two frames still counts.
        if (keys.MousePressed) pressed = over;
        if (keys.MouseReleased)
        {
            var was = pressed;
            pressed = Control.None;
            if (was != Control.None && was == over) Press(was);
        }
        if (!IsOpen) return;

        var pad = Raylib.IsGamepadAvailable(0);
        bool Pad(GamepadButton b) => pad && Raylib.IsGamepadButtonPressed(0, b);
        if (CodeEditing)
        {
            var enter = TakeTyping(keys, code: true);
            if (keys[KeyboardKey.Backspace] || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) || Pad(GamepadButton.LeftFaceLeft)) EraseCode();
            if (Pad(GamepadButton.LeftFaceRight)) TypeCode(LinkCodes.Alphabet[0]);
            if (Pad(GamepadButton.LeftFaceUp)) StepCodeLetter(1);
            if (Pad(GamepadButton.LeftFaceDown)) StepCodeLetter(-1);
            if (enter || Pad(GamepadButton.RightFaceDown)) SendCode();
            else if (keys[KeyboardKey.Escape] || Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.MiddleLeft)) StopCode();
            return;
        }
        if (LinkOpen && (keys[KeyboardKey.Escape] || Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.MiddleLeft)))
        {
            CloseLink();
            return;
        }
        if (Editing)
        {
            var enter = TakeTyping(keys, code: false);
            if (keys[KeyboardKey.Backspace] || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) || Pad(GamepadButton.LeftFaceLeft)) Erase();
            if (Pad(GamepadButton.LeftFaceRight)) AddLetter();
            if (Pad(GamepadButton.LeftFaceUp)) StepLetter(1);
            if (Pad(GamepadButton.LeftFaceDown)) StepLetter(-1);
            var escape = keys[KeyboardKey.Escape];
            var escapeFirst = escape && enter
                && keys.FirstAt(KeyboardKey.Escape, KeyboardKey.Escape) < keys.FirstAt(KeyboardKey.Enter, KeyboardKey.KpEnter);
            if ((enter && !escapeFirst) || Pad(GamepadButton.RightFaceDown))
            {
                KeepName();
                // Escape right after Enter, in the same frame, closes the screen as it would have a frame later.
                if (escape) Close();
            }
            else if (escape || Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.MiddleLeft))
            {
                GiveUpName();
            }
            return;
        }
        if (keys[KeyboardKey.Escape] || Pad(GamepadButton.RightFaceRight) || Pad(GamepadButton.MiddleLeft))
        {
            Close();
            return;
        }
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (keys[KeyboardKey.Right] || keys[KeyboardKey.Down] || (keys[KeyboardKey.Tab] && !shift) || Pad(GamepadButton.LeftFaceRight) || Pad(GamepadButton.LeftFaceDown))
            MoveFocus(1);
        if (keys[KeyboardKey.Left] || keys[KeyboardKey.Up] || (keys[KeyboardKey.Tab] && shift) || Pad(GamepadButton.LeftFaceLeft) || Pad(GamepadButton.LeftFaceUp))
            MoveFocus(-1);
        if (Pad(GamepadButton.RightTrigger1) && !LinkOpen) NextSpan();
        if (Pad(GamepadButton.LeftTrigger1) && !LinkOpen) NextSpan(-1);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if ((!alt && (keys[KeyboardKey.Enter] || keys[KeyboardKey.KpEnter])) || keys[KeyboardKey.Space] || Pad(GamepadButton.RightFaceDown))
            Press(Focus);
    }

    /// <summary>
    /// The control at a canvas point, or None; <paramref name="spans"/> are those the switch shows, if it is there;
    /// <paramref name="link"/> says the link button is there, <paramref name="linkOpen"/> that its part is open.
    /// </summary>
    public static Control ControlAt(Vector2 p, IReadOnlyList<BoardSpan>? spans = null, bool link = false, bool linkOpen = false)
    {
        if (CloseButton.Contains(p)) return Control.Close;
        if (ChangeButton.Contains(p)) return Control.Change;
        if (NameBox.Contains(p)) return Control.Name;
        if (link && LinkButton.Contains(p)) return Control.Link;
        if (linkOpen)
        {
            if (NewCodeButton.Contains(p)) return Control.NewCode;
            if (LinkBox.Contains(p)) return Control.LinkField;
            if (LinkGoButton.Contains(p)) return Control.LinkGo;
            return Control.None;
        }
        if (spans is { Count: > 1 })
            for (var i = 0; i < spans.Count; i++)
                if (SpanPart(i, spans.Count).Contains(p)) return PartFor(spans[i]);
        return Control.None;
    }

    /// <summary>
    /// Does what pressing a control does: close; start a new name (the name field, or the change-name button, which
    /// while typing keeps it); show the boards over a span of the switch, or the next span.
    /// </summary>
    public void Press(Control c)
    {
        if (SpanOf(c) is { } chosen)
        {
            Choose(chosen);
            return;
        }
        switch (c)
        {
            case Control.Close:
                Close();
                break;
            case Control.Change:
                if (Editing) KeepName();
                else StartName();
                break;
            case Control.Name:
                if (!Editing) StartName();
                break;
            case Control.Span:
                NextSpan();
                break;
            case Control.Link:
                if (LinkOpen) CloseLink();
                else OpenLink();
                break;
            case Control.NewCode:
                if (LinkOpen) AskCode();
                break;
            case Control.LinkField:
                if (LinkOpen && !CodeEditing) StartCode();
                break;
            case Control.LinkGo:
                if (!LinkOpen) break;
                if (codeTyped.Length > 0) SendCode();
                else StartCode();
                break;
        }
    }

    /// <summary>The boards over the next (or with -1 the previous) span the client has, round to the first.</summary>
    public void NextSpan(int by = 1)
    {
        var spans = boards.Spans;
        if (spans.Count < 2) return;
        var i = 0;
        for (var k = 0; k < spans.Count; k++)
            if (spans[k] == Span) i = k;
        Choose(spans[((i + by) % spans.Count + spans.Count) % spans.Count]);
    }

    /// <summary>The boards over a span the client has; the focus follows to its part of the switch.</summary>
    public void Choose(BoardSpan span)
    {
        if (!SpansShown || !boards.Spans.Contains(span)) return;
        if (Focus is Control.AllTime or Control.ThisWeek or Control.Today) Focus = PartFor(span);
        if (span == Span) return;
        Span = span;
        Refresh(force: true);
    }

    public void Close()
    {
        shown = null;
        LinkOpen = false;
        CodeEditing = false;
        Editing = false;
        Problem = NameProblem.None;
        pressed = Control.None;
        Focus = Control.Close;
        boards.CloseBoards();
    }

    private void MoveFocus(int by)
    {
        var order = LinkOpen
            ? new List<Control> { Control.NewCode, Control.LinkGo, Control.Change, Control.Link, Control.Close }
            : new List<Control> { Control.Change, Control.Close };
        if (!LinkOpen && LinkShown) order.Insert(1, Control.Link);
        if (SpansShown && !LinkOpen)
            foreach (var s in boards.Spans) order.Add(PartFor(s));
        var i = order.IndexOf(Focus);
        Focus = order[((i < 0 ? 0 : i + by) % order.Count + order.Count) % order.Count];
    }

    private void StartName()
    {
        StopCode();
        Editing = true;
        Problem = NameProblem.None;
        Focus = Control.Change;
        typed.Clear().Append(boards.PlayerName);
        TypedChanged();
    }

    /// <summary>
    /// Hands this frame's typed characters to the name field, or to the code field, and says whether Enter (without
    /// Alt) was pressed; characters typed after Enter in the same frame (a quick typist, a slow frame) are not part
    /// of what Enter sends.
    /// </summary>
    private bool TakeTyping(KeyPresses keys, bool code)
    {
        var altDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var enter = !altDown && (keys[KeyboardKey.Enter] || keys[KeyboardKey.KpEnter]);
        var take = enter ? keys.TypingKeysBefore(KeyboardKey.Enter, KeyboardKey.KpEnter) : int.MaxValue;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (take-- <= 0) continue;
            if (code) TypeCode(c);
            else Type(c);
        }
        return enter;
    }

    /// <summary>One typed character; control characters and anything past the longest name are not taken.</summary>
    public void Type(int codepoint)
    {
        if (!Editing || codepoint <= 0 || codepoint > 0x10FFFF || (codepoint is >= 0xD800 and <= 0xDFFF)) return;
        var s = char.ConvertFromUtf32(codepoint);
        if (char.IsControl(s, 0) || CharUnicodeInfo.GetUnicodeCategory(s, 0) == UnicodeCategory.Format) return;
        if (BoardNames.Length(typed.ToString() + s) > BoardNames.MaxLength)
        {
            // Said, not only swallowed: a name typed or pasted past the longest is cut where it stands.
            Problem = NameProblem.TooLong;
            TypedChanged(refused: true);
            return;
        }
        typed.Append(s);
        TypedChanged();
    }

    public void Erase()
    {
        if (!Editing || typed.Length == 0) return;
        var cut = typed.Length > 1 && char.IsLowSurrogate(typed[^1]) ? 2 : 1;
        typed.Remove(typed.Length - cut, cut);
        TypedChanged();
    }

    /// <summary>The pad's way to spell: a new last letter, "A", which up and down then change.</summary>
    public void AddLetter() => Type(PadLetters[0]);

    /// <summary>The pad's way to spell: the last letter steps through letters, digits and the space.</summary>
    public void StepLetter(int by)
    {
        if (!Editing) return;
        if (typed.Length == 0)
        {
            AddLetter();
            return;
        }
        var i = PadLetters.IndexOf(typed[^1]);
        typed[^1] = PadLetters[((i < 0 ? 0 : i + by) % PadLetters.Length + PadLetters.Length) % PadLetters.Length];
        TypedChanged();
    }

    /// <summary>Whether a kept name is on its way to the boards (its answer comes in a later frame).</summary>
    public bool Renaming { get; private set; }

    /// <summary>Keeps the typed name; a name that cannot be used stays on screen with the reason.</summary>
    public void KeepName()
    {
        if (!Editing || Renaming) return;
        Renaming = true;
        var screen = boards.OpenScreen;
        boards.Rename(typed.ToString(), outcome => NameAnswered(screen, outcome));
    }

    private void NameAnswered(BoardsScreen? askedOn, NameChange outcome)
    {
        Renaming = false;
        // The screen was closed, or opened anew, meanwhile: the answer is for a field no longer there.
        if (!Editing || !ReferenceEquals(askedOn, boards.OpenScreen)) return;
        if (outcome != NameChange.Changed)
        {
            Problem = outcome == NameChange.Taken ? NameProblem.Taken : NameProblem.Invalid;
            TypedChanged(refused: true);
            return;
        }
        Editing = false;
        Problem = NameProblem.None;
        Focus = Control.Close;
        Refresh(force: true);
    }

    public void GiveUpName()
    {
        Editing = false;
        Problem = NameProblem.None;
        Focus = Control.Change;
        Refresh(force: true);
    }

    private void TypedChanged(bool refused = false)
    {
        if (!refused) Problem = NameProblem.None;
        var size = ButtonSize;
        nameRuns = [new TextRun(typed.ToString(), size, null, false)];
        caretRuns = [new TextRun(typed + "|", size, null, false)];
        if (shown != null)
        {
            var w = shown.Words;
            badRuns = Runs(Problem switch { NameProblem.TooLong => w.NameTooLong, NameProblem.Taken => w.NameTaken, _ => w.BadName }, HintSize);
        }
    }

    // ---- linking another device ----

    /// <summary>Opens the part that links another device (the boards make way for it) and asks for this device's code.</summary>
    public void OpenLink()
    {
        if (LinkOpen || !LinkShown) return;
        if (Editing) GiveUpName();
        LinkOpen = true;
        Focus = Control.LinkGo;
        if (Offer is not { Outcome: LinkOutcome.Done } o || o.ExpiresAtUtc <= DateTime.UtcNow) AskCode();
        LinkChanged();
    }

    /// <summary>Back to the boards; a code typed but not sent stays for when the part opens again.</summary>
    public void CloseLink()
    {
        if (!LinkOpen) return;
        LinkOpen = false;
        CodeEditing = false;
        Focus = Control.Link;
        Refresh(force: true);
    }

    /// <summary>Asks for a code for this device (a new one each time: an older one stays good until it runs out).</summary>
    public void AskCode()
    {
        if (asking || boards is not IDeviceLinking linking) return;
        asking = true;
        Offer = null;
        var screen = boards.OpenScreen;
        linking.RequestLinkCode(offer =>
        {
            asking = false;
            if (!ReferenceEquals(screen, boards.OpenScreen)) return;
            Offer = offer;
            LinkChanged();
        });
        LinkChanged();
    }

    private void StartCode()
    {
        if (Editing) GiveUpName();
        CodeEditing = true;
        Focus = Control.LinkGo;
        LinkChanged();
    }

    private void StopCode()
    {
        if (!CodeEditing) return;
        CodeEditing = false;
        LinkChanged();
    }

    /// <summary>One character of a code: letters (as capitals) and digits; dashes and spaces are the screen's own.</summary>
    public void TypeCode(int codepoint)
    {
        if (!CodeEditing || codepoint is <= 0 or > 0x7F) return;
        var c = char.ToUpperInvariant((char)codepoint);
        if (!char.IsAsciiLetterOrDigit(c) || codeTyped.Length >= LinkCodes.Length) return;
        codeTyped.Append(c);
        LinkAnswer = null;
        LinkChanged();
    }

    public void EraseCode()
    {
        if (!CodeEditing || codeTyped.Length == 0) return;
        codeTyped.Remove(codeTyped.Length - 1, 1);
        LinkAnswer = null;
        LinkChanged();
    }

    /// <summary>The pad's way to type a code: the last letter steps through the letters and digits codes have.</summary>
    public void StepCodeLetter(int by)
    {
        if (!CodeEditing) return;
        if (codeTyped.Length == 0)
        {
            TypeCode(LinkCodes.Alphabet[0]);
            return;
        }
        var a = LinkCodes.Alphabet;
        var i = a.IndexOf(codeTyped[^1]);
        codeTyped[^1] = a[((i < 0 ? 0 : i + by) % a.Length + a.Length) % a.Length];
        LinkChanged();
    }

    /// <summary>Sends the typed code; what came of it is said under the field.</summary>
    public void SendCode()
    {
        if (LinkBusy || boards is not IDeviceLinking linking) return;
        LinkBusy = true;
        LinkAnswer = null;
        var screen = boards.OpenScreen;
        linking.Link(codeTyped.ToString(), result =>
        {
            LinkBusy = false;
            if (!ReferenceEquals(screen, boards.OpenScreen)) return;
            LinkAnswer = result;
            if (result.Outcome == LinkOutcome.Done)
            {
                codeTyped.Clear();
                CodeEditing = false;
                // This device's code was its old player's: a new one, for the player it is now.
                Offer = null;
                if (LinkOpen) AskCode();
                Refresh(force: true);
            }
            LinkChanged();
        });
        LinkChanged();
    }

    private static string FormatCode(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        for (var i = 0; i < s.Length; i++)
        {
            if (i is 4 or 8) sb.Append('-');
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    private string LinkOutcomeText(BoardsWords w, LinkOutcome o, string name) => o switch
    {
        LinkOutcome.Done => w.Linked.Replace("{name}", name, StringComparison.Ordinal),
        LinkOutcome.Unknown => w.LinkUnknown,
        LinkOutcome.Used => w.LinkUsed,
        LinkOutcome.Expired => w.LinkExpired,
        LinkOutcome.NotACode => w.LinkNotACode,
        LinkOutcome.Offline => w.LinkOffline,
        _ => w.LinkFailed,
    };

    /// <summary>Whether the message under the code field says something went wrong (drawn in red).</summary>
    public bool LinkRefused => LinkAnswer is { Outcome: not LinkOutcome.Done };

    /// <summary>This device's code as written on the screen, or what is said in its place.</summary>
    public string CodeLine { get; private set; } = "";

    private void LinkChanged()
    {
        var w = shown?.Words ?? boards.OpenScreen?.Words;
        if (w == null) return;
        linkButtonRuns = Runs(LinkOpen ? w.LinkBack : w.LinkDevice, ButtonSize);
        linkTitleRuns = Runs(w.LinkDevice, TitleSize);
        linkExplainRuns = Runs(w.LinkThisCode, HintSize);
        CodeLine = Offer switch
        {
            null => w.LinkAsking,
            { Outcome: LinkOutcome.Done } o => o.Code,
            { } o => LinkOutcomeText(w, o.Outcome, ""),
        };
        linkCodeRuns = Runs(CodeLine, Offer is { Outcome: LinkOutcome.Done } ? CodeSize : RowSize);
        linkUntilRuns = Runs(Offer is { Outcome: LinkOutcome.Done } d
            ? w.LinkUntil.Replace("{time}", d.ExpiresAtUtc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : "", HintSize);
        newCodeRuns = Runs(w.LinkNewCode, ButtonSize);
        linkEnterRuns = Runs(w.LinkEnter, HintSize);
        codeRuns = Runs(CodeTyped, ButtonSize);
        codeCaretRuns = Runs(CodeTyped + "|", ButtonSize);
        linkGoRuns = Runs(w.LinkGo, ButtonSize);
        LinkMessage = LinkBusy ? w.Linking
            : LinkAnswer is { } a ? LinkOutcomeText(w, a.Outcome, a.Name)
            : CodeEditing ? w.LinkHint : "";
        linkMessageRuns = Runs(LinkMessage, HintSize);
    }

    // ---- what is shown ----

    /// <summary>
    /// Reads the boards again when the screen was opened anew or what they hold changed (the frame loop's input
    /// and prepare steps do this each frame).
    /// </summary>
    public void Refresh(bool force = false)
    {
        var screen = boards.OpenScreen;
        if (screen == null) return;
        if (!force && ReferenceEquals(screen, shown) && boards.Version == shownVersion) return;
        var opened = !ReferenceEquals(screen, shown);
        if (opened)
        {
            LinkOpen = false;
            CodeEditing = false;
            LinkAnswer = null;
            Offer = null;
            codeTyped.Clear();
            Editing = false;
            Problem = NameProblem.None;
            Focus = Control.Close;
            Span = BoardSpan.AllTime;
        }
        // A client that falls back to fewer spans (offline) takes the screen back to the first.
        if (!boards.Spans.Contains(Span) && boards.Spans.Count > 0) Span = boards.Spans[0];
        if (SpanOf(Focus) is { } focused && (!SpansShown || !boards.Spans.Contains(focused))) Focus = Control.Close;
        // The part that links devices goes with the service (a code asked for or sent is answered all the same).
        if (LinkOpen && !LinkShown && !LinkBusy && !asking)
        {
            LinkOpen = false;
            CodeEditing = false;
            Focus = Control.Close;
        }
        if (Focus is Control.Link && !LinkShown && !LinkOpen) Focus = Control.Close;
        var spanChanged = opened || Span != shownSpan;
        shownSpan = Span;
        shown = screen;
        shownVersion = boards.Version;
        var w = screen.Words;
        headingRuns = Runs(w.Heading, HeadingSize);
        playerLabelRuns = Runs(w.Player, ButtonSize);
        changeRuns = Runs(w.ChangeName, ButtonSize);
        closeRuns = Runs(w.Close, ButtonSize);
        hintRuns = Runs(w.NameHint, HintSize);
        badRuns = Runs(Problem switch { NameProblem.TooLong => w.NameTooLong, NameProblem.Taken => w.NameTaken, _ => w.BadName }, HintSize);
        shownSpans = [.. boards.Spans];
        for (var i = 0; i < spanRuns.Length; i++) spanRuns[i] = Runs(i < shownSpans.Length ? w.For(shownSpans[i]) : "", SpanSize);
        statusRuns = Runs(w.For(boards.Status.State) ?? "", HintSize);
        LinkChanged();
        if (!Editing)
        {
            nameRuns = Runs(boards.PlayerName, ButtonSize);
            caretRuns = nameRuns;
        }
        var n = Math.Min(screen.Boards.Count, Columns.Length);
        if (spanChanged)
            for (var i = 0; i < n; i++) boards.Request(screen.Boards[i].Id, Span, RowsShown);
        views = new BoardView[n];
        for (var i = 0; i < n; i++) views[i] = new BoardView(boards.Page(screen.Boards[i].Id, Span), screen.Boards[i], w, boards.PlayerName);
        PeriodLine = Span == BoardSpan.AllTime ? "" : PeriodText(n > 0 ? boards.Page(screen.Boards[0].Id, Span) : null, Span, w.DateFormat);
        periodRuns = Runs(PeriodLine, HintSize);
    }

    /// <summary>
    /// The week or day on show, first to last day, in UTC: from the page when it says (the service's week), else
    /// the one that holds the moment.
    /// </summary>
    private static string PeriodText(BoardPage? page, BoardSpan span, string format)
    {
        var from = page?.FromUtc;
        var to = page?.ToUtc;
        if (from == null || to == null)
        {
            var b = BoardSpans.Bounds(span, DateTime.UtcNow);
            if (b == null) return "";
            (from, to) = (b.Value.FromUtc, b.Value.ToUtc);
        }
        var first = from.Value.ToString(format, CultureInfo.InvariantCulture);
        var last = to.Value.AddDays(-1).ToString(format, CultureInfo.InvariantCulture);
        return (first == last ? first : first + " \u2013 " + last) + " UTC";
    }

    private static List<TextRun> Runs(string s, float size) => [new TextRun(s, size, null, false)];

    /// <summary>
    /// One board's lines, as text ready to draw: the ranked lines with a score (a record of 0 is no score), then the
    /// player's own line when it is not among them, or a line saying they have no score yet.
    /// </summary>
    private sealed class BoardView
    {
        public readonly List<BoardRow> Rows = new();
        public readonly BoardRow? Own;
        public readonly bool NoScore, Waiting;
        public readonly TextLayout Title = new(), Empty = new();
        public readonly List<TextRun> TitleRuns, EmptyRuns;
        public readonly TextLayout[] Heads = new TextLayout[Cells.Length];
        public readonly List<TextRun>[] HeadRuns = new List<TextRun>[Cells.Length];
        public readonly TextLayout[][] Cell;
        public readonly List<TextRun>[][] CellRuns;

        public BoardView(BoardPage? page, BoardEntry board, BoardsWords w, string player)
        {
            Waiting = page == null;
            var listed = false;
            if (page != null)
                foreach (var r in page.Top)
                {
                    if (r.Score <= 0) continue;
                    Rows.Add(r);
                    listed |= r.IsPlayer;
                }
            var own = page?.Own;
            if (own is { Score: > 0 } && !listed) Own = own;
            // A board nobody has scored on says so whole; otherwise a player without a score is told on their line.
            NoScore = !Waiting && Rows.Count > 0 && own is not { Score: > 0 };
            TitleRuns = Runs(board.Title, TitleSize);
            EmptyRuns = Runs(Waiting ? w.Opening : w.NoScores, RowSize);
            string[] heads = [w.Rank, w.Name, w.Score, w.Date];
            for (var c = 0; c < Cells.Length; c++)
            {
                Heads[c] = new TextLayout();
                HeadRuns[c] = Runs(heads[c], HeadSize);
            }
            var lines = Rows.Count + (Own != null || NoScore ? 1 : 0);
            Cell = new TextLayout[lines][];
            CellRuns = new List<TextRun>[lines][];
            for (var i = 0; i < lines; i++)
            {
                string[] text;
                if (i < Rows.Count || Own != null)
                {
                    var r = i < Rows.Count ? Rows[i] : Own!.Value;
                    text =
                    [
                        r.Rank.ToString(CultureInfo.InvariantCulture),
                        r.Name,
                        r.Score.ToString(CultureInfo.InvariantCulture),
                        r.SetAtUtc.ToLocalTime().ToString(w.DateFormat, CultureInfo.InvariantCulture),
                    ];
                }
                else
                {
                    // The score and the date cells together say it.
                    text = ["-", player, "", w.NoScoreYet];
                }
                Cell[i] = new TextLayout[Cells.Length];
                CellRuns[i] = new List<TextRun>[Cells.Length];
                for (var c = 0; c < Cells.Length; c++)
                {
                    Cell[i][c] = new TextLayout();
                    CellRuns[i][c] = Runs(text[c], RowSize);
                }
            }
        }

        public bool IsPlayerLine(int i) => i >= Rows.Count || Rows[i].IsPlayer;
    }

    /// <summary>Where a cell of a line is drawn, in a board's column; the no-score line's note spans the score and the date.</summary>
    private static (float X, float W) CellAt(BoardView v, int line, int c)
        => v.NoScore && line >= v.Rows.Count && c == 3 ? (Cells[2].X, Cells[3].X + Cells[3].W - Cells[2].X) : (Cells[c].X, Cells[c].W);

    public float Prepare(TextRenderer texts)
    {
        if (!IsOpen) return 0;
        Refresh();
        texts.Ensure(heading, headingRuns, Panel.Width, HeadingArea.Height, TextAlign.Center);
        Fit(texts, playerLabel, ref playerLabelRuns, PlayerLabel.Width, PlayerLabel.Height, TextAlign.Right);
        Fit(texts, nameField, ref nameRuns, NameBox.Width - 24, NameBox.Height, TextAlign.Left);
        Fit(texts, nameCaret, ref caretRuns, NameBox.Width - 24, NameBox.Height, TextAlign.Left);
        Fit(texts, change, ref changeRuns, ChangeButton.Width, ChangeButton.Height, TextAlign.Center);
        Fit(texts, close, ref closeRuns, CloseButton.Width, CloseButton.Height, TextAlign.Center);
        texts.Ensure(hint, NameRefused ? badRuns : hintRuns, HintArea.Width, HintArea.Height, TextAlign.Center);
        for (var b = 0; b < views.Length; b++)
        {
            var v = views[b];
            var col = Columns[b];
            texts.Ensure(v.Title, v.TitleRuns, col.Width, TitleHeight, TextAlign.Center);
            texts.Ensure(v.Empty, v.EmptyRuns, col.Width, RowHeight * 2, TextAlign.Center);
            for (var c = 0; c < Cells.Length; c++) texts.Ensure(v.Heads[c], v.HeadRuns[c], Cells[c].W, HeadHeight, Cells[c].Align);
            for (var i = 0; i < v.Cell.Length; i++)
                for (var c = 0; c < Cells.Length; c++) Fit(texts, v.Cell[i][c], ref v.CellRuns[i][c], CellAt(v, i, c).W, RowHeight, Cells[c].Align);
        }
        if (LinkShown || LinkOpen) Fit(texts, linkButton, ref linkButtonRuns, LinkButton.Width, LinkButton.Height, TextAlign.Center);
        if (LinkOpen)
        {
            Fit(texts, linkTitle, ref linkTitleRuns, LinkTitleBar.Width, LinkTitleBar.Height, TextAlign.Center);
            Fit(texts, linkExplain, ref linkExplainRuns, LinkExplainArea.Width, LinkExplainArea.Height, TextAlign.Center);
            Fit(texts, linkCode, ref linkCodeRuns, LinkCodeArea.Width, LinkCodeArea.Height, TextAlign.Center);
            Fit(texts, linkUntil, ref linkUntilRuns, LinkUntilArea.Width, LinkUntilArea.Height, TextAlign.Center);
            Fit(texts, newCode, ref newCodeRuns, NewCodeButton.Width, NewCodeButton.Height, TextAlign.Center);
            Fit(texts, linkEnter, ref linkEnterRuns, LinkEnterArea.Width, LinkEnterArea.Height, TextAlign.Center);
            Fit(texts, codeField, ref codeRuns, LinkBox.Width - 24, LinkBox.Height, TextAlign.Left);
            Fit(texts, codeCaret, ref codeCaretRuns, LinkBox.Width - 24, LinkBox.Height, TextAlign.Left);
            Fit(texts, linkGo, ref linkGoRuns, LinkGoButton.Width, LinkGoButton.Height, TextAlign.Center);
            Fit(texts, linkMessage, ref linkMessageRuns, LinkMessageArea.Width, LinkMessageArea.Height, TextAlign.Center);
        }
        if (SpansShown && !LinkOpen)
        {
            for (var i = 0; i < shownSpans.Length && i < spanLabels.Length; i++)
                Fit(texts, spanLabels[i], ref spanRuns[i], SpanPart(i, shownSpans.Length).Width - 12, SpanSwitch.Height, TextAlign.Center);
            Fit(texts, period, ref periodRuns, PeriodArea.Width, PeriodArea.Height, TextAlign.Left);
        }
        texts.Ensure(status, statusRuns, HintArea.Width, HintArea.Height, TextAlign.Center);
        return HeadingSize;
    }

    /// <summary>
    /// Lays out one line of text, made smaller until it fits on one line: a long name in wide letters must not
    /// spill into the lines around it. The smaller runs are kept, so this happens once per change.
    /// </summary>
    private static void Fit(TextRenderer texts, TextLayout l, ref List<TextRun> runs, float width, float height, TextAlign align)
    {
        texts.Ensure(l, runs, width, height, align);
        while (l.LineCount > 1 && runs.Count == 1 && runs[0].Size > MinFitSize)
        {
            runs = Runs(runs[0].Text, Math.Max(MinFitSize, runs[0].Size * 0.85f));
            texts.Ensure(l, runs, width, height, align);
        }
    }

    public void Draw(TextRenderer texts, Viewport viewport, Vector2 shake, long frame)
    {
        if (!IsOpen) return;
        vp = viewport;
        offset = shake;
        Prepare(texts);
        OverlayStyle.Panel(vp, offset, Panel, BarHeight);
        texts.Draw(heading, HeadingArea, OverlayStyle.OnBar, vp, offset);

        if (LinkOpen) DrawLink(texts, frame);
        else
            for (var b = 0; b < views.Length; b++) DrawBoard(texts, views[b], Columns[b]);

        texts.Draw(playerLabel, PlayerLabel, Faint, vp, offset);
        DrawField(texts, NameBox, Editing, Editing && frame / 30 % 2 == 0 ? nameCaret : nameField, NameRefused);
        if (Editing) texts.Draw(hint, HintArea, NameRefused ? BadColor : Faint, vp, offset);
        else texts.Draw(status, HintArea, Faint, vp, offset);

        DrawButton(texts, ChangeButton, change, Control.Change);
        if (LinkShown || LinkOpen) DrawButton(texts, LinkButton, linkButton, Control.Link);
        DrawButton(texts, CloseButton, close, Control.Close, leave: true);
        if (SpansShown && !LinkOpen) DrawSpans(texts);
    }

    /// <summary>
    /// The part that links another device: this device's code, large, with when it runs out and a button for a new
    /// one; below, a field for another device's code with its button, and what came of the last one.
    /// </summary>
    private void DrawLink(TextRenderer texts, long frame)
    {
        Raylib.DrawRectangleRounded(Screen(LinkTitleBar), 0.25f, 8, TitleBar.ToRaylib());
        texts.Draw(linkTitle, LinkTitleBar, White, vp, offset);
        texts.Draw(linkExplain, LinkExplainArea, Faint, vp, offset);
        texts.Draw(linkCode, LinkCodeArea, Offer is { Outcome: not LinkOutcome.Done } ? BadColor : Ink, vp, offset);
        texts.Draw(linkUntil, LinkUntilArea, Faint, vp, offset);
        DrawButton(texts, NewCodeButton, newCode, Control.NewCode);
        texts.Draw(linkEnter, LinkEnterArea, Faint, vp, offset);
        DrawField(texts, LinkBox, CodeEditing, CodeEditing && frame / 30 % 2 == 0 ? codeCaret : codeField, LinkRefused);
        DrawButton(texts, LinkGoButton, linkGo, Control.LinkGo);
        texts.Draw(linkMessage, LinkMessageArea, LinkRefused ? BadColor : Faint, vp, offset);
    }

    /// <summary>A field one types in: its box, ringed more strongly while typed in, and its text (red when refused).</summary>
    private void DrawField(TextRenderer texts, Rect box, bool editing, TextLayout text, bool refused)
    {
        var field = Screen(box);
        Raylib.DrawRectangleRounded(field, 0.2f, 8, FieldColor.ToRaylib());
        var ring = editing ? OverlayStyle.Focus : OverlayStyle.BodyLine;
        Raylib.DrawRectangleRoundedLinesEx(field, 0.2f, 8, Math.Max(1.5f, (editing ? 3f : 2f) * vp.Scale), ring.ToRaylib());
        texts.Draw(text, new Rect(box.X + 14, box.Y, box.Width - 24, box.Height), refused ? BadColor : Ink, vp, offset);
    }

    /// <summary>
    /// The span switch on the title bar: a track with one part per span, the one on show filled in the body's cream
    /// with dark ink, the others light ink on the bar; the focused part ringed, a pressed one darker.
    /// </summary>
    private void DrawSpans(TextRenderer texts)
    {
        var track = Screen(SpanSwitch);
        Raylib.DrawRectangleRounded(track, 1f, 12, OverlayStyle.BarLine.ToRaylib());
        for (var i = 0; i < shownSpans.Length && i < spanLabels.Length; i++)
        {
            var part = SpanPart(i, shownSpans.Length);
            var which = PartFor(shownSpans[i]);
            var on = shownSpans[i] == Span;
            var inner = new Rect(part.X + 3, part.Y + 3, part.Width - 6, part.Height - 6);
            if (on || pressed == which)
                Raylib.DrawRectangleRounded(Screen(inner), 1f, 12, (on ? OverlayStyle.Body : OverlayStyle.ButtonDown).ToRaylib());
            if (Focus == which)
                Raylib.DrawRectangleRoundedLinesEx(Screen(new Rect(part.X - 1, part.Y - 1, part.Width + 2, part.Height + 2)), 1f, 12,
                    Math.Max(2f, 3f * vp.Scale), OverlayStyle.Focus.ToRaylib());
            texts.Draw(spanLabels[i], part, on ? Ink : OverlayStyle.OnBar, vp, offset);
        }
        if (PeriodLine.Length > 0) texts.Draw(period, PeriodArea, OverlayStyle.OnBar, vp, offset);
    }

    private void DrawBoard(TextRenderer texts, BoardView v, Rect col)
    {
        var bar = new Rect(col.X, TitleTop - TitleHeight, col.Width, TitleHeight);
        Raylib.DrawRectangleRounded(Screen(bar), 0.25f, 8, TitleBar.ToRaylib());
        texts.Draw(v.Title, bar, White, vp, offset);
        for (var c = 0; c < Cells.Length; c++)
            texts.Draw(v.Heads[c], new Rect(col.X + Cells[c].X, HeadTop - HeadHeight, Cells[c].W, HeadHeight), Faint, vp, offset);
        if (v.Cell.Length == 0)
        {
            texts.Draw(v.Empty, new Rect(col.X, HeadTop - HeadHeight - RowHeight * 3, col.Width, RowHeight * 2), Faint, vp, offset);
            return;
        }
        for (var i = 0; i < v.Cell.Length; i++)
        {
            var top = LineTop(i, own: i >= v.Rows.Count);
            var line = new Rect(col.X, top - RowHeight, col.Width, RowHeight);
            if (i >= v.Rows.Count)
            {
                // The player's own line, below the best: a dotted gap says there are lines between.
                for (var x = col.X + 20; x < col.Right - 20; x += 14)
                    Raylib.DrawRectangleRec(Screen(new Rect(x, top + OwnRowGap / 2 - 1, 6, 2)), Faint.ToRaylib());
            }
            if (v.IsPlayerLine(i))
            {
                Raylib.DrawRectangleRec(Screen(line), OwnRow.ToRaylib());
                Raylib.DrawRectangleRec(Screen(new Rect(col.X, line.Y, 6, RowHeight)), OwnMark.ToRaylib());
            }
            else if (i % 2 == 1)
            {
                Raylib.DrawRectangleRec(Screen(line), Stripe.ToRaylib());
            }
            for (var c = 0; c < Cells.Length; c++)
            {
                var (x, width) = CellAt(v, i, c);
                texts.Draw(v.Cell[i][c], new Rect(col.X + x, line.Y, width, RowHeight), c == 3 ? Faint : Ink, vp, offset);
            }
        }
    }

    /// <summary>The top of a board's line on the canvas; the player's own line below the best sits a little lower.</summary>
    private static float LineTop(int line, bool own) => HeadTop - HeadHeight - 4 - line * RowHeight - (own ? OwnRowGap : 0);

    /// <summary>Where the mark of the player's own line is drawn, if the player is on that line of that board.</summary>
    public static Vector2 OwnMarkAt(int board, int line, bool belowTheBest = false)
        => new(Columns[board].X + 3, LineTop(line, belowTheBest) - RowHeight / 2);

    private void DrawButton(TextRenderer texts, Rect r, TextLayout label, Control which, bool leave = false)
        => OverlayStyle.PillButton(texts, vp, offset, r, label, focus: Focus == which, down: pressed == which, leave);

    private Rectangle Screen(Rect r)
    {
        var s = vp.ToScreen(r);
        return new Rectangle(s.X + offset.X, s.Y + offset.Y, s.Width, s.Height);
    }
}
