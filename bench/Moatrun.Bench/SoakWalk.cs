using System.Diagnostics;
using System.Globalization;

namespace Moatrun.Bench;

/// <summary>
/// One round of the soak: every scene and overlay in turn, each with random input for its share of the round,
/// the window resized to random sizes throughout and now and then put in and out of fullscreen. Where the game is
/// comes from its memory report (its scene, its open overlays, the LCD view), so the walk finds its way back
/// whatever the random input did. Escape, which asks whether to quit, is pressed only by the walk itself, and
/// while the question is open the random input neither presses Enter or Space nor clicks the right half of the
/// window, where its Yes button is: the run never quits by chance.
/// </summary>
internal sealed class Walk(Soak.Xdo x, Soak.SoakGame game, string window, Random random)
{
    /// <summary>
    /// Seconds at the end of a round with the window still, before it is measured: long enough for the game to
    /// let go of the sizes its pictures no longer have (twice its idle period of 300 frames, and a little).
    /// </summary>
    public const double RestSeconds = 11;

    private const string Title = "HS_Title", Options = "Option", Manual = "Moatrun_Manual", GameScene = "Moatrun";
    private const string Dialog = "DesktopDialog", Boards = "BoardsOverlay", Advert = "HouseAdvertView";

    private static readonly string[] TitleKeys = ["1", "2", "3", "4", "5", "6", "7", "Left", "Right", "c", "BackSpace"];
    private static readonly string[] CharacterKeys = ["1", "2", "3", "4", "5", "6", "7", "Left", "Right"];
    private static readonly string[] OptionKeys = ["1", "2", "3", "4", "l", "v", "p"];
    private static readonly string[] ManualKeys = ["Left", "Right"];
    private static readonly string[] GameKeys = ["a", "d", "Left", "Right", "1", "2", "t", "r", "z", "v"];
    private static readonly string[] BoardsKeys = ["a", "e", "m", "o", "r", "u", "z", "1", "Return", "Tab", "Left", "Right", "Up", "Down", "BackSpace", "space"];
    private static readonly string[] QuestionKeys = ["Left", "Right", "Tab"];

    private int width = Soak.RestWidth, height = Soak.RestHeight;
    private int inputs, resizes, fullscreens;
    private bool fullscreen;
    private readonly Stopwatch clock = new();
    private TimeSpan until;

    private readonly record struct State(string Scene, string Overlays, string View)
    {
        public bool Has(string overlay) => Overlays.Split(',').Contains(overlay);
        public bool NoOverlay => Overlays == "none";
    }

    private State Now()
    {
        var r = game.Report();
        return new State(r.GetValueOrDefault("scene", ""), r.GetValueOrDefault("overlays", "none"), r.GetValueOrDefault("view", "whole"));
    }

    /// <summary>
    /// A round of about <paramref name="length"/>: the walk, then the rest. Returns which screens it saw, in the
    /// order walked (upper case seen, lower case not reached this round): T title, C character window, O options,
    /// M manual, B boards, G game scene, L LCD view, A house advert, Q quit question, F the manual opened with F1;
    /// then how many random inputs, window sizes and fullscreen switches it made.
    /// </summary>
    public string Round(TimeSpan length)
    {
        var phases = new (char Mark, Func<TimeSpan, bool> Run)[]
        {
            ('T', TitleScreen), ('C', CharacterWindow), ('O', OptionsScreen), ('M', ManualScreen), ('B', BoardsScreen),
            ('G', GameScreen), ('L', LcdView), ('A', HouseAdvert), ('Q', QuitQuestion), ('F', ManualFromGame),
        };
        var share = TimeSpan.FromSeconds(Math.Max(1, (length.TotalSeconds - RestSeconds) / phases.Length));
        var seen = new char[phases.Length];
        inputs = resizes = fullscreens = 0;
        for (var i = 0; i < phases.Length; i++)
            seen[i] = phases[i].Run(share) ? phases[i].Mark : char.ToLowerInvariant(phases[i].Mark);
        Rest();
        return $"{new string(seen)} {inputs} inputs {resizes} sizes {fullscreens} fullscreen";
    }

    /// <summary>Back on the title, the window at 1280 x 720 and out of fullscreen, left still a few seconds.</summary>
    public void Rest()
    {
        GoTo(Title);
        if (fullscreen || x.Size(window) == (Soak.ScreenWidth, Soak.ScreenHeight)) ToggleFullscreen();
        Resize(Soak.RestWidth, Soak.RestHeight);
        x.Run("mousemove", "--window", window, "4", "4");
        Thread.Sleep(TimeSpan.FromSeconds(RestSeconds));
    }

    /// <summary>The game's own screenshot (F12), saved in its working folder: how the window looks after the run.</summary>
    public void Screenshot()
    {
        Tap("F12");
        Thread.Sleep(1500);
    }

    private bool TitleScreen(TimeSpan share)
    {
        var ok = GoTo(Title);
        Random(share, TitleKeys);
        return ok;
    }

    private bool CharacterWindow(TimeSpan share)
    {
        var ok = GoTo(Title);
        Tap("c");
        Random(share, CharacterKeys);
        Tap("BackSpace");
        return ok;
    }

    private bool OptionsScreen(TimeSpan share)
    {
        var ok = GoTo(Options);
        Random(share, OptionKeys);
        return ok;
    }

    private bool ManualScreen(TimeSpan share)
    {
        var ok = GoTo(Manual);
        Random(share, ManualKeys);
        return ok;
    }

