namespace Moatrun.Desktop.Tests;

/// <summary>
/// The game's command line, run for real: a wrong argument is said on one line that names it and what is wrong
/// with its value, and ends the run with exit code 2 before any window; help lists every option.
/// </summary>
public sealed class ArgumentTests
{
    public static TheoryData<string[], string> Wrong => new()
    {
        { ["--frames", "0"], "--frames takes a whole number of frames from 1 to 2147483647, not '0'" },
        { ["--frames", "-1"], "--frames takes a whole number of frames from 1 to 2147483647, not '-1'" },
        { ["--frames", "abc"], "--frames takes a whole number of frames from 1 to 2147483647, not 'abc'" },
        { ["--frames", "2147483648"], "--frames takes a whole number of frames from 1 to 2147483647, not '2147483648'" },
        { ["--frames"], "--frames needs a value after it" },
        { ["--frame-step", "0.5"], "--frame-step takes seconds above 0 and at most 0.1, not '0.5'" },
        { ["--script", "1:quit", "--script", "2:quit"], "--script is given twice; give it once (one script holds every step, separated by ';')" },
        { ["--scene", "Option", "--scene", "Moatrun"], "--scene is given twice" },
        { ["--script", "99999999999999999999:quit"], "script step '99999999999999999999:quit': frame 99999999999999999999 is past the last a run can have" },
        { ["--script", "0:quit"], "script step '0:quit': frames count from 1" },
        { ["--scene"], "--scene needs a value after it" },
        { ["--bogus"], "unknown argument '--bogus'" },
        { ["--boards-service", "ftp://example.org"], "--boards-service takes an https:// address (or http:// to this computer), not 'ftp://example.org'" },
        { ["--verbose", "extra"], "unknown argument 'extra'" },
    };

    [Theory]
    [MemberData(nameof(Wrong))]
    public void A_wrong_argument_is_one_error_line_that_says_what_is_wrong_and_exit_code_2(string[] args, string message)
    {
        // No display: a run that got past its arguments would stop on that, with exit code 1.
        var r = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, seconds: 30);
        Assert.True(r.Code == 2, $"exit {r.Code}: {r.Errors}");
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("moatrun: error: ", line);
        Assert.Contains(message, line);
        Assert.Equal("", r.Output);
    }

    [Fact]
    public void Help_lists_every_option_and_the_exit_codes()
    {
        var r = GameProcess.Run(["--help"], new Dictionary<string, string?> { ["DISPLAY"] = null }, seconds: 30);
        Assert.True(r.Code == 0, $"exit {r.Code}: {r.Errors}");
        foreach (var option in new[] { "--scene", "--data-dir", "--frames", "--frame-step", "--script", "--boards-service", "--verbose", "--help" })
            Assert.Contains(option, r.Output);
        Assert.Contains("Exit codes: 0 done; 1 no display", r.Output);
        Assert.Equal("", r.Errors);
    }
}
