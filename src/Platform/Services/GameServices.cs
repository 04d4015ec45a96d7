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

    /// <summary>Shows the client's own screen with every board of the game.</summary>
    void ShowBoards();
}

/// <summary>A host without game services: nobody signs in, reports go nowhere, no screen opens.</summary>
public sealed class NoGameServices : IGameServices
{
    public void Initialise(bool debugLogging) { }
    public bool IsAuthenticated => false;
    public void Authenticate(Action<bool> done) => done(false);
    public void ReportScore(long score, string boardId, Action<bool> done) => done(false);
    public void ShowBoards() { }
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

    public void ShowBoards() => Calls.Add("show");
}
