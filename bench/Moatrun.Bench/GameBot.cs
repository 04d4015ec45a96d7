using Moatrun.Platform;
using static Moatrun.GameManager;
using Seg = Moatrun.DisplayManager.Segment;

namespace Moatrun.Bench;

/// <summary>
/// A careful player. It sees what a player sees: which beam each light shows on the panel and when it last
/// moved, and it knows the rules of the lights (the light table: each light's range, its beams, how it turns or
/// wraps in each mode, its pace against the level table). From that it works out where the lights will be over
/// the next seconds and plans its presses so that it never stands on, or steps into, a square a beam will reach
/// within its reaction margin. It presses no faster than a quick thumb: one step per 0.1 s, one ladder push per
/// 0.15 s.
/// </summary>
public sealed class GameBot
{
    public readonly record struct Result(string Mode, int Character, int Games, double MeanScore, int BestScore,
        int WorstScore, double MeanMinutes, int ReachedCap, string Deaths);

    private const float Dt = 1 / 60f;
    private const int UnitFrames = 3;          // the planner thinks in steps of 0.05 s
    private const int HorizonUnits = 160;      // 8 s ahead
    private const int MaxGapUnits = 6;
    private const int Dead = int.MinValue / 4;

    private readonly LightTable lights;
    private readonly Reach reach;
    private readonly bool gameB;
    private readonly int marginFrames;
    private readonly int StepGapUnits;
    private readonly int PushGapUnits;
    private readonly Random hesitation;
    private int sinceProgress;
    private int lastProgress = -1;
    private readonly HeadlessApp host;
    private readonly GamePlayManager gm;
    private readonly PlayerManager pl;
    private readonly DisplayManager dp;
    private readonly ScoreManager sm;
    private readonly LevelManager lv;

    // What has been seen of each light: position now, before its last move, play frames since that move, and
    // the period (in frames) it started at that move.
    private readonly int[] pos = new int[2];
    private readonly int[] prev = new int[2];
    private readonly int[] since = new int[2];
    private readonly int[] periodFrames = new int[2];
    private int stageFrames;
    private int pressCooldown;
    private int unitPhase;
    private bool wasPlaying;

    // Planning buffers, made once.
    private readonly int[][] future = [new int[HorizonUnits * UnitFrames + 256], new int[HorizonUnits * UnitFrames + 256]];
    private readonly bool[,] standBad = new bool[8, HorizonUnits + 1];
    private readonly bool[,] enterBad = new bool[8, HorizonUnits + 1];
    private readonly bool[] safeBeyond = new bool[8];
    private int[,,] value = new int[1, 1, 1];
    private int[,,] next = new int[1, 1, 1];

    private GameBot(Reach reach, bool gameB, int marginFrames, int stepGapUnits, int pushGapUnits, Random hesitation, HeadlessApp host, GamePlayManager gm, PlayerManager pl, DisplayManager dp, ScoreManager sm, LevelManager lv)
    {
        lights = LightTable.Of(gm.App);
        this.reach = reach;
        this.gameB = gameB;
        this.marginFrames = marginFrames;
        this.hesitation = hesitation;
        this.host = host;
        StepGapUnits = stepGapUnits;
        PushGapUnits = pushGapUnits;
        this.gm = gm;
        this.pl = pl;
        this.dp = dp;
        this.sm = sm;
        this.lv = lv;
    }

    /// <summary>How the bot plays: its reaction margin and how fast it presses.</summary>
    public readonly record struct Style(float ReactionSeconds, float StepGapSeconds, float PushGapSeconds)
    {
        /// <summary>Quick and exact: 0.1 s margin, a step per 0.1 s, a push per 0.15 s (as fast as pushes count).</summary>
        public static Style Sharp => new(0.1f, 0.1f, 0.15f);

        /// <summary>A good human: 0.15 s margin, a step per 0.15 s, a counted push per 0.2 s.</summary>
        public static Style Human => new(0.15f, 0.15f, 0.2f);
    }

