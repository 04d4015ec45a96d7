using System.Diagnostics;
using System.Text;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// Log lines on standard error, "name: level: message"; debug lines only when asked for. A line that comes
/// again and again (the same words, whatever the numbers in it) is written the first few times, then counted, and
/// the count is written now and then and at the end, so that a log of a long run stays one a person can read.
/// </summary>
public sealed class StandardErrorLog(bool verbose, string name, TextWriter? writer = null, Func<TimeSpan>? clock = null) : ILog, IDisposable
{
    /// <summary>Lines of one kind written in full before the rest are only counted.</summary>
    public const int ShownPerKind = 5;

    /// <summary>How often the counts of held-back lines are written.</summary>
    public static readonly TimeSpan SummaryEvery = TimeSpan.FromSeconds(30);

    private const int MaxKinds = 512;

    private readonly TextWriter writer = writer ?? Console.Error;
    private readonly Func<TimeSpan> clock = clock ?? StartClock();
    private readonly Dictionary<string, Kind> kinds = new(StringComparer.Ordinal);
    private readonly StringBuilder shape = new();
    private TimeSpan lastSummary;

    private sealed class Kind(string level, string example)
    {
        public readonly string Level = level;
        public readonly string Example = example;
        public int Seen;
        public int Held;
    }

    public bool Verbose { get; } = verbose;

    private static Func<TimeSpan> StartClock()
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed;
    }

    public void Debug(string message)
    {
        if (Verbose) Write("debug", message);
    }

    public void Warning(string message) => Write("warning", message);

    public void Error(string message) => Write("error", message);

    /// <summary>
    /// An error that ended the run: what happened in a line, and the full trace of where only in a verbose log
    /// (where a maintainer asked for it).
    /// </summary>
    public void Failure(string what, Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (Verbose) Write("error", $"{what}: {e}");
        else Write("error", $"{what}: {e.Message} ({e.GetType().Name}; run with --verbose for where it happened)");
    }

    /// <summary>Writes the counts of lines held back so far.</summary>
    public void Flush()
    {
        lock (writer)
        {
            Summarise();
            writer.Flush();
        }
    }

    public void Dispose() => Flush();

    private void Write(string level, string message)
    {
        lock (writer)
        {
            var key = Shape(level, message);
            if (!kinds.TryGetValue(key, out var kind))
            {
                if (kinds.Count >= MaxKinds) Summarise(forget: true);
                kind = new Kind(level, message);
                kinds[key] = kind;
            }
            kind.Seen++;
            if (kind.Seen <= ShownPerKind)
            {
                writer.WriteLine($"{name}: {level}: {message}");
                if (kind.Seen == ShownPerKind) writer.WriteLine($"{name}: {level}: (more lines like the last are counted, not shown)");
            }
            else
            {
                kind.Held++;
            }
            if (clock() - lastSummary >= SummaryEvery) Summarise();
        }
    }

    private void Summarise(bool forget = false)
    {
        lastSummary = clock();
        foreach (var k in kinds.Values)
        {
            if (k.Held == 0) continue;
            writer.WriteLine($"{name}: {k.Level}: {k.Held} more like \"{k.Example}\"");
            k.Held = 0;
        }
        if (forget) kinds.Clear();
    }

    /// <summary>The level and the words of a message with every number in it made alike.</summary>
    private string Shape(string level, string message)
    {
        shape.Clear().Append(level).Append(':');
        var inNumber = false;
        foreach (var c in message)
        {
            var digit = char.IsAsciiDigit(c);
            if (digit && !inNumber) shape.Append('#');
            else if (!digit) shape.Append(c);
            inNumber = digit;
        }
        return shape.ToString();
    }
}
