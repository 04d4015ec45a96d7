using Moatrun.Platform.Desktop.Overlays;


namespace Moatrun.Desktop.Tests;

/// <summary>
/// The real game in a real window on the virtual display: its switches pressed with the display's mouse, its
/// picture read back through its own F12 screenshots and the pictures its script saves at known frames. Every
/// wait is counted in game frames (each a fixed step of game time), so a busy machine makes the tests slower,
/// never wrong.
/// </summary>
[Collection("window")]
public sealed class GameWindowTests(VirtualDisplay display) : IDisposable
{
    private static readonly string[] Readout = ["Number_H1", "Number_H0", "Number_M1", "Number_M0"];

    private const int Fps = GameSession.FramesPerSecond;

    /// <summary>Three times what the game waits between the end of a rewarded video and the credit.</summary>
    private const int RewardDelayFrames = 3 * Fps / 2;

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-game-window-").FullName;

    /// <summary>The clip's sky, above its title, is blue; nothing of the handheld there is.</summary>
    private static bool AdvertUp(Shot s)
    {
        var v = HouseAdvertView.Video;
        var sky = s.At(v.X + 500, v.Top - 24);
        var close = s.At(HouseAdvertView.CloseCentre.X, HouseAdvertView.CloseCentre.Y);
        return sky.Blue > 170 && sky.Blue > sky.Red + 50 && Shot.Brightness(close) > 200;
    }

    private static Shot OpenAdvert(GameSession game)
    {
        // The first video takes a moment to load, and until then COIN only clicks; keep pressing for a while.
        for (var attempt = 0; ; attempt++)
        {
            game.Press("CoinButton");
            var shot = game.FrameUntil("advert", AdvertUp, frames: 3 * Fps / 2);
            if (AdvertUp(shot)) return shot;
            shot.Dispose();
            if (attempt == 12) Assert.Fail("COIN never brought up the house advert");
        }
    }

