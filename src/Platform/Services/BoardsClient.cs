using System.Globalization;
using System.Text;

namespace Moatrun.Platform;

/// <summary>
/// A boards client as the boards' screen reads it: the game-services calls the game makes (sign in, report, show
/// the screen), and what the screen needs to draw the boards and rename the player. The boards on this computer
/// are one such client; a client of an online service is another, and the screen takes either without change.
///
/// Nothing here blocks: a call starts its work and returns at once. Answers are handed over in <see cref="Pump"/>,
/// which the host calls once a frame on the frame thread; only there do callbacks run and do <see cref="Status"/>,
/// <see cref="PlayerName"/>, <see cref="Page"/> and <see cref="Version"/> change, so within one frame they read
/// alike everywhere. A screen polls them: whenever <see cref="Version"/> has moved, what it shows may be stale.
/// </summary>
public interface IBoardsClient : IGameServices
{
    /// <summary>The screen the game asked for with <see cref="IGameServices.ShowBoards"/> and that is still open, or null.</summary>
    BoardsScreen? OpenScreen { get; }

    /// <summary>Closes the screen (its close button, Escape, the pad's back button).</summary>
    void CloseBoards();

    /// <summary>What the client can do now, for the screen to say; see <see cref="BoardsState"/>.</summary>
    BoardsStatus Status { get; }

    /// <summary>The name the player plays under; empty until the client knows it.</summary>
    string PlayerName { get; }

    /// <summary>
    /// The spans this client can read boards over, <see cref="BoardSpan.AllTime"/> first; a screen offers only
    /// these. May change while the screen is open (a client whose stand-in knows fewer spans); the screen then goes
    /// back to the first.
    /// </summary>
    IReadOnlyList<BoardSpan> Spans { get; }

    /// <summary>
    /// Asks for the best <paramref name="count"/> lines of a board over a span and the player's own line. Returns
    /// at once; the page arrives later (<see cref="Page"/>, <see cref="Version"/>). A page asked for is read again
    /// by the client whenever what it holds changes (a report, a rename), until the screen closes. A span outside
    /// <see cref="Spans"/> is answered with no page.
    /// </summary>
    void Request(string boardId, BoardSpan span, int count);

    /// <summary>The last page read for that board and span, or null while none has arrived.</summary>
    BoardPage? Page(string boardId, BoardSpan span);

    /// <summary>
    /// Renames the player: their profile, with every line it has, goes by the new name from now on, in this run and
    /// the next. <paramref name="done"/> hears the outcome in a later <see cref="Pump"/>. A name is checked with
    /// <see cref="BoardNames.Clean"/> first (a name that fails is <see cref="NameChange.Invalid"/> at once, still
    /// heard in the pump); one that another player's profile has, capitals aside, is <see cref="NameChange.Taken"/>.
    /// </summary>
    void Rename(string name, Action<NameChange> done);

    /// <summary>Rises whenever anything above may read differently.</summary>
    int Version { get; }

    /// <summary>Hands over, on the frame thread, what came in since the last pump: callbacks, pages and status.</summary>
    void Pump();
}

/// <summary>The stretches of time a board can rank over.</summary>
public enum BoardSpan
{
    AllTime,
    ThisWeek,
    Today,
}

/// <summary>What a boards client can do now.</summary>
public enum BoardsState
{
    /// <summary>Still opening (the file, or the service); nothing has been read yet.</summary>
    Opening,

    /// <summary>Working: what is reported is kept.</summary>
    Ready,

    /// <summary>
    /// The store is held by someone else (another program has the file locked). It is tried again in the
    /// background; what the player does meanwhile waits its turn, in order, and is done once the store is free.
    /// </summary>
    Busy,

    /// <summary>The service cannot be reached: the screen shows the boards kept on this computer instead, and reports wait to be sent.</summary>
    Offline,

    /// <summary>The boards live in memory for this run: nothing is kept after it (see <see cref="BoardsStatus.Detail"/> for why).</summary>
    NotSaving,
}

/// <summary>A client's state and, for the log or a curious player, a line on why (in English, may be empty).</summary>
public readonly record struct BoardsStatus(BoardsState State, string Detail);

/// <summary>One line of a board: its rank (equal scores share one), who, the score and when it was set.</summary>
public readonly record struct BoardRow(int Rank, string Name, long Score, DateTime SetAtUtc, bool IsPlayer);

/// <summary>
/// A board over one span as a client last read it: the best lines, highest first (equal scores by who got there
/// first), and the player's own line wherever it stands, or null when they have none on it. A week's or a day's
/// page says which week or day it is (<see cref="FromUtc"/> up to, not including, <see cref="ToUtc"/>).
/// </summary>
public sealed record BoardPage(string BoardId, BoardSpan Span, IReadOnlyList<BoardRow> Top, BoardRow? Own, DateTime? FromUtc = null, DateTime? ToUtc = null);

/// <summary>
/// Where the spans of time begin and end, the same for every client: in UTC, a day from midnight, a week from
/// Monday midnight, so that a board's week and day are everyone's, wherever they play.
/// </summary>
public static class BoardSpans
{
    /// <summary>The week or day that <paramref name="utc"/> falls in; all time has no bounds.</summary>
    public static (DateTime FromUtc, DateTime ToUtc)? Bounds(BoardSpan span, DateTime utc)
    {
        var day = DateTime.SpecifyKind(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime().Date : utc.Date, DateTimeKind.Utc);
        return span switch
        {
            BoardSpan.Today => (day, day.AddDays(1)),
            BoardSpan.ThisWeek => (day.AddDays(-(((int)day.DayOfWeek + 6) % 7)), day.AddDays(7 - (((int)day.DayOfWeek + 6) % 7))),
            _ => null,
        };
    }
}

/// <summary>What became of a name the player typed.</summary>
public enum NameChange
{
    /// <summary>The player goes by that name now.</summary>
    Changed,

    /// <summary>Empty, too long or holding control characters: nothing changed.</summary>
    Invalid,

    /// <summary>Another player's profile has that name (capitals aside): nothing changed.</summary>
    Taken,

    /// <summary>The store would not take it: nothing changed.</summary>
    Failed,
}

/// <summary>What makes a player's name, the same for every boards client.</summary>
public static class BoardNames
{
    /// <summary>The longest name, in characters as a reader counts them (text elements).</summary>
    public const int MaxLength = 16;

    /// <summary>
    /// The name as it would be kept: trimmed, 1 to <see cref="MaxLength"/> characters, no control or format
    /// characters; null when it cannot be a name.
    /// </summary>
    public static string? Clean(string? name)
    {
        if (name == null) return null;
        var n = name.Trim();
        if (n.Length == 0) return null;
        foreach (var c in n)
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format) return null;
        return Length(n) <= MaxLength ? n : null;
    }

    /// <summary>How many characters a reader sees in a name.</summary>
    public static int Length(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>
    /// What two names share when they are the same name capitals aside, in any script: composed the same way, then
    /// folded (upper case, then lower, so that σ, ς and Σ meet, as do é and É).
    /// </summary>
    public static string Key(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var composed = name.Trim().IsNormalized(NormalizationForm.FormC) ? name.Trim() : name.Trim().Normalize(NormalizationForm.FormC);
        return composed.ToUpperInvariant().ToLowerInvariant();
    }
}
