namespace Moatrun.Platform.Desktop.Host;

/// <summary>Where a start spends its time: moments noted on the way to the first frame, written to the debug log with it.</summary>
public static class StartupMarks
{
    private static readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    // Two plain arrays rather than a list of pairs: a handed-out build brings no compiled code for such a list, and
    // the start would compile it first thing.
    private const int MaxMarks = 48;
    private static readonly string[] names = new string[MaxMarks];
    private static readonly double[] times = new double[MaxMarks];
    private static int count;

    /// <summary>A new start: the marks of an earlier one in this process are forgotten.</summary>
    public static void Begin()
    {
        count = 0;
        Begun = true;
    }

    /// <summary>Whether a start has begun the marks and not yet written them (<see cref="Describe"/>).</summary>
    public static bool Begun { get; private set; }

    /// <summary>Notes a moment; only the first of each name counts (frames before the first drawn one repeat theirs).</summary>
    public static void Mark(string what)
    {
        lock (names)
        {
            for (var i = 0; i < count; i++)
                if (names[i] == what) return;
            if (count == MaxMarks) return;
            names[count] = what;
            times[count] = clock.Elapsed.TotalSeconds;
            count++;
        }
    }

    /// <summary>The marks as "what 0.123", in seconds after <paramref name="since"/> on <see cref="Now"/>'s clock.</summary>
    public static string Describe(double since)
    {
        Begun = false;
        var sb = new System.Text.StringBuilder();
        lock (names)
            for (var i = 0; i < count; i++)
                sb.Append(sb.Length == 0 ? "" : ", ").Append(names[i]).Append(' ').Append((times[i] - since).ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
        // What the runtime compiled on the way (code a ReadyToRun build did not bring with it): on every thread, and
        // on this one (the window's), which waited for it.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        sb.Append(", jit ").Append(System.Runtime.JitInfo.GetCompiledMethodCount())
            .Append(" methods ").Append(System.Runtime.JitInfo.GetCompilationTime().TotalSeconds.ToString("F3", c)).Append(" s, ")
            .Append(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)).Append(" of them ")
            .Append(System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalSeconds.ToString("F3", c)).Append(" s on the window's thread");
        return sb.ToString();
    }

    public static double Now => clock.Elapsed.TotalSeconds;
}