    [Fact]
    public void Game_A_held_shows_the_hi_score_released_starts_a_game_a_step_moves_Wrigg_and_F12_writes_the_named_file()
    {
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1, "RESULTGAMEA0": 572 }, "strings": {} }""");
        var s = game.Scene;

        // F12 writes ScreenShot<yyyy-MM-dd HH.mm.ss>.png into the working folder, at the window's size.
        var (name, clock) = game.Capture("clock");
        using (clock)
        {
            Assert.True(GameSession.TryReadShotTime(name, out var stamp), $"screenshot file name '{name}'");
            Assert.InRange(stamp, game.LastCaptureTime.AddSeconds(-2), DateTime.Now.AddSeconds(2));
            Assert.Equal((game.Width, game.Height), (clock.Width, clock.Height));
            // The clock: no game label, and the minutes of the time on the readout.
            Assert.True(s.InkShare(clock, "GAME_A") < 0.02, $"GAME A label in clock mode: {s.InkShare(clock, "GAME_A"):P0} ink");
            var minutes = s.ReadNumber(clock, "Number_M1", "Number_M0");
            Assert.Contains(minutes, new[] { stamp.ToString("mm"), stamp.AddMinutes(1).ToString("mm") });
        }

        // The house advert closed with its close button: it pays nothing, and while it was up the switches
        // under it did nothing.
        OpenAdvert(game).Dispose();
        game.Press("GameAKey");
        var cc = HouseAdvertView.CloseCentre;
        game.Press(cc.X, cc.Y);
        using (var closed = game.FrameUntil("advert-closed", x => !AdvertUp(x), frames: 10 * Fps))
        {
            Assert.False(AdvertUp(closed), "the advert is still up after its close button");
            Assert.True(s.InkShare(closed, "GAME_A") < 0.02, "GAME A pressed under the advert reached the game");
        }

        // GAME A held: the GAME A label and the hi-score.
        game.Move("GameAKey");
        game.MouseDown();
        using (var held = game.FrameUntil("game-a-held", x => s.InkShare(x, "GAME_A") > 0.2, frames: 10 * Fps))
        {
            Assert.True(s.InkShare(held, "GAME_A") > 0.2, $"GAME A label while held: {s.InkShare(held, "GAME_A"):P0} ink");
            Assert.Equal(" 572", s.ReadNumber(held, Readout));
        }

        // Let go: the game starts with Wrigg on the start square and the score at nothing.
        game.MouseUp();
        using (var started = game.FrameUntil("game-a-started", x => s.ReadNumber(x, Readout) == "   0" && s.InkShare(x, "Player0") > 0.15, frames: 10 * Fps))
        {
            Assert.Equal("   0", s.ReadNumber(started, Readout));
            Assert.True(s.InkShare(started, "GAME_A") > 0.2, "GAME A label in play");
            Assert.True(s.InkShare(started, "Player0") > 0.15, $"Wrigg on the start square: {s.InkShare(started, "Player0"):P0} ink");
            Assert.True(s.InkShare(started, "Player1") < 0.03, $"the next square before a step: {s.InkShare(started, "Player1"):P0} ink");
        }

        // A step with the LEFT switch: Wrigg leaves the start square for the next one.
        game.Press("LeftSwitch");
        using (var stepped = game.FrameUntil("stepped", x => s.InkShare(x, "Player1") > 0.15 && s.InkShare(x, "Player0") < 0.03, frames: 10 * Fps))
        {
            Assert.True(s.InkShare(stepped, "Player1") > 0.15, $"Wrigg on the next square: {s.InkShare(stepped, "Player1"):P0} ink");
            Assert.True(s.InkShare(stepped, "Player0") < 0.03, $"the start square after the step: {s.InkShare(stepped, "Player0"):P0} ink");
        }
        Assert.Equal(3, game.StoredInt("COIN") ?? 3);
    }

    [Fact]
    public void COIN_shows_the_house_advert_and_watched_to_the_end_it_adds_a_credit_the_panel_shows_while_Escape_pays_nothing()
    {
        using var game = new GameSession(display, dir);
        var s = game.Scene;
        Assert.Null(game.StoredInt("COIN")); // a fresh folder: the game's three starting credits

        using (var up = OpenAdvert(game))
        {
            // The handheld is shaded under the clip.
            var face = up.At(40, 700);
            Assert.True(Shot.Brightness(face) < 40, $"the faceplate under the advert: {face}");
        }
        // Switches under the advert do nothing; the advert still up after them shows they were pressed under it.
        game.Press("LeftSwitch");
        game.Press("GameAKey");
        using (var under = game.FrameUntil("pressed-under", AdvertUp, frames: 0))
            Assert.True(AdvertUp(under), "the advert was gone before the switches were pressed");

        // Five seconds of clip, a moment of "+1 CREDIT", then the panel shows the four credits.
        // Counted from the picture that showed the advert still up: the credit must not slip by while the switches
        // were being pressed on a busy machine.
        using (var after = game.FrameUntil("credited", x => !AdvertUp(x) && s.ReadNumber(x, Readout) == "   4", frames: 10 * Fps + RewardDelayFrames, sinceLastPicture: true))
        {
            Assert.False(AdvertUp(after), "the advert closes by itself at the end");
            Assert.Equal("   4", s.ReadNumber(after, Readout));
            Assert.True(s.InkShare(after, "GAME_A") < 0.02, "no game was started from under the advert");
        }
        Assert.Equal(4, game.WaitForStoredInt("COIN", 4, seconds: 15));

        // The next video loads after the reward; this one is closed with Escape before its end.
        OpenAdvert(game).Dispose();
        game.Key("Escape");
        using (var closed = game.FrameUntil("escaped", x => !AdvertUp(x), frames: 10 * Fps))
            Assert.False(AdvertUp(closed), "Escape closes the advert");
        // Longer than the game waits between a reward and the credit: no credit came of it.
        game.WaitFrames(RewardDelayFrames);
        Assert.Equal(4, game.StoredInt("COIN"));
        Assert.DoesNotContain("error", game.StandardError, StringComparison.OrdinalIgnoreCase);
    }

    public void Dispose()
    {
        // MOATRUN_KEEP_SHOTS=1 keeps the captures, to look at what the tests saw.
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
