/*
 * Feeds a log from StandardErrorLog into a StringWriter and checks the text that comes out: how
 * repeated lines are thinned to a few and a count, and how much an ending error tells. The first
 * two tests hand the log a clock that reads a local variable, so time moves only when the test
 * changes it. That decides which event writes the count: disposing the log, or a later line once
 * enough time has passed.
 */
using Moatrun.Platform.Desktop.Host;


namespace Moatrun.Desktop.Tests;

public sealed class StandardErrorLogTests
{
    [Fact]
    public void A_line_that_keeps_coming_is_written_a_few_times_then_counted_and_the_count_written_at_the_end()
    {
        // The clock stays at zero here, so the count can only come from Dispose, not from time
        // passing.
        var now = TimeSpan.Zero;
        var text = new StringWriter();
        var log = new StandardErrorLog(verbose: true, "moatrun", text, () => now);
        for (var i = 0; i < 40; i++)
        {
            // The numbers differ in each of the 40 lines, so they must be grouped by their wording
            // apart from the numbers; the warning in between must neither be swallowed nor restart
            // the group.
            log.Debug($"layer painted: {i} drawings in it, {86 - i} over it");
            if (i == 20) log.Warning("no sound device; running silently");
        }
        log.Debug("font rasterised at 48 px");
        log.Dispose();
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One is taken off because the closing count line quotes the first line of its kind, and
        // so contains the same words.
        Assert.Equal(StandardErrorLog.ShownPerKind, lines.Count(l => l.Contains("layer painted:")) - 1);
        Assert.Contains("moatrun: warning: no sound device; running silently", lines);
        Assert.Contains("moatrun: debug: font rasterised at 48 px", lines);
        Assert.Equal($"moatrun: debug: {40 - StandardErrorLog.ShownPerKind} more like \"layer painted: 0 drawings in it, 86 over it\"", lines[^1]);
    }

    [Fact]
    public void Counts_of_a_long_run_are_written_now_and_then_not_only_at_the_end()
    {
        var now = TimeSpan.Zero;
        var text = new StringWriter();
        var log = new StandardErrorLog(verbose: false, "moatrun", text, () => now);
        for (var i = 0; i < 10; i++) log.Error($"Cannot draw the picture Image/Number/{i}.");
        // The lambda captured the variable itself, so this moves the log's own clock. The next
        // line written, though of another kind, must bring out the count with no Dispose.
        now += StandardErrorLog.SummaryEvery;
        log.Warning("something else");
        Assert.Contains($"{10 - StandardErrorLog.ShownPerKind} more like", text.ToString());
        log.Debug("not verbose: never written");
        Assert.DoesNotContain("never written", text.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_that_ends_the_run_shows_where_it_happened_only_in_a_verbose_log(bool verbose)
    {
        var text = new StringWriter();
        var log = new StandardErrorLog(verbose, "moatrun", text);
        Exception caught;
        // Thrown and caught rather than just constructed, because an exception gets its stack
        // trace only when thrown; without one the verbose case would find no "   at ".
        try
        {
            throw new InvalidOperationException("the ladder is gone");
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }
        log.Failure("The game stopped on an error", caught);
        var written = text.ToString();
        Assert.StartsWith("moatrun: error: The game stopped on an error: ", written);
        Assert.Contains("the ladder is gone", written);
        Assert.Equal(verbose, written.Contains("   at "));
        Assert.Equal(!verbose, written.Contains("--verbose"));
    }
}
