using Moatrun.Platform;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The LCD view and the backdrop in the real window: where the layout's segments land when the LCD alone fills
/// the window, the edges of the LCD as switches, V back to the whole handheld, and the quiet table top around
/// the handheld in a window of another shape.
/// </summary>
[Collection("window")]
public sealed class ViewWindowTests(VirtualDisplay display) : IDisposable
{
    private static readonly string[] Readout = ["Number_H1", "Number_H0", "Number_M1", "Number_M0"];
    private const int Fps = GameSession.FramesPerSecond;
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-view-window-").FullName;

    /// <summary>The backdrop at a window pixel: not black, and a dark grey rather than anything of the handheld.</summary>
    private static void AssertBackdrop(Shot s, int x, int y, string where)
    {
        var c = s.Pixel(x, y);
        Assert.True(Shot.Brightness(c) is > 12 and < 80, $"{where}: {c} is not the backdrop");
        Assert.True(Math.Abs(c.Red - c.Blue) < 16, $"{where}: {c} is tinted");
    }

    /// <summary>The table top is lit from above: lighter at the top than at the bottom, the same on both sides.</summary>
    private static void AssertBackdropSides(Shot s, int x)
    {
        var right = s.Width - 1 - x;
        foreach (var px in new[] { x, right })
        {
            AssertBackdrop(s, px, 4, $"top at x {px}");
            AssertBackdrop(s, px, s.Height - 5, $"bottom at x {px}");
            Assert.True(Shot.Brightness(s.Pixel(px, 4)) > Shot.Brightness(s.Pixel(px, s.Height - 5)) + 8, $"no gradient at x {px}");
        }
        Assert.Equal(s.Pixel(x, s.Height / 2), s.Pixel(right, s.Height / 2));
    }