    /// <summary>
    /// Plays whole games of one mode and character; a game stops at the 999 ceiling or after an hour. A bot that
    /// has found no safe way on for ten seconds takes more risk, as an impatient player does.
    /// </summary>
    public static Result Play(bool gameA, int character, int games, int seed, Style style)
    {
        using var host = HeadlessApp.Start(SceneNames.Game, new HeadlessOptions
        {
            Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0)),
            Random = new SeededRandom(seed),
            Preferences = new MemoryPreferences(),
            Audio = new SilentAudio(),
            Components = GameComponents.Create(),
        });
        var gmObj = host.Find("GameManager");
        var gm = gmObj.GetComponent<GamePlayManager>()!;
        var reach = Reach.Of(LightTable.Of(host.App), gmObj.GetComponent<DisplayManager>()!);
        host.Find("PlayData").GetComponent<PlayData>()!.SetSelectCharacterNum(character);
        host.Step();
        var rnd = new Random(seed);
        var scores = new List<int>();
        var deaths = new Dictionary<string, int>();
        var capped = 0;
        var seconds = 0.0;
        for (var game = 0; game < games; game++)
        {
            var bot = new GameBot(reach, !gameA, (int)MathF.Round(style.ReactionSeconds / Dt),
                Math.Clamp((int)MathF.Round(style.StepGapSeconds / (Dt * UnitFrames)), 1, MaxGapUnits),
                Math.Clamp((int)MathF.Round(style.PushGapSeconds / (Dt * UnitFrames)), 3, MaxGapUnits), rnd, host, gm,
                gmObj.GetComponent<PlayerManager>()!, gmObj.GetComponent<DisplayManager>()!,
                gmObj.GetComponent<ScoreManager>()!, gmObj.GetComponent<LevelManager>()!);
            host.Click(gameA ? "GameAKey" : "GameBKey");
            var frames = 0;
            while (gm.PlayStatus != PlayStatus.GameOver && frames < 60 * 60 * 60 && bot.sm.GetScoreNum() < ScoreManager.ScoreMaxNum)
            {
                var where = bot.pl.GetPlayerSegment();
                var misses = gm.GetMissCount();
                bot.BeforeFrame();
                host.Step(Dt);
                bot.AfterFrame();
                if (gm.GetMissCount() != misses)
                {
                    var key = $"{where}->{bot.pl.GetPlayerSegment()}";
                    deaths[key] = deaths.GetValueOrDefault(key) + 1;
                }
                frames++;
            }
            if (bot.sm.GetScoreNum() >= ScoreManager.ScoreMaxNum) capped++;
            seconds += frames * Dt;
            scores.Add(bot.sm.GetScoreNum());
            // Leave the finished (or stopped) game for the clock.
            host.Click("AclSwitch");
            host.Step(Dt);
        }
        var mean = 0.0;
        foreach (var s in scores) mean += s;
        var deathText = string.Join(", ", deaths.OrderByDescending(kv => kv.Value).Take(4).Select(kv => $"{kv.Key} x{kv.Value}"));
        return new Result(gameA ? "Game A" : "Game B", character, games, mean / games, scores.Max(), scores.Min(),
            seconds / 60 / games, capped, deathText);
    }

    public static void Print(Result r)
        => Console.WriteLine($"bot {r.Mode}, character {r.Character}: {r.Games} games, mean {r.MeanScore:F0}, best {r.BestScore}, " +
                             $"worst {r.WorstScore}, {r.ReachedCap} reached 999, {r.MeanMinutes:F1} min per game; misses at {r.Deaths}");

    // ---- watching the panel ----

    private int ShownPosition(int side)
    {
        var light = lights[side];
        for (var p = light.First; p <= light.Last; p++)
            if (!dp.IsSegmentDisp(lights.Beam(p))) return p;
        return pos[side];
    }

    private int FramesOfPeriod(int side)
    {
        var t = lv.GetMoveTime(sm.GetScoreNum(), gameB);
        t *= lights[side].PeriodFactor;
        // Counted the way the light counts it: a countdown by the frame time until it is 0 or less.
        var n = 0;
        while (t > 0)
        {
            t -= Dt;
            n++;
        }
        return n;
    }

    /// <summary>
    /// Where a light goes next, from the two positions last seen and its row of the table: a light that never
    /// turns in this mode keeps its first direction; one that turns is sent back at an end it bounces off and
    /// otherwise keeps the direction it was seen to move in (a light not yet seen moving is taken to stay).
    /// </summary>
    private int NextPosition(int side, int cur, int before)
    {
        var light = lights[side];
        var sweep = light.Mode(gameB);
        bool down;
        if (sweep.StartsDown ? sweep.WrapsAtLow : sweep.WrapsAtHigh) down = sweep.StartsDown;
        else if (cur == light.First && !sweep.WrapsAtLow) down = false;
        else if (cur == light.Last && !sweep.WrapsAtHigh) down = true;
        else if (cur == before) return cur;
        // A wrap from one end to the other is a move on in the same direction.
        else if (before == light.First && cur == light.Last && sweep.WrapsAtLow) down = true;
        else if (before == light.Last && cur == light.First && sweep.WrapsAtHigh) down = false;
        else down = cur < before;
        if (down) return cur > light.First ? cur - 1 : sweep.WrapsAtLow ? light.Last : light.First + 1;
        return cur < light.Last ? cur + 1 : sweep.WrapsAtHigh ? light.First : light.Last - 1;
    }

    private void BeforeFrame()
    {
        var playing = gm.IsPlayStatusGamePlay();
        if (!playing)
        {
            wasPlaying = false;
            return;
        }
        if (!wasPlaying)
        {
            // Play (re)starts: the first frame of a game, of a stage, or the end of a bonus blink.
            if (pos[0] == 0)
            {
                for (var side = 0; side < 2; side++)
                {
                    pos[side] = prev[side] = ShownPosition(side);
                    since[side] = 0;
                    periodFrames[side] = FramesOfPeriod(side);
                }
            }
            if (pl.GetPlayerSegment() == Seg.Player0) stageFrames = 0;
            unitPhase = 0;
            wasPlaying = true;
        }
        if (unitPhase == 0) Decide();
        unitPhase = (unitPhase + 1) % UnitFrames;
    }

    private void AfterFrame()
    {
        if (!wasPlaying) return;
        // The frame just run counted the lights down only if play was still on when they updated; a miss or a
        // clear pressed before the frame stops them, and a new phase shows next frame.
        stageFrames++;
        for (var side = 0; side < 2; side++)
        {
            since[side]++;
            var shown = ShownPosition(side);
            if (shown == pos[side]) continue;
            prev[side] = pos[side];
            pos[side] = shown;
            since[side] = 0;
            periodFrames[side] = FramesOfPeriod(side);
        }
        if (pressCooldown > 0 && unitPhase == 0) pressCooldown--;
        var progress = sm.GetScoreNum() * 100 + pl.GetHashigoCount() * 10 + pl.GetHashigoSetCountLeft();
        if (progress != lastProgress)
        {
            lastProgress = progress;
            sinceProgress = 0;
        }
        else sinceProgress++;
    }

    // ---- planning ----

    private void Decide()
    {
        var here = pl.GetPlayerSegment() - Seg.Player0;
        if (here is < 0 or > 7) return;
        var perPiece = pl.GetHashigoSetCount();
        var ladderMax = 3 * perPiece;
        var progress = Math.Min(ladderMax, pl.GetHashigoCount() * perPiece + (perPiece - pl.GetHashigoSetCountLeft()));

        ForeseeLights();
        MarkDanger();

        var pCount = ladderMax + 1;
        if (value.GetLength(0) != HorizonUnits + 1 || value.GetLength(1) != 8 * pCount)
        {
            value = new int[HorizonUnits + 1, 8 * pCount, MaxGapUnits];
            next = new int[HorizonUnits + 1, 8 * pCount, MaxGapUnits];
        }
        // How long Wrigg may still stay on the gate before the nudge, in units.
        var nudgeUnit = (int)((ForceMoveFrames - stageFrames) / UnitFrames) - 1;

        for (var s = 0; s < 8; s++)
            for (var p = 0; p < pCount; p++)
                for (var cd = 0; cd < MaxGapUnits; cd++)
                    value[HorizonUnits, s * pCount + p, cd] = p * 10 + (safeBeyond[s] ? s : 0);

        for (var u = HorizonUnits - 1; u >= 0; u--)
        {
            for (var s = 0; s < 8; s++)
            {
                for (var p = 0; p < pCount; p++)
                {
                    for (var cd = 0; cd < MaxGapUnits; cd++)
                    {
                        var best = Dead;
                        var choice = -1;
                        // Wait.
                        var waitOk = s == 0 ? u < nudgeUnit : !standBad[s, u];
                        if (waitOk)
                        {
                            var v = value[u + 1, s * pCount + p, Math.Max(0, cd - 1)];
                            if (v > best) { best = v; choice = 0; }
                        }
                        if (cd == 0)
                        {
                            // Towards the wall: a step, a ladder push, or the climb.
                            if (s < 7)
                            {
                                var t = s + 1;
                                if (!enterBad[t, u] && !standBad[t, u])
                                {
                                    var v = value[u + 1, t * pCount + p, StepGapUnits - 1];
                                    if (v > best) { best = v; choice = 1; }
                                }
                            }
                            else if (p == ladderMax)
                            {
                                var v = 100000 - u;
                                if (v > best) { best = v; choice = 1; }
                            }
                            else if (!standBad[7, u])
                            {
                                var v = value[u + 1, 7 * pCount + p + 1, PushGapUnits - 1];
                                if (v > best) { best = v; choice = 1; }
                            }
                            // Back towards the gate (never onto it).
                            if (s >= 2)
                            {
                                var t = s - 1;
                                if (!enterBad[t, u] && !standBad[t, u])
                                {
                                    var v = value[u + 1, t * pCount + p, StepGapUnits - 1];
                                    if (v > best) { best = v; choice = 2; }
                                }
                            }
                        }
                        value[u, s * pCount + p, cd] = best;
                        next[u, s * pCount + p, cd] = choice;
                    }
                }
            }
        }

        var cd0 = Math.Min(MaxGapUnits - 1, pressCooldown);
        var action = next[0, here * pCount + progress, cd0];
        // One move on in five comes a moment late, when waiting is safe, so that no two games are alike.
        var waitSafe = (here == 0 ? 0 < nudgeUnit : !standBad[here, 0]) && value[1, here * pCount + progress, Math.Max(0, cd0 - 1)] > Dead;
        if (action == 1 && waitSafe && hesitation.Next(5) == 0) return;
        if (action == 1)
        {
            host.Click("LeftSwitch");
            pressCooldown = here == 7 ? PushGapUnits : StepGapUnits;
        }
        else if (action == 2)
        {
            host.Click("RightSwitch");
            pressCooldown = StepGapUnits;
        }
    }

    private const int ForceMoveFrames = (int)(PlayerManager.ForceMoveTime * 60);

    /// <summary>Where each light will stand, frame by frame from now, at the pace of the present score.</summary>
    private void ForeseeLights()
    {
        for (var side = 0; side < 2; side++)
        {
            var f = future[side];
            var cur = pos[side];
            var before = prev[side];
            var period = FramesOfPeriod(side);
            // The move in progress counts from the last one seen, at the period it started with.
            var nextStep = Math.Max(1, periodFrames[side] - since[side]);
            for (var i = 0; i < f.Length; i++)
            {
                if (i == nextStep)
                {
                    var n = NextPosition(side, cur, before);
                    before = cur;
                    cur = n;
                    nextStep += period;
                }
                f[i] = cur;
            }
        }
    }

    /// <summary>For each square and planning unit: standing there, or stepping in, is too close to a beam.</summary>
    private void MarkDanger()
    {
        // Stuck for 10 s: half the margin; for 20 s: none.
        var m = sinceProgress < 600 ? marginFrames : sinceProgress < 1200 ? marginFrames / 2 : 0;
        for (var s = 1; s < 8; s++)
        {
            var f = future[reach.SideOf[s]];
            for (var u = 0; u <= HorizonUnits; u++)
            {
                var start = u * UnitFrames;
                var stand = false;
                if (reach.CatchPos[s] != 0)
                    for (var i = start + 1; i <= start + UnitFrames + m && !stand; i++) stand = f[i] == reach.CatchPos[s];
                standBad[s, u] = stand;
                // Stepping in: the spot must be dark now, and stay dark a reaction time either side.
                var enter = f[start] == reach.EntryPos[s];
                for (var i = Math.Max(0, start - m); i <= start + m && !enter; i++) enter = f[i] == reach.EntryPos[s];
                if (start < m && since[reach.SideOf[s]] < m - start && prev[reach.SideOf[s]] == reach.EntryPos[s]) enter = true;
                enterBad[s, u] = enter;
            }
            var beyond = true;
            for (var i = HorizonUnits * UnitFrames; i < f.Length && beyond; i++) beyond = reach.CatchPos[s] == 0 || f[i] != reach.CatchPos[s];
            safeBeyond[s] = beyond;
        }
        safeBeyond[0] = true;
    }
}

