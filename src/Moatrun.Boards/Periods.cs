namespace Moatrun.Boards;

/// <summary>The time spans a board is read over: all time, the week (Monday to Monday) and the day, in UTC.</summary>
public enum Span
{
    All = 0,
    Week = 1,
    Today = 2,
}

/// <summary>Periods of a span, numbered by their first day since 1970-01-01 (UTC); all time is period 0.</summary>
public static class Periods
{
    private const long MsPerDay = 86_400_000;

    public static long Day(DateTimeOffset at) => FloorDiv(at.ToUnixTimeMilliseconds(), MsPerDay);

    /// <summary>The day number of the Monday the week of <paramref name="at"/> starts on (1970-01-01 was a Thursday).</summary>
    public static long Week(DateTimeOffset at)
    {
        var d = Day(at);
        return d - (((d + 3) % 7) + 7) % 7;
    }

    public static long Of(Span span, DateTimeOffset at) => span switch
    {
        Span.Week => Week(at),
        Span.Today => Day(at),
        _ => 0,
    };

    /// <summary>When a period starts and ends (UTC); null for all time.</summary>
    public static (DateTimeOffset From, DateTimeOffset To)? Bounds(Span span, long period) => span switch
    {
        Span.Week => (DayStart(period), DayStart(period + 7)),
        Span.Today => (DayStart(period), DayStart(period + 1)),
        _ => null,
    };

    public static DateTimeOffset DayStart(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * MsPerDay);

    public static bool TryParse(string? text, out Span span)
    {
        switch (text)
        {
            case null or "" or "all": span = Span.All; return true;
            case "week": span = Span.Week; return true;
            case "today": span = Span.Today; return true;
            default: span = Span.All; return false;
        }
    }

    public static string Name(Span span) => span switch
    {
        Span.Week => "week",
        Span.Today => "today",
        _ => "all",
    };

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
}
