using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The two score boards, Game A and Game B, on the platform's game-services client. The client is set up once per
/// run, when the first player data object is made; the player is signed in by the first use of a board, never at
/// start. Nothing here waits for the client: its answers arrive later and are let go, and the next use tries again.
/// </summary>
public sealed class GoogleServiceManager : Component
{
    /// <summary>What one run remembers across scenes: whether the client has been set up.</summary>
    private sealed class RunFlags
    {
        public bool isCreated;
    }

    private IGameServices client = null!;
    private LeaderboardIds ids = null!;
    private PlayData? playData;
    private readonly Action<bool> onSignedIn = static _ => { };
    private readonly Action<bool> onReported = static _ => { };

    /// <summary>Whether the client has been set up in this run.</summary>
    public bool isCreated => App.RunState<RunFlags>().isCreated;

    /// <summary>The board identifiers and screen words this manager uses.</summary>
    public LeaderboardIds Ids => ids;

    public override void Awake()
    {
        client = App.Services.GameServices;
        ids = GameSettings.Of(App).Leaderboards;
        playData = GetComponent<PlayData>();
        var flags = App.RunState<RunFlags>();
        if (flags.isCreated) return;
        flags.isCreated = true;
        InitGoogleService();
    }

    private void InitGoogleService()
    {
        // The client's default set-up, with its own diagnostics in the log.
        client.Initialise(debugLogging: true);
    }

    public bool IsLogined() => client.IsAuthenticated;

    public void SignIn() => client.Authenticate(onSignedIn);

    public void SetLeaderBoardScore(int score, bool gameAFlag)
    {
        if (!IsLogined()) SignIn();
        client.ReportScore(score, gameAFlag ? ids.leaderboard_game_a : ids.leaderboard_game_b, onReported);
    }

    public void DispLeaderBoard()
    {
        if (!IsLogined()) SignIn();
        // The screen's words follow the language setting at the moment it opens.
        client.ShowBoards(ids.Screen(playData?.English.IsOn ?? true));
    }
}
