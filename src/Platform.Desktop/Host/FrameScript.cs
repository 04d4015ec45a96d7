using System.Globalization;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// A scripted run, for screenshots and demonstrations: steps such as <c>30:down GameAKey</c>,
/// <c>60:up GameAKey</c>, <c>61:click CoinButton</c>, <c>90:key Left</c>, <c>200:shot out.png</c>, <c>210:quit</c>,
/// separated by semicolons. Each step runs at the end of its frame. A step that cannot be done (no such button in
/// the scene, a picture that cannot be written) says which and why, and ends the run: a script that went wrong has
/// nothing more to show.
/// </summary>
public sealed class FrameScript
{
    private readonly record struct Step(long Frame, string Verb, string Argument, string Text);

    private readonly List<Step> steps;
    private int next;

    private FrameScript(List<Step> steps) => this.steps = steps;

    /// <summary>Why the script stopped the run, or null while every step went as written.</summary>
    public string? Failure { get; private set; }

    /// <summary>Reads a script, or throws <see cref="FormatException"/> naming the step that is wrong.</summary>
    public static FrameScript Parse(string script)
    {
        var steps = new List<Step>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = raw.IndexOf(':');
            if (colon <= 0 || raw.AsSpan(0, colon).IndexOfAnyExceptInRange('0', '9') >= 0)
                throw new FormatException($"script step '{raw}' must start with a frame number and a colon");
            // A frame number is there, but not one a run reaches.
            if (!long.TryParse(raw[..colon], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"script step '{raw}': frame {raw[..colon]} is past the last a run can have ({long.MaxValue})");
            if (frame < 1) throw new FormatException($"script step '{raw}': frames count from 1");
            var rest = raw[(colon + 1)..].Trim();
            var space = rest.IndexOf(' ');
            var verb = space < 0 ? rest : rest[..space];
            var arg = space < 0 ? "" : rest[(space + 1)..].Trim();
            switch (verb)
            {
                case "down" or "up" or "click" when arg.Length > 0:
                case "quit" when arg.Length == 0:
                    break;
                case "shot" when arg.Length > 0:
                    // A folder that is not there is known now, before any window opens.
                    var folder = Path.GetDirectoryName(Path.GetFullPath(arg));
                    if (folder != null && !Directory.Exists(folder))
                        throw new FormatException($"script step '{raw}': the folder {folder} does not exist");
                    break;
                case "key" when Enum.TryParse<Key>(arg, false, out var k) && k is not (Key.None or Key.Count) && !int.TryParse(arg, out _):
                    break;
                case "key":
                    throw new FormatException($"script step '{raw}': no key '{arg}' (keys are named Left, Right, Up, Down, Escape, Enter, Space, A to Z, D0 to D9, F1 to F12)");
                default:
                    throw new FormatException($"script step '{raw}': expected down/up/click OBJECT, key KEY, shot FILE or quit");
            }
            steps.Add(new Step(frame, verb, arg, raw));
        }
        steps.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return new FrameScript(steps);
    }

    /// <summary>Runs the steps of this frame; meant for <see cref="DesktopOptions.AfterDraw"/>.</summary>
    public void Run(App app, long frame)
    {
        while (Failure == null && next < steps.Count && steps[next].Frame <= frame)
        {
            var s = steps[next++];
            try
            {
                RunStep(app, s);
            }
            catch (Exception e) when (e is ScriptStepException or IOException or UnauthorizedAccessException)
            {
                Failure = $"script step '{s.Text}': {e.Message}";
                app.Log.Error(Failure);
                app.Quit();
            }
        }
    }

    private static void RunStep(App app, Step s)
    {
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
                var file = Path.GetFullPath(s.Argument);
                var png = app.Services.ScreenCapture.CapturePng();
                try
                {
                    // Put in place whole, so that whoever waits for the file never reads half of it.
                    var partial = file + ".partial";
                    File.WriteAllBytes(partial, png);
                    File.Move(partial, file, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ScriptStepException($"cannot write {file}: {e.Message}");
                }
                app.Log.Debug("script: saved " + file);
                break;
            case "quit": app.Quit(); break;
        }
    }

    private static Button ButtonOf(App app, string name)
        => app.Find(name)?.GetComponent<Button>()
            ?? throw new ScriptStepException($"no active button '{name}' in the scene {(app.SceneName.Length > 0 ? app.SceneName : "(none loaded)")}");

    private sealed class ScriptStepException(string message) : Exception(message);
}
