using Moatrun.Platform;
using static Moatrun.GameManager;
using Seg = Moatrun.DisplayManager.Segment;

namespace Moatrun.Bench;

/// <summary>
/// A simple player: walks towards the wall when the next square is dark and no light is about to come onto it,
/// builds the ladder while the wall square is safe, and steps back when a light is about to reach it. It reads
/// the lights' registers, as a player reads the sweep on the panel.
/// </summary>
public static class GameBot
{
    public readonly record struct Result(string Mode, int Character, int Games, double MeanScore, int BestScore, double MeanMinutes);

    // Which light position stands on a square: right-side lights for 1, 3, 5; left-side for 4, 6, 7.
    private static (int Register, int Position) Cover(int square) => square switch
    {
        1 => (0, 1),
        3 => (0, 3),
        5 => (0, 5),
        4 => (1, 7),
        6 => (1, 9),
        7 => (1, 10),
        _ => (-1, 0),
    };

    private static int NextPosition(EnemyManager.Enemy e, bool gameB)
    {
        var n = e.lightNum;
        var low = e.pushButton == ButtonStatus.Right;
        if (e.lightSide == EnemyManager.LightSide.right)
            return low ? (n > 1 ? n - 1 : gameB ? 6 : 2) : (n + 1 < 7 ? n + 1 : 5);
        return low ? (n > 7 ? n - 1 : gameB ? 10 : 8) : (n + 1 < 11 ? n + 1 : gameB ? 7 : 9);
    }

    /// <summary>Whether a light stands on the square now or will within the margin.</summary>
    private static bool Threatened(EnemyManager en, int square, bool gameB, float margin)
    {
        var (r, pos) = Cover(square);
        if (r < 0) return false;
        var e = en.enemy[r];
        return e.lightNum == pos || (NextPosition(e, gameB) == pos && e.moveTimer < margin);
    }

    private static int SquareOf(Seg s) => s - Seg.Player0;

    public static Result Play(bool gameA, int character, int games, int seed)
    {
        using var host = HeadlessApp.Start("Moatrun", new HeadlessOptions
        {
            Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0)),
            Random = new SeededRandom(seed),
            Preferences = new MemoryPreferences(),
            Audio = new SilentAudio(),
            Components = GameComponents.Create(),
        });
        var gmObj = host.Find("GameManager");
        var gm = gmObj.GetComponent<GamePlayManager>()!;
        var pl = gmObj.GetComponent<PlayerManager>()!;
        var en = gmObj.GetComponent<EnemyManager>()!;
        var dp = gmObj.GetComponent<DisplayManager>()!;
        var sm = gmObj.GetComponent<ScoreManager>()!;
        host.Find("PlayData").GetComponent<PlayData>()!.selectCharacterNum = character;
        host.Step();
        var total = 0L;
        var best = 0;
        var seconds = 0.0;
        const float dt = 1 / 60f;
        for (var game = 0; game < games; game++)
        {
            gm.PushButton(gameA ? ButtonStatus.Game_A : ButtonStatus.Game_B);
            var frames = 0;
            while (gm.pStatus != PlayStatus.GameOver && frames < 60 * 60 * 30)
            {
                if (gm.IsPlayStatusGamePlay()) Decide(gm, pl, en, dp, !gameA);
                host.Step(dt);
                frames++;
            }
            seconds += frames * dt;
            total += sm.GetScoreNum();
            best = Math.Max(best, sm.GetScoreNum());
        }
        return new Result(gameA ? "Game A" : "Game B", character, games, total / (double)games, best, seconds / 60 / games);
    }

    private static void Decide(GamePlayManager gm, PlayerManager pl, EnemyManager en, DisplayManager dp, bool gameB)
    {
        var here = SquareOf(pl.GetPlayerSegment());
        var margin = en.MoveTime * 0.5f;
        var hereThreatened = here > 0 && Threatened(en, here, gameB, 0.12f);
        if (here == 7)
        {
            if (hereThreatened)
            {
                if (!Threatened(en, 6, gameB, 0.12f) && dp.IsSegmentDisp(Seg.Spot7)) gm.PushButton(ButtonStatus.Right);
                return;
            }
            if (pl.playerStatus.hashigoTimer <= 0) gm.PushButton(ButtonStatus.Left);
            return;
        }
        var next = here + 1;
        var spot = dp.GetSegmentElement(next + Seg.Player0).GetPlayerPositionSpot();
        var nextDark = spot == Seg.None || dp.IsSegmentDisp(spot);
        if (nextDark && !Threatened(en, next, gameB, margin) && !(next == 2 && Threatened2(en, gameB)))
        {
            gm.PushButton(ButtonStatus.Left);
            return;
        }
        if (hereThreatened && here > 1)
        {
            var back = here - 1;
            var backSpot = dp.GetSegmentElement(back + Seg.Player0).GetPlayerPositionSpot();
            if ((backSpot == Seg.None || dp.IsSegmentDisp(backSpot)) && !Threatened(en, back, gameB, 0.12f)) gm.PushButton(ButtonStatus.Right);
        }
    }

    // Square 2 is never caught standing, only stepped into while light 2 is on it.
    private static bool Threatened2(EnemyManager en, bool gameB)
    {
        var e = en.enemy[0];
        return e.lightNum == 2 || (NextPosition(e, gameB) == 2 && e.moveTimer < 0.1f);
    }

    public static void Print(Result r)
        => Console.WriteLine($"bot {r.Mode}, character {r.Character}: {r.Games} games, mean score {r.MeanScore:F0}, best {r.BestScore}, {r.MeanMinutes:F1} min per game");
}

/// <summary>Audio channels that keep their state and remember nothing, so that frames measure the game alone.</summary>
public sealed class SilentAudio : IAudio
{
    public IAudioChannel CreateChannel() => new Channel();

    private sealed class Channel : IAudioChannel
    {
        public AudioClip? Clip { get; set; }
        public float Volume { get; set; }
        public bool Loop { get; set; }
        public bool IsPlaying => false;
        public void Play() { }
        public void Stop() { }
        public void Release() { }
    }
}
