using System.Diagnostics;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The game draws a frame only when its picture changes. Seen from outside the program, in the screen of the
/// virtual display itself (a screenshot of the game's own would draw the frame it reads): the idle clock still
/// changes every second, a fade shows its middle steps, and a short click and a key press act at once. And from
/// inside, frame by frame: a key read by the game changes the picture in that very frame, as a switch does.
/// </summary>
[Collection("window")]
public sealed class IdleWindowTests(VirtualDisplay shared) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-idle-").FullName;

    /// <summary>The window's picture as the screen shows it now, or only the rows of one object of the scene.</summary>
    private static Shot Screen(VirtualDisplay display, GameSession game, (int X, int Y) at, string? only = null)
    {
        if (only == null) return ScreenFile.Grab(display.ScreenFile!, at.X, at.Y, game.Width, game.Height);
        var r = game.Scene[only];
        var s = Math.Min(game.Width / 1280f, game.Height / 720f);
        var left = (game.Width - 1280 * s) / 2 + r.X * s;
        var top = (game.Height - 720 * s) / 2 + (720 - r.Y - r.Height) * s;
        return ScreenFile.Grab(display.ScreenFile!, at.X, at.Y, game.Width, game.Height,
            ((int)left - 2, (int)top - 2, (int)(r.Width * s) + 4, (int)(r.Height * s) + 4));
    }

    /// <summary>The mean brightness of a segment's rectangle: ink lowers it, a fade moves it smoothly.</summary>
    private static double Brightness(Shot shot, GameScene scene, string segment)
    {
        var r = scene[segment];
        double sum = 0;
        var n = 0;
        for (var y = r.Y + 2; y < r.Y + r.Height - 2; y += 2)
            for (var x = r.X + 2; x < r.X + r.Width - 2; x += 2)
            {
                sum += Shot.Brightness(shot.At(x, y));
                n++;
            }
        return sum / n;
    }

    /// <summary>Looks at the screen every few milliseconds until the condition holds; the seconds it took, or -1.</summary>
    private static double Watch(Func<Shot, bool> done, Func<Shot> look, double seconds, int pause = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            using var s = look();
            if (done(s)) return sw.Elapsed.TotalSeconds;
            if (pause > 0) Thread.Sleep(pause);
        }
        return -1;
    }

    private const int Slowdown = 4;

    [Fact]
    public void Idle_the_clock_still_changes_every_second_a_fade_shows_its_middle_steps_and_a_tap_and_a_key_act_at_once()
    {
        using var display = VirtualDisplay.WithScreenFile();
        // The game's time runs at a quarter of the wall clock's, so that a fade of a few game frames is drawn over
        // some twenty: what is looked at is that each of them reaches the screen, also on a busy machine, where a
        // look may come late.
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""", slowdown: Slowdown);
        var s = game.Scene;
        var at = display.WindowPosition(game.Window);
        Shot Look() => Screen(display, game, at);
        Shot LookAtStart() => Screen(display, game, at, "Player0");

        // The clock mode's picture changes each second: over six seconds, no two changes are much more than a
        // second apart. (It is drawn at least once a second anyway; what counts is that the change shows.)
        var changes = new List<double>();
        var sw = Stopwatch.StartNew();
        string? last = null;
        while (sw.Elapsed.TotalSeconds < 6)
        {
            using (var shot = Look())
            {
                var lcd = Fingerprint(shot);
                if (last != null && lcd != last) changes.Add(sw.Elapsed.TotalSeconds);
                last = lcd;
            }
            Thread.Sleep(50);
        }
        Assert.True(changes.Count >= 4, $"the clock's picture changed {changes.Count} times in six seconds");
        for (var i = 1; i < changes.Count; i++)
            Assert.True(changes[i] - changes[i - 1] < 1.6, $"no change between {changes[i - 1]:F2} s and {changes[i]:F2} s");

        // A short click on GAME A (press and release at once) starts a game: the GAME A label shows at once.
        game.Move("GameAKey");
        display.Xdo("click", "1");
        var started = Watch(x => s.InkShare(x, "GAME_A") > 0.2, Look, 0.6);
        Assert.True(started >= 0, "a short click on GAME A showed nothing within 0.6 s");

        // In play, the left arrow steps Wrigg off the start square: it shows at once, and on its way the two
        // squares pass through the middle of their fades.
        Assert.True(Watch(x => s.InkShare(x, "Player0") > 0.15, Look, 10 * Slowdown) >= 0, "Wrigg never stood on the start square");
        double start;
        using (var before = Look()) start = Brightness(before, s, "Player0");
        game.Move(640, 8);
        // The fade lasts a few frames: the start square is looked at every millisecond or so from before the key
        // until it has gone.
        var seen = new List<double>();
        var stepped = -1.0;
        var watcher = new Thread(() => stepped = Watch(x =>
        {
            seen.Add(Brightness(x, s, "Player0"));
            return s.InkShare(x, "Player0") < 0.03;
        }, LookAtStart, 3 * Slowdown, pause: 0));
        watcher.Start();
        Thread.Sleep(50);
        display.Xdo("key", "Left");
        watcher.Join();
        Assert.True(stepped >= 0, "the left arrow never moved Wrigg off the start square");
        // Wait out the end of the fade, then look for a middle step on the way there.
        Thread.Sleep(300 * Slowdown);
        double end;
        using (var after = LookAtStart()) end = Brightness(after, s, "Player0");
        Assert.True(seen.Exists(b => b > start + (end - start) * 0.15 && b < start + (end - start) * 0.85),
            $"no middle step of the fade from {start:F0} to {end:F0} among {seen.Count} looks: {string.Join(", ", seen.Distinct().Select(b => b.ToString("F0")))}");
    }

    /// <summary>A coarse picture of the LCD panel: which of its cells are dark.</summary>
    private static string Fingerprint(Shot shot)
    {
        var cells = new char[40 * 20];
        for (var j = 0; j < 20; j++)
            for (var i = 0; i < 40; i++)
                cells[j * 40 + i] = Shot.Brightness(shot.At(280 + i * 18, 100 + j * 26)) < 120 ? '#' : '.';
        return new string(cells);
    }

    [Fact]
    public void A_key_the_game_reads_changes_the_picture_in_that_frame_as_a_switch_does()
    {
        // Scripted frames: GAME A at frame 30, Wrigg standing on the start square by frame 170; there the step
        // is asked for, by the left arrow in one run and the LEFT switch in the other, and frames 170 and 171
        // are captured. The step reaches the game in frame 171, which must already show it.
        var scene = new GameScene(Tools.BuiltDll("GameDll"));
        foreach (var how in new[] { "key Left", "down LeftSwitch" })
        {
            var run = Directory.CreateDirectory(Path.Combine(dir, how.Replace(' ', '-'))).FullName;
            File.WriteAllText(Path.Combine(run, "preferences.json"), """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""");
            string before = Path.Combine(run, "170.png"), after = Path.Combine(run, "171.png");
            using (var app = new ChildApp(Tools.BuiltDll("GameDll"),
                ["--scene", "Moatrun", "--data-dir", run, "--script",
                 $"30:down GameAKey;40:up GameAKey;170:shot {before};170:{how};171:shot {after};172:quit"],
                shared.Display, lifetime: TimeSpan.FromSeconds(45), env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(run, "cache") }))
                Assert.Equal(0, app.WaitForExit(40));
            using var a = new Shot(before);
            using var b = new Shot(after);
            Assert.True(scene.InkShare(a, "Player0") > 0.15 && scene.InkShare(a, "Player1") < 0.03, $"{how}: Wrigg alone on the start square before the step");
            var was = Brightness(a, scene, "Player0");
            var now = Brightness(b, scene, "Player0");
            Assert.True(now > was + 8, $"{how}: the start square in the frame the step is read: brightness {was:F0} then {now:F0}");
        }
    }

    [Fact]
    public void The_very_first_frame_shows_the_clock_and_never_every_segment_lit()
    {
        var scene = new GameScene(Tools.BuiltDll("GameDll"));
        var shot = Path.Combine(dir, "first.png");
        var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""");
        using (var app = new ChildApp(Tools.BuiltDll("GameDll"),
            ["--scene", "Moatrun", "--data-dir", data, "--script", $"1:shot {shot};2:quit"],
            shared.Display, lifetime: TimeSpan.FromSeconds(45), env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache") }))
            Assert.Equal(0, app.WaitForExit(40));
        using var first = new Shot(shot);
        // Every segment lit would show Wrigg on all nine squares; the clock shows him on a few at most.
        var lit = Enumerable.Range(0, 9).Count(i => scene.InkShare(first, "Player" + i) > 0.15);
        Assert.True(lit <= 4, $"Wrigg on {lit} of the nine squares in the first frame");
        var minutes = scene.ReadNumber(first, "Number_M1", "Number_M0");
        Assert.Matches("^[0-5][0-9]$", minutes);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