/// <summary>
/// Which light reaches each square of the path (1 to 7), as the panel is wired: the light table's beams followed
/// down their chain of segments, as the lights draw them. <see cref="CatchPos"/> is the position whose beam falls
/// on a square (0 where none does), <see cref="EntryPos"/> the one that lights the square's spot, so that a step
/// into it is a miss; <see cref="SideOf"/> the light they belong to.
/// </summary>
internal sealed class Reach
{
    public readonly int[] SideOf = new int[8];
    public readonly int[] EntryPos = new int[8];
    public readonly int[] CatchPos = new int[8];

    public static Reach Of(LightTable lights, DisplayManager dp)
    {
        var r = new Reach();
        r.SideOf[0] = -1;
        for (var square = 1; square < 8; square++)
        {
            var figure = Seg.Player0 + square;
            var spot = dp.GetSegmentElement(figure).GetPlayerPositionSpot();
            r.SideOf[square] = -1;
            for (var side = 0; side < EnemyManager.EnemyDispMax; side++)
            {
                var light = lights[side];
                for (var p = light.First; p <= light.Last; p++)
                {
                    for (var s = lights.Beam(p); s != Seg.None; s = Next(dp, s, light.Side))
                    {
                        if (s == figure) r.CatchPos[square] = Claim(r, square, side, r.CatchPos[square], p);
                        if (s == spot) r.EntryPos[square] = Claim(r, square, side, r.EntryPos[square], p);
                    }
                }
            }
            if (r.EntryPos[square] == 0) throw new InvalidOperationException($"no light reaches the spot of {figure}; the bot cannot plan for that panel.");
        }
        return r;
    }

    private static Seg Next(DisplayManager dp, Seg s, EnemyManager.LightSide side)
    {
        var element = dp.GetSegmentElement(s);
        return side == EnemyManager.LightSide.right ? element.GetRightChildSegment() : element.GetLeftChildSegment();
    }

    // The planner follows one light per square, at one position for standing and one for stepping in.
    private static int Claim(Reach r, int square, int side, int had, int position)
    {
        if (had != 0 || (r.SideOf[square] >= 0 && r.SideOf[square] != side))
            throw new InvalidOperationException($"two beams reach square {square}; the bot plans for one light and one position per square.");
        r.SideOf[square] = side;
        return position;
    }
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
