/*
 * Turns a semicolon-separated text into steps ordered by frame, then plays them on the running
 * app. Parse checks the form of each step before anything runs; Run, given the current frame
 * number, moves an index forward through the list and never back, so an instance plays its script
 * once. Buttons are looked up only when their step runs, so a wrong name fails there, not in
 * Parse.
 */
using System.Globalization;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// A scripted run, for screenshots and demonstrations: steps such as <c>30:down GameAKey</c>,
/// <c>60:up GameAKey</c>, <c>61:click CoinButton</c>, <c>90:key Left</c>, <c>200:shot out.png</c>, <c>210:quit</c>,
/// separated by semicolons. Each step runs at the end of its frame.
/// </summary>
public sealed class FrameScript
{
    private readonly record struct Step(long Frame, string Verb, string Argument);

    private readonly List<Step> steps;
    private int next;

    private FrameScript(List<Step> steps) => this.steps = steps;

    /// <summary>Reads a script, or throws <see cref="FormatException"/> naming the step that is wrong.</summary>
    public static FrameScript Parse(string script)
    {
        var steps = new List<Step>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':');
            // Digits only: a sign or a space before the colon is refused, as are a missing colon
            // (-1), an empty number (0) and frame 0.
            if (colon <= 0 || !long.TryParse(raw[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"script step '{raw}' must start with a frame number and a colon");
            var rest = raw[(colon + 1)..].Trim();
            // Only the first space splits, so "shot my file.png" gives the verb "shot" and the
            // argument "my file.png".
            var space = rest.IndexOf(' ');
            var verb = space < 0 ? rest : rest[..space];
            var arg = space < 0 ? "" : rest[(space + 1)..].Trim();
            switch (verb)
            {
                case "down" or "up" or "click" or "shot" when arg.Length > 0:
                case "quit" when arg.Length == 0:
                    break;
                // Case counts, so "left" is refused where "Left" passes; Run can then parse the
                // name again without a check.
                case "key" when Enum.TryParse<Key>(arg, false, out var k) && k is not (Key.None or Key.Count):
                    break;
                default:
                    throw new FormatException($"script step '{raw}': expected down/up/click OBJECT, key KEY, shot FILE or quit");
            }
            steps.Add(new Step(frame, verb, arg));
        }
        // Run stops at the first step not yet due, so a later frame must not stand before an
        // earlier one.
        steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new FrameScript(steps);
    }

    /// <summary>Runs the steps of this frame; meant for <see cref="DesktopOptions.AfterDraw"/>.</summary>
    public void Run(App app, long frame)
    {
        // Steps whose frame was passed over still run: one for 30 runs at 31 if no call came with
        // 30.
        while (next < steps.Count && steps[next].Frame <= frame)
        {
            var s = steps[next++];
            switch (s.Verb)
            {
                case "down": app.PointerDown(ButtonOf(app, s.Argument)); break;
                case "up": app.PointerUp(ButtonOf(app, s.Argument), overButton: true); break;
                case "click":
                    var b = ButtonOf(app, s.Argument);
                    app.PointerDown(b);
                    app.PointerUp(b, overButton: true);
                    break;
                case "key": app.QueueKeyDown(Enum.Parse<Key>(s.Argument)); break;
                case "shot":
                    File.WriteAllBytes(s.Argument, app.Services.ScreenCapture.CapturePng());
                    app.Log.Debug("script: saved " + Path.GetFullPath(s.Argument));
                    break;
                case "quit": app.Quit(); break;
            }
        }
    }

    /// <summary>
    /// A missing object and one without a Button end in the same exception.
    /// </summary>
    private static Button ButtonOf(App app, string name)
        => app.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"script: no active button '{name}'");
}
