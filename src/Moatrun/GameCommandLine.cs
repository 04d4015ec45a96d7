using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Moatrun.Platform.Desktop;

namespace Moatrun;

/// <summary>What the command line asks of a run.</summary>
public sealed record GameArguments(string? Scene, string? DataDir, bool Verbose, int? MaxFrames, float? FrameStep, FrameScript? Script);

/// <summary>
/// The program's command line, on System.CommandLine: help, version and shell completions as .NET programs have
/// them, and a mistake said in one line per mistake that names the option and what is wrong with its value.
/// </summary>
public static class GameCommandLine
{
    /// <summary>Exit code of a wrong argument.</summary>
    public const int WrongArgument = 2;

    private const string Notes = """
        Exit codes: 0 done; 1 no display, or the game or a script step stopped on an error;
        2 a wrong argument, or a scene or content folder that is not there.

        Keys: F1 shows them in the manual; controls.json in the data folder changes them.
        """;

    /// <summary>
    /// Reads the arguments. Null with <paramref name="exitCode"/> set when the run ends here: help or the version
    /// was asked for (0), or an argument is wrong (2, its lines written to <paramref name="error"/>).
    /// </summary>
    public static GameArguments? Parse(string[] args, Func<string, string?> environment, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        var scene = new Option<string>("--scene") { HelpName = "NAME", Description = "start at another scene of the game (default: the title)" };
        var dataDir = new Option<string>("--data-dir") { HelpName = "DIR", Description = "keep settings and records in DIR (also MOATRUN_DATA_DIR)" };
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "quit after N frames", CustomParser = ParseFrames };
        var frameStep = new Option<float?>("--frame-step")
        {
            HelpName = "S",
            Description = "every frame advances the game by S seconds, whatever the clock says (tests and scripts; e.g. 0.0166667)",
            CustomParser = ParseFrameStep,
        };
        var script = new Option<FrameScript?>("--script")
        {
            HelpName = "STEPS",
            Description = "scripted run, e.g. \"30:down GameAKey;60:up GameAKey;200:shot a.png;201:quit\"",
            CustomParser = ParseScript,
        };
        var verbose = new Option<bool>("--verbose") { Description = "write debug lines to standard error, and where an error happened" };
        var root = new RootCommand("Moatrun, a pocket LCD game.") { scene, dataDir, frames, frameStep, script, verbose };
        foreach (var o in root.Options)
            if (o is HelpOption help && help.Action is HelpAction standard) help.Action = new HelpWithNotes(standard);

        // An argument that starts with @ is a scene name or a folder here, never a file of more arguments.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0 && result.Action is null or ParseErrorAction)
        {
            foreach (var e in result.Errors) error.WriteLine($"moatrun: error: {e.Message.TrimEnd('.')} (try --help)");
            exitCode = WrongArgument;
            return null;
        }
        if (result.Action != null)
        {
            // Help, the version or a shell's completions: said, and the run ends.
            exitCode = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        // Set but empty is the same as not set, here and for --data-dir "".
        return new GameArguments(
            result.GetValue(scene),
            NonEmpty(result.GetValue(dataDir)) ?? NonEmpty(environment("MOATRUN_DATA_DIR")),
            result.GetValue(verbose),
            result.GetValue(frames),
            result.GetValue(frameStep),
            result.GetValue(script));
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static int? ParseFrames(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
        r.AddError($"--frames takes a whole number of frames from 1 to {int.MaxValue}, not '{text}'");
        return null;
    }

    private static float? ParseFrameStep(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) && step > 0 && step <= DesktopHost.MaxFrameSeconds)
            return step;
        r.AddError($"--frame-step takes seconds above 0 and at most {DesktopHost.MaxFrameSeconds.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return null;
    }

    private static FrameScript? ParseScript(ArgumentResult r)
    {
        try
        {
            return FrameScript.Parse(r.Tokens[0].Value);
        }
        catch (FormatException e)
        {
            r.AddError(e.Message);
            return null;
        }
    }

    /// <summary>The standard help, then what it has no place for: the exit codes and where the keys are.</summary>
    private sealed class HelpWithNotes(HelpAction standard) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var code = standard.Invoke(parseResult);
            parseResult.InvocationConfiguration.Output.WriteLine(Notes);
            return code;
        }
    }
}
