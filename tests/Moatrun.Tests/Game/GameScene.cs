using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

/// <summary>
/// The game scene as a test drives it: the real scene file, device services replaced. A test that wants the search
/// lights somewhere gives their plan (<see cref="LightPlan"/>), which the game reads from its lights table.
/// </summary>
internal sealed class GameScene : IDisposable
{
    public const float Dt = 1 / 60f;

    public HeadlessApp Host { get; }
    public MemoryPreferences Prefs { get; }
    public FixedClock Clock { get; }
    public GamePlayManager Gm { get; }
    public DisplayManager Dp { get; }
    public PlayerManager Pl { get; }
    public EnemyManager En { get; }
    public ScoreManager Sm { get; }
    public LevelManager Lv { get; }
    public PlayData Pd { get; }

    public GameScene(int character = 0, DateTime? time = null, IRandom? random = null, MemoryPreferences? prefs = null,
        Action<MemoryPreferences>? seed = null, string? contentRoot = null, (LightPlan Right, LightPlan Left)? lights = null)
    {
        if (lights is { } plan) contentRoot = contentRoot == null ? LightsContent.For(plan) : LightsContent.ApplyTo(contentRoot, plan);
        Prefs = prefs ?? new MemoryPreferences();
        seed?.Invoke(Prefs);
        Clock = new FixedClock(time ?? new DateTime(2026, 12, 23, 12, 34, 10));
        Host = HeadlessApp.Start("Moatrun", new HeadlessOptions
        {
            Clock = Clock,
            Random = random ?? new SeededRandom(1),
            Preferences = Prefs,
            SystemLanguage = "en",
            ContentRoot = contentRoot,
        });
        var gmObj = Host.Find("GameManager");
        Gm = gmObj.GetComponent<GamePlayManager>()!;
        Dp = gmObj.GetComponent<DisplayManager>()!;
        Pl = gmObj.GetComponent<PlayerManager>()!;
        En = gmObj.GetComponent<EnemyManager>()!;
        Sm = gmObj.GetComponent<ScoreManager>()!;
        Lv = gmObj.GetComponent<LevelManager>()!;
        Pd = Host.Find("PlayData").GetComponent<PlayData>()!;
        Pd.SetSelectCharacterNum(character);
    }

    public void Step() => Host.Step(Dt);
    public void Advance(float seconds) => Host.Advance(seconds, Dt);

    public bool Lit(DisplayManager.Segment s) => Dp.IsSegmentDisp(s);
    public bool Lit(string objectName) => Host.Find(objectName).GetComponent<SegmentManager>()!.IsDispSegment();
    public float Alpha(string objectName) => Host.Find(objectName).GetComponent<SegmentManager>()!.CurrentAlpha;

    /// <summary>What the four digits read, blank digits as spaces ("  34" for 0:34).</summary>
    public string Digits()
    {
        var names = new[] { "Number_H1", "Number_H0", "Number_M1", "Number_M0" };
        var chars = new char[4];
        for (var i = 0; i < 4; i++)
        {
            var o = Host.Find(names[i]);
            chars[i] = o.GetComponent<SegmentManager>()!.IsDispSegment()
                ? o.GetComponent<Image>()!.Picture!.Path[^1]
                : ' ';
        }
        return new string(chars);
    }

    /// <summary>Taps a switch (press and release before the next frame).</summary>
    public void Tap(string button) => Host.Click(button);

    /// <summary>GAME A or GAME B pressed and released, then one frame.</summary>
    public void StartGame(bool gameA)
    {
        Tap(gameA ? "GameAKey" : "GameBKey");
        Step();
    }

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of them; false if it never did.</summary>
    public bool StepUntil(Func<bool> done, float seconds = 20f)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            Step();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Moves Wrigg by the movement switch, as a finger would, then one frame.</summary>
    public void Move(ButtonStatus dir, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Tap(dir == ButtonStatus.Left ? "LeftSwitch" : "RightSwitch");
            Step();
        }
    }

    /// <summary>Walks from the gate to the wall square on a parked field.</summary>
    public void WalkToWall() => Move(ButtonStatus.Left, 7);

    /// <summary>Pushes at the wall, far enough apart to count each time.</summary>
    public void PushAtWall(int times)
    {
        for (var i = 0; i < times; i++)
        {
            Tap("LeftSwitch");
            Advance(0.15f);
        }
    }

    public int SoundCount(string name)
    {
        var n = 0;
        foreach (var p in Host.Audio.Played)
            if (p.StartsWith(name + "@", StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose() => Host.Dispose();
}
