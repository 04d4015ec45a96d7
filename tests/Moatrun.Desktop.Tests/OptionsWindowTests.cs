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

    private static (float X, float Y) Resting(GameScene options, string row, string button)
    {
        var r = options[row];
        var b = options[button];
        return (b.X + b.Width / 2, r.Y + RestY + b.Height / 2);
    }

    /// <summary>The face of a setting key, beside its icon: white when the setting is on, greyed when off.</summary>
    private static int FaceBrightness(GameScene options, Shot shot, string button)
    {
        var (x, y) = Resting(options, "SettingIcons", button);
        return Shot.Brightness(shot.At(x - 80, y + 10));
    }

    /// <summary>The title's dark sky above a lit play button.</summary>
    private static bool TitleUp(Shot s, TitleLayout t)
    {
        var sky = s.At(640, 704);
        var (px, py) = t.Centre("PlayButton");
        return Shot.Brightness(sky) < 90 && sky.Blue > sky.Green + 15 && Shot.Brightness(s.At(px, py + 30)) > 190;
    }

    /// <summary>The options screen's printed panel and its red heading.</summary>
    private static bool OptionsUp(Shot s, GameScene options)
        => Shot.Brightness(s.At(60, 360)) > 180 && RedShare(s, options["OptionText"]) > 0.01;

    /// <summary>The manual's purple around the page.</summary>
    private static bool ManualUp(Shot s)
    {
        var c = s.At(20, 360);
        return c.Red > 100 && c.Blue > 130 && c.Green < 60;
    }

    /// <summary>
    /// Presses a point until the picture shows what the press does: a busy machine can run the frames so slowly
    /// that a short press falls between two of them. A press that was seen is not repeated.
    /// </summary>
    private static void PressUntil(GameSession game, (float X, float Y) at, string label, Func<Shot, bool> done)
    {
        for (var attempt = 0; ; attempt++)
        {
            game.Press(at.X, at.Y);
            using var shot = game.CaptureUntil(label, done, seconds: 3);
            if (done(shot)) return;
            if (attempt == 5) Assert.Fail($"{label}: the press at {at} never took");
        }
    }

    /// <summary>Pixels of the old LCD ink: brown at half opacity over the printed backing, far from near-black.</summary>
    private static double BrownShare(Shot shot, Rect r)
        => Share(shot, r, c => c.Red - c.Blue > 50 && Shot.Brightness(c) < 175);

    /// <summary>The share of a rectangle, sampled once a canvas unit, whose colour matches.</summary>
    private static double Share(Shot shot, Rect r, Func<SkiaSharp.SKColor, bool> matches)
    {
        int hit = 0, all = 0;
        for (var y = r.Y; y < r.Top; y += 1f)
            for (var x = r.X; x < r.Right; x += 1f)
            {
                all++;
                if (matches(shot.At(x, y))) hit++;
            }
        return all == 0 ? 0 : hit / (double)all;
    }

    [Fact]
    public void From_the_title_music_and_the_old_LCD_look_switched_with_the_mouse_are_stored_and_the_game_shows_the_look()
    {
        // Started where the program starts, at the title; the session reads the game scene's layout.
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": 1 }, "strings": {} }""", scene: null);
        var title = new TitleLayout(game.Scene.Content);
        var options = new GameScene(Tools.BuiltDll("GameDll"), "Option");
        game.CaptureUntil("title", s => TitleUp(s, title), seconds: 15).Dispose();

        PressUntil(game, title.Centre("BackButton"), "options", s => OptionsUp(s, options));
        // Let the keys come to rest, then look: everything is off.
        Thread.Sleep(500);
        using (var arrival = game.Capture("arrival").Shot)
        {
            Assert.True(FaceBrightness(options, arrival, "BgmButton") < 170, "the music key is not greyed on arrival");
            Assert.True(FaceBrightness(options, arrival, "LcdButton") < 170, "the old-LCD key is not greyed on arrival");
        }

        PressUntil(game, Resting(options, "SettingIcons", "BgmButton"), "music-on", s => FaceBrightness(options, s, "BgmButton") > 200);
        Assert.Equal(1, game.WaitForStoredInt("BGM", 1, seconds: 10));
        PressUntil(game, Resting(options, "SettingIcons", "LcdButton"), "old-lcd-on", s => FaceBrightness(options, s, "LcdButton") > 200);
        Assert.Equal(1, game.WaitForStoredInt("LCD", 1, seconds: 10));
        using (var after = game.Capture("switched").Shot)
        {
            // The preview's ink turned brown; nothing else changed.
            Assert.True(BrownShare(after, options["LcdPreview"]) > 0.003, "the preview does not show the old ink");
            Assert.True(FaceBrightness(options, after, "VibrateButton") < 170);
            Assert.True(FaceBrightness(options, after, "ReflectorButton") < 170);
        }
        Assert.Equal(0, game.StoredInt("VIBRATE") ?? 0);

        // Back to the title, and play: the game opens in the old look.
        PressUntil(game, Resting(options, "SystemIcons", "BackButton"), "title-again", s => TitleUp(s, title));
        var readout = game.Scene["Number_H1"];
        var digits = new Rect(readout.X, readout.Y, game.Scene["Number_M0"].Right - readout.X, readout.Height);
        PressUntil(game, title.Centre("PlayButton"), "game", s => !TitleUp(s, title));
        using var shot = game.CaptureUntil("old-look", s => BrownShare(s, digits) > 0.05, seconds: 10);
        Assert.True(BrownShare(shot, digits) > 0.05, $"the clock is not in the old ink: {BrownShare(shot, digits):P1} brown");
        Assert.True(game.Scene.InkShare(shot, "Number_M0") < 0.01, "near-black ink in the old look");
        Assert.DoesNotContain("error", game.StandardError);
    }

    /// <summary>The share of a rectangle in the heading's red.</summary>
    private static double RedShare(Shot shot, Rect r)
        => Share(shot, r, c => c.Red > 140 && c.Red - c.Green > 70 && c.Red - c.Blue > 70);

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
    public void From_the_title_every_page_of_the_manual_turns_with_the_mouse_in_either_language_and_back_returns(int english, bool[] headed)
    {
        using var game = new GameSession(display, Path.Combine(dir, "manual" + english),
            $$"""{ "ints": { "PLAYCOUNT": 1, "LANGUAGE": {{english}} }, "strings": {} }""", scene: null);
        var title = new TitleLayout(game.Scene.Content);
        var manual = new GameScene(Tools.BuiltDll("GameDll"), "Moatrun_Manual");
        game.CaptureUntil("title", s => TitleUp(s, title), seconds: 15).Dispose();
        PressUntil(game, title.Centre("ManualButton"), "manual", ManualUp);

        // The page above its bottom margin, where the cover's hint pulses.
        var sheet = manual["ManualImage"];
        var hint = manual["ManualHint"];
        var page = new Rect(sheet.X, hint.Top, sheet.Width, sheet.Top - hint.Top);
        var heading = manual["ManualTitle"];
        var seen = new List<ulong>();
        for (var i = 0; i < headed.Length; i++)
        {
            var previous = seen.Count > 0 ? seen[^1] : 0;
            if (i > 0) PressUntil(game, manual.Centre("NextButton"), "page" + i, s => Fingerprint(s, page) != previous);
            using var shot = game.CaptureUntil("page" + i, s => Fingerprint(s, page) != previous, seconds: 10);
            var print = Fingerprint(shot, page);
            Assert.True(print != previous, $"page {i} did not turn");
            Assert.DoesNotContain(print, seen);
            seen.Add(print);
            var red = RedShare(shot, heading);
            Assert.True(headed[i] ? red > 0.003 : red < 0.001, $"page {i}: heading {(headed[i] ? "missing" : "where none belongs")} ({red:P1} red)");
        }

        // Past the back page nothing turns; back again to the cover.
        var next = manual.Centre("NextButton");
        game.Press(next.X, next.Y);
        Thread.Sleep(300);
        using (var still = game.Capture("past-the-end").Shot)
            Assert.Equal(seen[^1], Fingerprint(still, page));
        // Each turn back shows another page with the heading it should have. (Text pages are not compared with
        // what they showed on the way there: the font is drawn again once it has met new characters.)
        var current = seen[^1];
        for (var i = headed.Length - 2; i >= 0; i--)
        {
            var from = current;
            PressUntil(game, manual.Centre("PrevButton"), "back-to-" + i, s => Fingerprint(s, page) != from);
            using var shot = game.Capture("back-at-" + i).Shot;
            current = Fingerprint(shot, page);
            var red = RedShare(shot, heading);
            Assert.True(headed[i] ? red > 0.003 : red < 0.001, $"back at page {i}: heading {(headed[i] ? "missing" : "where none belongs")}");
        }
        // The cover is a picture: the very one of the start.
        Assert.Equal(seen[0], current);

        PressUntil(game, manual.Centre("BackButton"), "title-again", s => TitleUp(s, title));
        Assert.DoesNotContain("error", game.StandardError);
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
