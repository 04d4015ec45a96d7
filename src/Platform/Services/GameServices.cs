namespace Moatrun.Platform;

/// <summary>
/// A game-services client: a signed-in player and score boards. Every call returns at once; what a call brings
/// arrives later through its callback, on the main thread. A client is initialised once per run, before any other
/// call. Boards are named by the identifiers the game's settings give.
/// </summary>
public interface IGameServices
{
    /// <summary>Sets the client up; <paramref name="debugLogging"/> lets it write its own diagnostics to the log.</summary>
    void Initialise(bool debugLogging);

    /// <summary>Whether the local player is signed in now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Signs the local player in; <paramref name="done"/> hears whether it worked.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports a score to one board; <paramref name="done"/> hears whether it was taken.</summary>
    void ReportScore(long score, string boardId, Action<bool> done);

    /// <summary>
    /// Shows the client's own screen with every board of the game. <paramref name="screen"/> names the boards in
    /// the order the game lists them and gives the screen's words in the language the game runs in; a client whose
    /// service draws a screen of its own may use only the identifiers.
    /// </summary>
    void ShowBoards(BoardsScreen screen);
}

/// <summary>One board of the game as its screen shows it: the identifier and the heading above its list.</summary>
public sealed record BoardEntry(string Id, string Title);

/// <summary>The words of the boards' screen, all in one language; the game supplies them.</summary>
public sealed record BoardsWords
{
    public required string Heading { get; init; }
    public required string Rank { get; init; }
    public required string Name { get; init; }
    public required string Score { get; init; }
    public required string Date { get; init; }

    /// <summary>The label in front of the player's own name, and the button that lets them type another.</summary>
    public required string Player { get; init; }
    public required string ChangeName { get; init; }

    /// <summary>The line shown while a name is typed (how to keep it and how to give up).</summary>
    public required string NameHint { get; init; }

    /// <summary>What a board with no scores on it says.</summary>
    public required string NoScores { get; init; }

    /// <summary>What a name that cannot be used is told.</summary>
    public required string BadName { get; init; }
    public required string Close { get; init; }

    /// <summary>How the dates of the scores are written (a .NET date format).</summary>
    public string DateFormat { get; init; } = "yyyy-MM-dd";

    /// <summary>The player's own line when they have no score on a board yet (a record of 0 is no score).</summary>
    public string NoScoreYet { get; init; } = "no score yet";

    /// <summary>What a name that another player's profile has is told.</summary>
    public string NameTaken { get; init; } = "Another player has that name";

    /// <summary>What typing past the longest name is told.</summary>
    public string NameTooLong { get; init; } = "A name has at most 16 characters";

    /// <summary>What the screen says while the boards are still opening.</summary>
    public string Opening { get; init; } = "Opening the boards...";

    /// <summary>What the screen says while another program holds the boards (they are tried again meanwhile).</summary>
    public string Busy { get; init; } = "Another program is using the boards; trying again...";

    /// <summary>What the screen says while the service cannot be reached and this computer's boards are shown.</summary>
    public string Offline { get; init; } = "Offline: showing the boards on this computer";

    /// <summary>What the screen says when this run's scores are not kept after it.</summary>
    public string NotSaving { get; init; } = "Not saving: this run's scores are not kept";

    /// <summary>The names of the spans a board can rank over.</summary>
    public string AllTime { get; init; } = "All time";
    public string ThisWeek { get; init; } = "This week";
    public string Today { get; init; } = "Today";

    // The part that links another device of the player (shown while the boards are online).

    /// <summary>The button that opens the part for linking another device of the player, and that part's title.</summary>
    public string LinkDevice { get; init; } = "Link a device";

    /// <summary>The same button while that part is open: back to the boards.</summary>
    public string LinkBack { get; init; } = "Back";
    public string LinkThisCode { get; init; } = "This device's code: type it on your other device, under Link a device";
    public string LinkAsking { get; init; } = "Asking the service for a code...";

    /// <summary>When a code runs out; {time} is the local time it does.</summary>
    public string LinkUntil { get; init; } = "Good once, until {time}";
    public string LinkNewCode { get; init; } = "New code";
    public string LinkEnter { get; init; } = "Or type your other device's code here to play as that player on this device:";
    public string LinkGo { get; init; } = "Link";
    public string LinkHint { get; init; } = "Type the code, Enter to link, Escape to leave it";
    public string Linking { get; init; } = "Linking...";

    /// <summary>What a code that was taken is told; {name} is the player this device plays as now.</summary>
    public string Linked { get; init; } = "Linked: this device plays as {name} now";
    public string LinkUnknown { get; init; } = "No such code: check it and type it again";
    public string LinkUsed { get; init; } = "That code was used already: ask for a new one on the other device";
    public string LinkExpired { get; init; } = "That code has expired: ask for a new one on the other device";
    public string LinkNotACode { get; init; } = "A code has 12 letters and digits, like ABCD-EFGH-JKLM";
    public string LinkOffline { get; init; } = "The boards service cannot be reached: try again later";
    public string LinkFailed { get; init; } = "The service did not take it just now: try again later";

    /// <summary>The word for a state of the client, or null for a state the screen need not mention.</summary>
    public string? For(BoardsState state) => state switch
    {
        BoardsState.Opening => Opening,
        BoardsState.Busy => Busy,
        BoardsState.Offline => Offline,
        BoardsState.NotSaving => NotSaving,
        _ => null,
    };

    /// <summary>The name of a span.</summary>
    public string For(BoardSpan span) => span switch
    {
        BoardSpan.ThisWeek => ThisWeek,
        BoardSpan.Today => Today,
        _ => AllTime,
    };
}

/// <summary>What the game hands the client when it shows the boards.</summary>
public sealed record BoardsScreen(IReadOnlyList<BoardEntry> Boards, BoardsWords Words);

/// <summary>A host without game services: nobody signs in, reports go nowhere, no screen opens.</summary>
public sealed class NoGameServices : IGameServices
{
    public void Initialise(bool debugLogging) { }
    public bool IsAuthenticated => false;
    public void Authenticate(Action<bool> done) => done(false);
    public void ReportScore(long score, string boardId, Action<bool> done) => done(false);
    public void ShowBoards(BoardsScreen screen) { }
}

/// <summary>
/// Game services for tests: writes down every call in order ("init debug", "auth", "report 120 board-a",
/// "show"); signing in succeeds when <see cref="SignInSucceeds"/> says so.
/// </summary>
public sealed class HeadlessGameServices : IGameServices
{
    public List<string> Calls { get; } = new();
    public bool SignInSucceeds { get; set; } = true;
    public bool IsAuthenticated { get; set; }
    public int InitialiseCount { get; private set; }

    /// <summary>What the last <see cref="ShowBoards"/> was given.</summary>
    public BoardsScreen? LastScreen { get; private set; }

    public void Initialise(bool debugLogging)
    {
        InitialiseCount++;
        Calls.Add(debugLogging ? "init debug" : "init");
    }

    public void Authenticate(Action<bool> done)
    {
        Calls.Add("auth");
        if (SignInSucceeds) IsAuthenticated = true;
        done(SignInSucceeds);
    }

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        Calls.Add($"report {score} {boardId}");
        done(true);
    }

    public void ShowBoards(BoardsScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        LastScreen = screen;
        Calls.Add("show");
    }
}
