namespace Moatrun.Platform.Desktop.Host;

/// <summary>Where a start spends its time: moments noted on the way to the first frame, written to the debug log with it.</summary>
public static class StartupMarks
{
    private static readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private static readonly List<(string What, double At)> marks = new(16);

    /// <summary>A new start: the marks of an earlier one in this process are forgotten.</summary>
    public static void Begin()
    {
        marks.Clear();
        Begun = true;
    }

    /// <summary>Whether a start has begun the marks and not yet written them (<see cref="Describe"/>).</summary>
    public static bool Begun { get; private set; }

    /// <summary>Notes a moment; only the first of each name counts (frames before the first drawn one repeat theirs).</summary>
    public static void Mark(string what)
    {
        foreach (var m in marks)
            if (m.What == what) return;
        marks.Add((what, clock.Elapsed.TotalSeconds));
    }

    /// <summary>The marks as "what 0.123", in seconds after <paramref name="since"/> on <see cref="Now"/>'s clock.</summary>
    public static string Describe(double since)
    {
        Begun = false;
        var sb = new System.Text.StringBuilder();
        foreach (var (what, at) in marks)
            sb.Append(sb.Length == 0 ? "" : ", ").Append(what).Append(' ').Append((at - since).ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
        // What the runtime compiled on the way (code a ReadyToRun build did not bring with it), on every thread.
        sb.Append(", jit ").Append(System.Runtime.JitInfo.GetCompiledMethodCount())
            .Append(" methods ").Append(System.Runtime.JitInfo.GetCompilationTime().TotalSeconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)).Append(" s");
        return sb.ToString();
    }

    public static double Now => clock.Elapsed.TotalSeconds;
}
