using System.Globalization;
using Moatrun.Platform.Desktop.Host;

namespace Moatrun;

/// <summary>What the command line asks of a run.</summary>
/// <param name="BoardsService">The boards service's address as given ("" keeps the boards on this computer), or null when not given.</param>
public sealed record GameArguments(string? Scene, string? DataDir, bool Verbose, int? MaxFrames, float? FrameStep, FrameScript? Script,
    string? BoardsService);

/// <summary>
/// The program's command line: a handful of options, read by hand (a parsing library cost every start more than
/// a tenth of its launch time). Every mistake is said on a line of its own that names the option and what is
/// wrong with its value; an option given twice is a mistake, not a silent replacement.
/// </summary>
public static class GameCommandLine
{
    /// <summary>Exit code of a wrong argument.</summary>
    public const int WrongArgument = 2;

    private const string Help = """
        Moatrun, a pocket LCD game.

        Usage: Moatrun [options]

        Options:
          --scene NAME     start at another scene of the game (default: the title)
          --data-dir DIR   keep settings and records in DIR (also MOATRUN_DATA_DIR)
          --frames N       quit after N frames
          --frame-step S   every frame advances the game by S seconds, whatever the clock
                           says (tests and scripts; e.g. 0.0166667)
          --script STEPS   scripted run, e.g. "30:down GameAKey;60:up GameAKey;200:shot a.png;201:quit"
          --boards-service URL  share the boards on that boards service ("" keeps them
                           on this computer; default: boardsService in settings.json)
          --verbose        write debug lines to standard error, and where an error happened
          -h, --help       show this help

        Exit codes: 0 done; 1 no display, or the game or a script step stopped on an error;
        2 a wrong argument, or a scene or content folder that is not there.

        Keys: F1 shows them in the manual; controls.json in the data folder changes them.
        """;

    /// <summary>
    /// Reads the arguments. Null with <paramref name="exitCode"/> set when the run ends here: help was asked for
    /// (0), or an argument is wrong (2, one line for each mistake written to <paramref name="error"/>).
    /// </summary>
    public static GameArguments? Parse(string[] args, Func<string, string?> environment, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        string? scene = null, dataDir = null, boardsService = null;
        int? frames = null;
        float? frameStep = null;
        FrameScript? script = null;
        var verbose = false;
        var mistakes = new List<string>();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                output.WriteLine(Help);
                return null;
            }
            if (arg is not ("--scene" or "--data-dir" or "--frames" or "--frame-step" or "--script" or "--boards-service" or "--verbose"))
            {
                mistakes.Add($"unknown argument '{arg}'");
                continue;
            }
            if (arg == "--verbose")
            {
                verbose = true;
                continue;
            }
            // The second value would replace the first without a word.
            if (!given.Add(arg))
            {
                mistakes.Add($"{arg} is given twice; give it once{(arg == "--script" ? " (one script holds every step, separated by ';')" : "")}");
                i++;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                mistakes.Add($"{arg} needs a value after it");
                continue;
            }
            var value = args[++i];
            switch (arg)
            {
                case "--scene": scene = value; break;
                case "--data-dir": dataDir = value; break;
                case "--boards-service": boardsService = value; break;
                case "--frames":
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) frames = n;
                    else mistakes.Add($"--frames takes a whole number of frames from 1 to {int.MaxValue}, not '{value}'");
                    break;
                case "--frame-step":
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var step) && step > 0 && step <= DesktopHost.MaxFrameSeconds)
                        frameStep = step;
                    else
                        mistakes.Add($"--frame-step takes seconds above 0 and at most {DesktopHost.MaxFrameSeconds.ToString(CultureInfo.InvariantCulture)}, not '{value}'");
                    break;
                default:
                    try
                    {
                        script = FrameScript.Parse(value);
                    }
                    catch (FormatException e)
                    {
                        mistakes.Add(e.Message);
                    }
                    break;
            }
        }
        if (mistakes.Count > 0)
        {
            foreach (var m in mistakes) error.WriteLine($"moatrun: error: {m} (try --help)");
            exitCode = WrongArgument;
            return null;
        }
        // Set but empty is the same as not set, here and for --data-dir "".
        return new GameArguments(scene, NonEmpty(dataDir) ?? NonEmpty(environment("MOATRUN_DATA_DIR")), verbose, frames, frameStep, script, boardsService);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
