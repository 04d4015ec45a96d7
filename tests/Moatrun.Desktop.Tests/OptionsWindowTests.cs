using System.Diagnostics;
using Moatrun.Platform;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// The options screen and the manual in a real window, worked with the display's mouse and read back through the
/// game's own F12 screenshots.
/// </summary>
[Collection("window")]
public sealed class OptionsWindowTests(VirtualDisplay display) : IDisposable
{
    /// <summary>Where the options buttons come to rest: they rise from their laid-out place to 64 above their row.</summary>
    private const float RestY = 64;

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-options-window-").FullName;

    private static (float X, float Y) Resting(GameSession s, string row, string button)
    {
        var r = s.Scene[row];
        var b = s.Scene[button];
        return (b.X + b.Width / 2, r.Y + RestY + b.Height / 2);
    }

    private static void PressResting(GameSession s, string row, string button)
    {
        var (x, y) = Resting(s, row, button);
        s.Press(x, y);
    }

    /// <summary>The face of a setting key, beside its icon: white when the setting is on, greyed when off.</summary>
    private static int FaceBrightness(GameSession s, Shot shot, string button)
    {
        var (x, y) = Resting(s, "SettingIcons", button);
        return Shot.Brightness(shot.At(x - 80, y + 10));
    }

    /// <summary>
    /// A title that is in the build comes up in place of the screen that was left; one that is not yet is at least
    /// asked for, by name.
    /// </summary>
    private static void AssertTitleReached(GameSession s, Rect area, ulong leftScreen)
    {
        if (!File.Exists(Path.Combine(s.Scene.Content, "Scenes", "HS_Title.json")))
        {
            var sw = Stopwatch.StartNew();
            while (!s.StandardError.Contains("Scene 'HS_Title' is not in the build") && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(100);
            Assert.Contains("Scene 'HS_Title' is not in the build", s.StandardError);
            return;
        }
        using var title = s.CaptureUntil("title", x => Fingerprint(x, area) != leftScreen, seconds: 10);
        Assert.NotEqual(leftScreen, Fingerprint(title, area));
        Assert.DoesNotContain("error", s.StandardError);
    }

    /// <summary>Pixels of the old LCD ink: brown at half opacity over the printed backing, far from near-black.</summary>
    private static double BrownShare(Shot shot, Rect r)
    {
        int brown = 0, all = 0;
        for (var y = r.Y; y < r.Top; y += 1f)
            for (var x = r.X; x < r.Right; x += 1f)
            {
                var c = shot.At(x, y);
                all++;
                if (c.Red - c.Blue > 50 && Shot.Brightness(c) < 175) brown++;
            }
        return all == 0 ? 0 : brown / (double)all;
    }

    [Fact]
    public void Music_and_the_old_LCD_look_switched_with_the_mouse_are_stored_and_the_game_shows_the_look()
    {
        var preferences = "";
        using (var options = new GameSession(display, Path.Combine(dir, "options"), """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""", scene: "Option"))
        {
            // Wait for the keys to rest, then look: everything is off.
            Thread.Sleep(500);
            using (var before = options.Capture("arrival").Shot)
            {
                Assert.True(FaceBrightness(options, before, "BgmButton") < 170, "the music key is not greyed on arrival");
                Assert.True(FaceBrightness(options, before, "LcdButton") < 170, "the old-LCD key is not greyed on arrival");
            }

            PressResting(options, "SettingIcons", "BgmButton");
            Assert.Equal(1, options.WaitForStoredInt("BGM", 1, seconds: 10));
            PressResting(options, "SettingIcons", "LcdButton");
            Assert.Equal(1, options.WaitForStoredInt("LCD", 1, seconds: 10));

            using (var after = options.CaptureUntil("switched", s => FaceBrightness(options, s, "LcdButton") > 200, seconds: 10))
            {
                Assert.True(FaceBrightness(options, after, "BgmButton") > 200, "the music key did not light up");
                Assert.True(FaceBrightness(options, after, "LcdButton") > 200, "the old-LCD key did not light up");
                // The preview's ink turned brown.
                Assert.True(BrownShare(after, options.Scene["LcdPreview"]) > 0.003, "the preview does not show the old ink");
                // Nothing else changed.
                Assert.True(FaceBrightness(options, after, "VibrateButton") < 170);
                Assert.True(FaceBrightness(options, after, "ReflectorButton") < 170);
            }

            ulong leaving;
            var canvas = new Rect(0, 0, 1280, 720);
            using (var last = options.Capture("before-back").Shot) leaving = Fingerprint(last, canvas);
            PressResting(options, "SystemIcons", "BackButton");
            AssertTitleReached(options, canvas, leaving);
            Assert.Equal(0, options.StoredInt("VIBRATE") ?? 0);
            preferences = File.ReadAllText(Path.Combine(options.DataDir, "preferences.json"));
        }

        // Play: the game opens in the old look.
        using var game = new GameSession(display, Path.Combine(dir, "game"), preferences);
        var readout = game.Scene["Number_H1"];
        var digits = new Rect(readout.X, readout.Y, game.Scene["Number_M0"].Right - readout.X, readout.Height);
        using var shot = game.CaptureUntil("old-look", s => BrownShare(s, digits) > 0.05, seconds: 10);
        Assert.True(BrownShare(shot, digits) > 0.05, $"the clock is not in the old ink: {BrownShare(shot, digits):P1} brown");
        Assert.True(game.Scene.InkShare(shot, "Number_M0") < 0.01, "near-black ink in the old look");
    }

    /// <summary>The share of a rectangle in the heading's red.</summary>
    private static double RedShare(Shot shot, Rect r)
    {
        int red = 0, all = 0;
        for (var y = r.Y; y < r.Top; y += 1f)
            for (var x = r.X; x < r.Right; x += 1f)
            {
                var c = shot.At(x, y);
                all++;
                if (c.Red > 140 && c.Red - c.Green > 70 && c.Red - c.Blue > 70) red++;
            }
        return all == 0 ? 0 : red / (double)all;
    }

    private static ulong Fingerprint(Shot shot, Rect r)
    {
        // A coarse hash of the page area: the same page twice gives the same value, another page another.
        ulong h = 1469598103934665603;
        for (var y = r.Y + 5; y < r.Top; y += 9f)
            for (var x = r.X + 5; x < r.Right; x += 9f)
            {
                var c = shot.At(x, y);
                h = (h ^ (ulong)(c.Red / 32 * 64 + c.Green / 32 * 8 + c.Blue / 32)) * 1099511628211;
            }
        return h;
    }

    [Theory]
    [InlineData(1, new[] { false, true, false, true, true, true, false })]
    [InlineData(0, new[] { false, true, false, true, true, true, false })]
    public void Every_page_of_the_manual_turns_with_the_mouse_in_either_language_and_back_leaves(int english, bool[] headed)
    {
        using var manual = new GameSession(display, Path.Combine(dir, "manual" + english),
            $$"""{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": {{english}} }, "strings": {} }""", scene: "Moatrun_Manual");
        // The page above its bottom margin, where the cover's hint pulses.
        var sheet = manual.Scene["ManualImage"];
        var hint = manual.Scene["ManualHint"];
        var page = new Rect(sheet.X, hint.Top, sheet.Width, sheet.Top - hint.Top);
        var heading = manual.Scene["ManualTitle"];
        var seen = new List<ulong>();
        for (var i = 0; i < headed.Length; i++)
        {
            if (i > 0) manual.Press("NextButton");
            var previous = seen.Count > 0 ? seen[^1] : 0;
            using var shot = manual.CaptureUntil("page" + i, s => Fingerprint(s, page) != previous, seconds: 10);
            var print = Fingerprint(shot, page);
            Assert.True(print != previous, $"page {i} did not turn");
            Assert.DoesNotContain(print, seen);
            seen.Add(print);
            var red = RedShare(shot, heading);
            Assert.True(headed[i] ? red > 0.003 : red < 0.001, $"page {i}: heading {(headed[i] ? "missing" : "where none belongs")} ({red:P1} red)");
        }

        // Past the back page nothing turns; back again to the cover.
        manual.Press("NextButton");
        Thread.Sleep(300);
        using (var still = manual.Capture("past-the-end").Shot)
            Assert.Equal(seen[^1], Fingerprint(still, page));
        for (var i = 0; i < headed.Length - 1; i++) manual.Press("PrevButton");
        using (var cover = manual.CaptureUntil("cover", s => Fingerprint(s, page) == seen[0], seconds: 10))
            Assert.Equal(seen[0], Fingerprint(cover, page));

        ulong leaving;
        using (var last = manual.Capture("before-back").Shot) leaving = Fingerprint(last, page);
        manual.Press("BackButton");
        AssertTitleReached(manual, page, leaving);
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