    /// <summary>The ranking character chosen in the character window, then its ranking button: the boards' screen.</summary>
    private bool BoardsScreen(TimeSpan share)
    {
        GoTo(Title);
        Tap("c");
        Tap("7");
        Tap("BackSpace");
        Tap("r");
        var ok = WaitFor(s => s.Has(Boards));
        Random(share, BoardsKeys);
        CloseOverlays();
        return ok;
    }

    private bool GameScreen(TimeSpan share)
    {
        var ok = GoTo(GameScene);
        Random(share, GameKeys);
        return ok;
    }

    private bool LcdView(TimeSpan share)
    {
        GoTo(GameScene);
        if (Now().View != "part") Tap("v");
        var ok = WaitFor(s => s.View == "part");
        Random(share, GameKeys);
        return ok;
    }

    /// <summary>ACL first (COIN does nothing while a game runs), then COIN.</summary>
    private bool HouseAdvert(TimeSpan share)
    {
        GoTo(GameScene);
        Tap("r");
        Tap("c");
        var ok = WaitFor(s => s.Has(Advert));
        Random(share, GameKeys);
        CloseOverlays();
        return ok;
    }

    private bool QuitQuestion(TimeSpan share)
    {
        GoTo(GameScene);
        Tap("Escape");
        var ok = WaitFor(s => s.Has(Dialog));
        Random(share, QuestionKeys, question: true);
        CloseOverlays();
        return ok;
    }

    private bool ManualFromGame(TimeSpan share)
    {
        GoTo(GameScene);
        Tap("F1");
        var ok = WaitFor(s => s.Scene == Manual);
        Random(share, ManualKeys);
        Tap("BackSpace");
        return ok && WaitFor(s => s.Scene == GameScene);
    }

    /// <summary>Whether the game comes to a state within a few seconds.</summary>
    private bool WaitFor(Func<State, bool> state)
    {
        for (var i = 0; i < 10; i++)
        {
            if (state(Now())) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    /// <summary>Escape until no overlay is open (in the quit question, Escape means No).</summary>
    private void CloseOverlays()
    {
        for (var i = 0; i < 10; i++)
        {
            if (Now().NoOverlay) return;
            Tap("Escape");
            Thread.Sleep(200);
        }
        throw new InvalidOperationException("soak: an overlay stays open after ten presses of Escape: " + Now().Overlays);
    }

    /// <summary>Goes to a scene from wherever the game is, with no overlay open; false if it did not get there.</summary>
    private bool GoTo(string scene)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            CloseOverlays();
            var s = Now();
            if (s.Scene == scene)
            {
                // The title's character window shuts with its own key; a shut one ignores it.
                if (scene == Title) Tap("BackSpace");
                if (scene == GameScene && s.View != "whole") Tap("v");
                return true;
            }
            switch (s.Scene)
            {
                case Options or Manual: Tap("BackSpace"); break;
                case GameScene: Tap("m"); break;
                case Title:
                    Tap("BackSpace");
                    Tap(scene switch { Options => "o", Manual => "h", _ => "Return" });
                    break;
            }
            Thread.Sleep(700);
        }
        var now = Now();
        throw new InvalidOperationException($"soak: could not reach {scene}; the game stays at {now.Scene} with {now.Overlays} open");
    }

    /// <summary>
    /// Random input for a while: keys of the set (tapped or held), clicks and held clicks anywhere in the window, a
    /// new window size now and then, and fullscreen on or off now and then. With <paramref name="question"/> the
    /// quit question is open: no click on the right half of the window.
    /// </summary>
    private void Random(TimeSpan share, string[] keys, bool question = false)
    {
        clock.Restart();
        until = share;
        while (clock.Elapsed < until)
        {
            var roll = random.NextDouble();
            var (px, py) = (random.Next(width), random.Next(height));
            if (question) px = random.Next(Math.Max(1, width * 2 / 5));
            string X() => px.ToString(CultureInfo.InvariantCulture);
            string Y() => py.ToString(CultureInfo.InvariantCulture);
            if (roll < 0.80) inputs++;
            if (roll < 0.45)
            {
                x.Run("mousemove", "--window", window, X(), Y(), "key", keys[random.Next(keys.Length)]);
            }
            else if (roll < 0.55)
            {
                var held = Seconds(0.1, 1.2);
                var k = keys[random.Next(keys.Length)];
                x.Run("mousemove", "--window", window, X(), Y(), "keydown", k, "sleep", held, "keyup", k);
            }
            else if (roll < 0.75)
            {
                x.Run("mousemove", "--window", window, X(), Y(), "click", "1");
            }
            else if (roll < 0.80)
            {
                x.Run("mousemove", "--window", window, X(), Y(), "mousedown", "1", "sleep", Seconds(0.1, 1.5), "mouseup", "1");
            }
            else if (roll < 0.99)
            {
                if (fullscreen) ToggleFullscreen();
                Resize(random.Next(640, Soak.ScreenWidth - 20), random.Next(360, Soak.ScreenHeight - 20));
            }
            else
            {
                ToggleFullscreen();
            }
            Thread.Sleep(random.Next(10, 150));
        }
    }

    private string Seconds(double from, double to) => (from + random.NextDouble() * (to - from)).ToString("F2", CultureInfo.InvariantCulture);

    private void Tap(string key)
    {
        x.Run("mousemove", "--window", window, "4", "4", "key", key);
        Thread.Sleep(150);
    }

    private void Resize(int w, int h)
    {
        resizes++;
        x.Run("windowsize", window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
        (width, height) = (w, h);
    }

    private void ToggleFullscreen()
    {
        fullscreens++;
        Tap("F11");
        Thread.Sleep(300);
        var size = x.Size(window);
        fullscreen = size == (Soak.ScreenWidth, Soak.ScreenHeight);
        (width, height) = size;
    }
}
