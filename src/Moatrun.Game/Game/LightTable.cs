using System.Text.Json;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The two search lights as data, from <c>content/Tables/Lights.json</c>: each light's range of beam positions,
/// the first segment of each position's beam, how much slower than the level table's step time it moves, and per
/// game mode where it starts, which way it first goes and whether it bounces or wraps at each end of its range.
/// Row 1 is the right-hand light, row 2 the left-hand one.
/// </summary>
public sealed class LightTable
{
    public const string Path = "Tables/Lights.json";

    /// <summary>Beam positions are numbered from 1 up to this.</summary>
    public const int MaxPosition = 10;

    private readonly Light[] lights;

    private LightTable(Light[] lights, DisplayManager.Segment[] beams)
    {
        this.lights = lights;
        Beams = beams;
    }

    /// <summary>This run's table, read and checked the first time it is asked for.</summary>
    public static LightTable Of(App app)
        => TableReader.Cached(app, Load);

    public Light this[int register] => lights[register];

    /// <summary>The first segment of the beam at each position (0 to <see cref="MaxPosition"/>); None where no light goes.</summary>
    public DisplayManager.Segment Beam(int position) => Beams[position];

    private DisplayManager.Segment[] Beams { get; }

    /// <summary>How one light sweeps.</summary>
    public sealed class Light
    {
        internal Light(EnemyManager.LightSide side, int first, int last, float periodFactor, Sweep gameA, Sweep gameB)
        {
            Side = side;
            First = first;
            Last = last;
            PeriodFactor = periodFactor;
            GameA = gameA;
            GameB = gameB;
        }

        public EnemyManager.LightSide Side { get; }
        public int First { get; }
        public int Last { get; }

        /// <summary>The level table's step time is multiplied by this for this light.</summary>
        public float PeriodFactor { get; }

        public Sweep GameA { get; }
        public Sweep GameB { get; }

        public Sweep Mode(bool gameB) => gameB ? GameB : GameA;
    }

    /// <summary>Where a light starts in one mode and what it does at the ends of its range.</summary>
    public sealed class Sweep
    {
        internal Sweep(int start, bool startsDown, bool wrapsAtLow, bool wrapsAtHigh)
        {
            Start = start;
            StartsDown = startsDown;
            WrapsAtLow = wrapsAtLow;
            WrapsAtHigh = wrapsAtHigh;
        }

        public int Start { get; }

        /// <summary>The light first moves towards lower positions.</summary>
        public bool StartsDown { get; }

        /// <summary>Past the lowest position it comes back at the highest (otherwise it turns).</summary>
        public bool WrapsAtLow { get; }

        /// <summary>Past the highest position it comes back at the lowest (otherwise it turns).</summary>
        public bool WrapsAtHigh { get; }
    }

    private static LightTable Load(App app)
    {
        var list = TableReader.Rows(app, Path, "lights");
        if (list.Length != EnemyManager.EnemyDispMax)
            throw new SceneLoadException($"{Path}: the table has {list.Length} lights; it needs {EnemyManager.EnemyDispMax}, the right one then the left one.");
        var beams = new DisplayManager.Segment[MaxPosition + 1];
        var lights = new Light[list.Length];
        for (var i = 0; i < list.Length; i++) lights[i] = ReadLight(list[i], i, beams);
        // Position 0 is never lit; it repeats position 1 so that the table has no hole at its start.
        beams[0] = beams[1];
        return new LightTable(lights, beams);
    }

    private static Light ReadLight(JsonElement element, int index, DisplayManager.Segment[] beams)
    {
        var r = TableReader.Of(Path, $"row {index + 1}", element);
        var expectedSide = index == 0 ? "right" : "left";
        var side = r.String("side");
        if (side != expectedSide) throw r.Fail($"\"side\" is \"{side}\"; row {index + 1} is the {expectedSide} light.");
        var first = r.Int("first", 1, MaxPosition);
        var last = r.Int("last", first + 1, MaxPosition);
        var names = r.StringArray("beams");
        if (names.Length != last - first + 1)
            throw r.Fail($"\"beams\" has {names.Length} segments; positions {first} to {last} need {last - first + 1}.");
        for (var p = first; p <= last; p++)
        {
            if (beams[p] != DisplayManager.Segment.None) throw r.Fail($"position {p} already belongs to the other light.");
            var name = names[p - first];
            if (!DisplayManager.TryParseSegment(name, out var s) || !DisplayManager.IsFlipSegment(s))
                throw r.Fail($"\"beams\" entry {p - first + 1}: \"{name}\" is not a playfield segment.");
            beams[p] = s;
        }
        var factor = r.Float("periodFactor", 0.05f, 20f);
        return new Light(index == 0 ? EnemyManager.LightSide.right : EnemyManager.LightSide.left, first, last, factor,
            ReadSweep(r, element, "gameA", index, first, last), ReadSweep(r, element, "gameB", index, first, last));
    }

    private static Sweep ReadSweep(TableReader row, JsonElement element, string mode, int index, int first, int last)
    {
        if (!element.TryGetProperty(mode, out var m)) throw row.Fail($"the field \"{mode}\" is missing.");
        var r = TableReader.Of(Path, $"row {index + 1} {mode}", m);
        var start = r.Int("start", first, last);
        var direction = r.String("direction");
        if (direction is not ("down" or "up")) throw r.Fail($"\"direction\" is \"{direction}\"; it must be \"down\" or \"up\".");
        return new Sweep(start, direction == "down", End(r, "low"), End(r, "high"));
    }

    private static bool End(TableReader r, string name)
    {
        var v = r.String(name);
        return v switch
        {
            "wrap" => true,
            "bounce" => false,
            _ => throw r.Fail($"\"{name}\" is \"{v}\"; it must be \"bounce\" or \"wrap\"."),
        };
    }
}
