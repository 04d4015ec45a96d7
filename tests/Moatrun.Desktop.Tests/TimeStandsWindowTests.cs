using Moatrun.Platform.Desktop.Overlays;


namespace Moatrun.Desktop.Tests;

/// <summary>Escape in play: behind the quit question the game's time stands, and No goes on with the same game.</summary>
[Collection("window")]
public sealed class TimeStandsWindowTests(VirtualDisplay display) : IDisposable
{
    private const int Fps = GameSession.FramesPerSecond;
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-time-stands-").FullName;

    /// <summary>The question's panel: its slate bar and its cream body, brighter than anything of the dimmed LCD behind.</summary>
    private static bool QuestionUp(Shot s)
    {
        var p = DesktopDialog.Panel;
        var bar = s.At(p.X + 100, p.Top - 22);
        var body = s.At(p.Right - 30, p.Y + 30);
        return Shot.Brightness(bar) < 80 && bar.Blue > bar.Red + 10 && Shot.Brightness(body) > 200 && body.Red - body.Blue is > 8 and < 30;
    }

    /// <summary>The pixels that differ between two pictures of the same window.</summary>
    private static int Differing(Shot a, Shot b)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
                if (a.Pixel(x, y) != b.Pixel(x, y)) n++;
        return n;
    }

    /// <summary>How much of each beam piece is drawn in ink.</summary>
    private static double[] Beams(GameSession game, Shot s)
        => game.Scene.NamesStartingWith("Light").Select(n =>
        {
            var r = game.Scene[n];
            return Math.Round(s.DarkShare(r.X, r.Y, r.Width, r.Height, GameScene.InkLevel), 3);
        }).ToArray();

    [Fact]
    public void Escape_in_Game_A_holds_the_lights_for_three_seconds_and_No_goes_on_with_the_same_game()
    {
        using var game = new GameSession(display, dir);
        var s = game.Scene;
        game.Press("GameAKey");
        using (var started = game.FrameUntil("game-a", x => s.InkShare(x, "GAME_A") > 0.2, frames: 10 * Fps))
            Assert.True(s.InkShare(started, "GAME_A") > 0.2, "Game A did not start");
        // A second of play: the lights are sweeping.
        game.WaitFrames(Fps);

        game.Key("Escape");
        using var asked = game.FrameUntil("asked", QuestionUp, frames: 10 * Fps);
        Assert.True(QuestionUp(asked), "Escape did not bring up the question");
        // Three seconds on, nothing of the game around the question has moved: the lights' ends at the towers,
        // Wrigg, the score are the same picture.
        using (var later = game.FrameUntil("three-seconds-on", _ => false, frames: 3 * Fps))
        {
            Assert.True(QuestionUp(later));
            Assert.Equal(0, Differing(asked, later));
        }

        // Escape answers No: the same game goes on, no life lost, and the lights move again.
        game.Key("Escape");
        using var back = game.FrameUntil("answered", x => !QuestionUp(x), frames: 10 * Fps);
        Assert.False(QuestionUp(back), "the question did not close");
        Assert.True(s.InkShare(back, "GAME_A") > 0.2, "Game A is not on after No");
        Assert.True(s.InkShare(back, "Miss0") < 0.03, "a life was lost behind the question");
        var first = Beams(game, back);
        using var moved = game.FrameUntil("moving", x => !Beams(game, x).SequenceEqual(first), frames: 5 * Fps);
        Assert.False(Beams(game, moved).SequenceEqual(first), "the lights did not move after No");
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