    [Fact]
    public void The_LCD_alone_fills_the_window_its_edges_walk_Wrigg_and_V_brings_the_whole_handheld_back()
    {
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1, "LCDVIEW": 1 }, "strings": {} }""");
        var s = game.Scene;
        var view = s["LcdView"];

        // The clock where the layout puts it in the LCD view, and the backdrop beside the printed panel.
        var (name, clock) = game.Capture("lcd-view");
        using (clock)
        {
            clock.Viewing(view);
            Assert.True(GameSession.TryReadShotTime(name, out var stamp), $"screenshot file name '{name}'");
            var minutes = s.ReadNumber(clock, "Number_M1", "Number_M0");
            Assert.Contains(minutes, new[] { stamp.ToString("mm"), stamp.AddMinutes(1).ToString("mm") });
            // Filling the window's height: the printed panel runs from top to bottom, the switches are out of view.
            var (left, top) = clock.ToPixel(view.X, view.Top);
            var (right, bottom) = clock.ToPixel(view.Right, view.Y);
            Assert.InRange(top, -1, 1);
            Assert.InRange(bottom, clock.Height - 1, clock.Height + 1);
            Assert.True(left > 20, $"the panel starts at x {left}");
            AssertBackdropSides(clock, left / 2);
            // A figure drawn at the view's scale, not the whole handheld's: the readout's digit is that much larger.
            Assert.True(clock.Scale > 1.1f * Math.Min(clock.Width / 1280f, clock.Height / 720f));
        }

        // The keys still work the switches: Game A starts from its key; the LCD's left edge walks Wrigg.
        game.Key("1");
        using (var started = game.FrameUntil("game-a", x => s.InkShare(x.Viewing(view), "GAME_A") > 0.2, frames: 10 * Fps))
            Assert.True(s.InkShare(started.Viewing(view), "GAME_A") > 0.2, "Game A did not start from its key in the LCD view");
        var scale = Math.Min(game.Width / view.Width, game.Height / view.Height);
        var panelLeft = (game.Width - view.Width * scale) / 2;
        var panelTop = (game.Height - view.Height * scale) / 2;
        void ClickAt(float x, float y)
        {
            display.Xdo("mousemove", "--window", game.Window, ((int)x).ToString(), ((int)y).ToString(), "sleep", "0.1");
            display.Xdo("mousedown", "1", "sleep", "0.1", "mouseup", "1");
        }
        // The LEFT switch lies behind the backdrop, out of view: a click there is on nothing.
        var hidden = s["LeftSwitch"];
        ClickAt(panelLeft - (view.X - (hidden.X + hidden.Width / 2)) * scale, panelTop + (view.Top - (hidden.Y + hidden.Height / 2)) * scale);
        using (var still = game.FrameUntil("backdrop-click", _ => false, frames: Fps / 2))
            Assert.True(s.InkShare(still.Viewing(view), "Player1") < 0.03, "a click on the backdrop pressed the switch out of view");
        ClickAt(panelLeft + 40 * scale, game.Height / 2);
        using (var stepped = game.FrameUntil("edge-step", x => s.InkShare(x.Viewing(view), "Player1") > 0.15, frames: 10 * Fps))
            Assert.True(s.InkShare(stepped.Viewing(view), "Player1") > 0.15, "a click on the LCD's left edge did not walk Wrigg");

        // V: the whole handheld, the same game on it, and the choice stored.
        game.Key("v");
        using (var whole = game.FrameUntil("whole", x => s.InkShare(x, "LeftSwitch") > 0.05, frames: 10 * Fps))
        {
            Assert.True(s.InkShare(whole, "GAME_A") > 0.2, "the game is not on in the whole view");
            Assert.True(s.InkShare(whole, "Player1") > 0.15, "Wrigg is not where he was");
            var sw = s["LeftSwitch"];
            var knob = whole.At(sw.X + sw.Width / 2, sw.Y + sw.Height / 2);
            Assert.True(knob.Red > knob.Blue + 60, $"the LEFT switch is not in view: {knob}");
        }
        Assert.Equal(0, game.WaitForStoredInt("LCDVIEW", 0, seconds: 15));
    }

    [Fact]
    public void In_the_LCD_view_a_row_of_switches_under_the_screen_works_them_with_the_mouse_and_names_V_for_the_way_back()
    {
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1, "LCDVIEW": 1 }, "strings": {} }""");
        var s = game.Scene;
        var view = s["LcdView"];
        var scale = Math.Min(game.Width / view.Width, game.Height / view.Height);
        var panelLeft = (game.Width - view.Width * scale) / 2;
        var panelTop = (game.Height - view.Height * scale) / 2;
        void ClickOn(string name)
        {
            var (cx, cy) = s.Centre(name);
            var x = (int)(panelLeft + (cx - view.X) * scale);
            var y = (int)(panelTop + (view.Top - cy) * scale);
            display.Xdo("mousemove", "--window", game.Window, x.ToString(), y.ToString(), "sleep", "0.1");
            display.Xdo("mousedown", "1", "sleep", "0.1", "mouseup", "1");
        }

        // The way back is printed beside its switch, dark on the frame's cream.
        using (var first = game.FrameUntil("lcd-view", _ => true, frames: Fps))
        {
            var label = s["LcdWholeViewLabel"];
            Assert.True(first.Viewing(view).DarkShare(label.X, label.Y, label.Width, label.Height, 180) > 0.02, "no hint for V in the LCD view");
        }

        // GAME B from the row: the hi-score shows while it is held, Game B starts on letting go.
        ClickOn("LcdGameB");
        using (var started = game.FrameUntil("game-b", x => s.InkShare(x.Viewing(view), "GAME_B") > 0.2, frames: 10 * Fps))
            Assert.True(s.InkShare(started.Viewing(view), "GAME_B") > 0.2, "GAME B in the LCD view's row did not start Game B");

        // Its last switch is the way back: the whole handheld, the game still on.
        ClickOn("LcdWholeView");
        using (var whole = game.FrameUntil("whole", x => s.InkShare(x, "LeftSwitch") > 0.05, frames: 10 * Fps))
            Assert.True(s.InkShare(whole, "GAME_B") > 0.2, "the whole handheld did not come back with the game on");
        Assert.Equal(0, game.WaitForStoredInt("LCDVIEW", 0, seconds: 15));
    }

    [Fact]
    public void A_wide_window_shows_the_backdrop_beside_the_handheld_laid_out_as_always_and_the_quit_question_dims_all_of_it()
    {
        using var game = new GameSession(display, dir);
        var s = game.Scene;
        display.Xdo("windowsize", game.Window, "1500", "600");
        using var wide = game.FrameUntil("wide", x => x.Width == 1500 && x.Height == 600, frames: 20 * Fps);
        Assert.Equal((1500, 600), (wide.Width, wide.Height));
        // The handheld fills the height, centred; the clock reads where the layout puts it.
        var (left, _) = wide.ToPixel(0, 720);
        Assert.InRange(left, 215, 220);
        Assert.Matches("^[ 1][0-9][0-5][0-9]$", s.ReadNumber(wide, Readout));
        AssertBackdropSides(wide, left / 2);

        // The quit question dims the whole window, the table top beside the handheld as much as the handheld.
        var before = wide.Pixel(left / 2, wide.Height / 2);
        var caseBefore = wide.Pixel(wide.Width / 2, 8);
        game.Key("Escape");
        using var asked = game.FrameUntil("asked", x => Shot.Brightness(x.Pixel(wide.Width / 2, 8)) < Shot.Brightness(caseBefore) * 0.7, frames: 10 * Fps);
        Assert.True(Shot.Brightness(asked.Pixel(wide.Width / 2, 8)) < Shot.Brightness(caseBefore) * 0.7, "the question did not dim the handheld");
        foreach (var x in new[] { left / 2, wide.Width - 1 - left / 2 })
        {
            var dimmed = asked.Pixel(x, wide.Height / 2);
            Assert.True(Shot.Brightness(dimmed) < Shot.Brightness(before) * 0.7, $"the backdrop at x {x} stays bright behind the question: {before} then {dimmed}");
        }
    }

    /// <summary>
    /// The height in window pixels of the tallest stroke of a label (the stem of a capital, an ascender or a
    /// descender): the longest unbroken run of ink down any column of the label's place and a pixel above and below
    /// it (a label drawn larger grows around its middle), ink being what differs from the label's surroundings by
    /// more than a third of the most found there.
    /// </summary>
    internal static int TallestStroke(Shot s, Rect place)
    {
        var (x0, y0) = s.ToPixel(place.X, place.Top);
        var (x1, y1) = s.ToPixel(place.Right, place.Y);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0 - 1);
        x1 = Math.Min(s.Width - 1, x1);
        y1 = Math.Min(s.Height - 1, y1 + 1);
        var around = new List<int>();
        for (var x = x0; x <= x1; x++)
        {
            around.Add(Shot.Brightness(s.Pixel(x, y0)));
            around.Add(Shot.Brightness(s.Pixel(x, y1)));
        }
        around.Sort();
        var ground = around[around.Count / 2];
        var most = 0;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                most = Math.Max(most, Math.Abs(Shot.Brightness(s.Pixel(x, y)) - ground));
        var level = Math.Max(8, most / 3);
        var longest = 0;
        for (var x = x0; x <= x1; x++)
        {
            var run = 0;
            for (var y = y0; y <= y1; y++)
            {
                run = Math.Abs(Shot.Brightness(s.Pixel(x, y)) - ground) > level ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        return longest;
    }

    [Fact]
    public void At_the_smallest_window_the_print_on_the_case_and_the_key_hints_stay_readable()
    {
        // Small print reads from about thirteen pixels a line, where a capital or an ascender stands some eight
        // pixels tall (the case's print, drawn at its size on the canvas, was five or six).
        const int Readable = 8;
        var heights = new Dictionary<string, int>();
        foreach (var (scene, labels) in new[] { ("Moatrun", new[] { "MenuSwitchHint", "FaceSeries" }), ("Moatrun_Manual", ["Hint"]) })
        {
            using var game = new GameSession(display, Path.Combine(dir, scene), scene: scene);
            display.Xdo("windowsize", game.Window, "640", "360");
            using var small = game.FrameUntil("smallest", x => x.Width == 640 && x.Height == 360, frames: 20 * Fps);
            Assert.Equal((640, 360), (small.Width, small.Height));
            foreach (var label in labels) heights[scene + "/" + label] = TallestStroke(small, game.Scene[label]);
        }
        Assert.True(heights.Values.All(h => h >= Readable),
            "tallest strokes in a 640 x 360 window, in pixels: " + string.Join(", ", heights.Select(h => $"{h.Key} {h.Value}")));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("MOATRUN_KEEP_SHOTS") == "1") return;
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
