using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The clock's twenty idle pictures, from <c>content/Tables/ClockLayouts.json</c>: each row lists by name the
/// figures it shows. A playfield cell listed is unlit (its figure shows), a ladder piece listed is lit.
/// </summary>
public sealed class ClockLayoutTable
{
    public const string Path = "Tables/ClockLayouts.json";

    private readonly DisplayManager.Segment[][] layouts;

    private ClockLayoutTable(DisplayManager.Segment[][] layouts) => this.layouts = layouts;

    /// <summary>This run's table, read and checked the first time it is asked for.</summary>
    public static ClockLayoutTable Of(App app)
        => TableReader.Cached(app, Load);

    public int Count => layouts.Length;

    /// <summary>The figures of one picture, in the order they are drawn.</summary>
    public ReadOnlySpan<DisplayManager.Segment> this[int layout] => layouts[layout];

    private static ClockLayoutTable Load(App app)
    {
        var list = TableReader.Rows(app, Path, "layouts");
        if (list.Length != GameManager.TimeAnmMaxNum)
            throw new SceneLoadException($"{Path}: the table has {list.Length} layouts; the clock shows {GameManager.TimeAnmMaxNum}.");
        var layouts = new DisplayManager.Segment[list.Length][];
        for (var i = 0; i < list.Length; i++)
        {
            var r = TableReader.Of(Path, $"row {i + 1}", list[i]);
            var names = r.StringArray("segments");
            var row = new DisplayManager.Segment[names.Length];
            for (var k = 0; k < names.Length; k++)
            {
                if (!DisplayManager.TryParseSegment(names[k], out var s) || !DisplayManager.IsPlayfieldOrLadder(s))
                    throw r.Fail($"\"segments\" entry {k + 1}: \"{names[k]}\" is not a playfield segment or a ladder piece.");
                row[k] = s;
            }
            layouts[i] = row;
        }
        return new ClockLayoutTable(layouts);
    }
}
