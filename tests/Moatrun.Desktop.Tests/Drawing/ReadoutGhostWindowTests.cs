namespace Moatrun.Desktop.Tests;

/// <summary>The faint "8" under every digit, seen in the real window's picture.</summary>
[Collection("window")]
public sealed class ReadoutGhostWindowTests(VirtualDisplay display) : IDisposable
{
    private static readonly string[] Readout = ["Number_H1", "Number_H0", "Number_M1", "Number_M0"];

    // Inside the two holes of the "8", clear of every bar (picture units, 36 x 54, y down, after the slant).
    private static readonly (float X, float Y)[] Holes = [(19.2f, 16f), (17.3f, 38f)];

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-ghost-window-").FullName;

    /// <summary>The mean brightness of the 3 x 3 pixels round a point of a digit picture.</summary>
    private static double Level(Shot shot, Platform.Rect digit, float px, float py)
    {
        var (x, y) = shot.ToPixel(digit.X + px * digit.Width / 36, digit.Top - py * digit.Height / 54);
        var sum = 0;
        for (var dy = -1; dy <= 1; dy++)
            for (var dx = -1; dx <= 1; dx++)
                sum += Shot.Brightness(shot.Pixel(x + dx, y + dy));
        return sum / 9.0;
    }

    [Fact]
    public void A_dark_digit_shows_an_even_ghost_of_all_seven_bars_not_the_figure_it_showed_last()
    {
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1 }, "strings": {} }""");
        var s = game.Scene;
        // The clock first, so that the digits have shown figures; then a game, whose score of nothing leaves the
        // three upper digits dark.
        game.Capture("clock").Shot.Dispose();
        game.Press("GameAKey");
        using (var started = game.FrameUntil("game-a", x => s.ReadNumber(x, Readout) == "   0", frames: 15 * 60))
            Assert.Equal("   0", s.ReadNumber(started, Readout));
        // The next picture, half a second on: the digits that went dark have finished fading.
        using var shot = game.FrameUntil("game-a-settled", _ => true, frames: 0);
        Assert.Equal("   0", s.ReadNumber(shot, Readout));

        foreach (var name in new[] { "Number_H1", "Number_H0", "Number_M1" })
        {
            var digit = s[name];
            var backing = Holes.Average(h => Level(shot, digit, h.X, h.Y));
            var depths = GameScene.Segments.Select(b => backing - Level(shot, digit, b.X, b.Y)).ToArray();
            var seen = string.Join(", ", depths.Select(d => d.ToString("0.0")));
            // Every bar is a touch darker than the backing between them, and all by the same amount.
            Assert.True(depths.Min() >= 1.0, $"{name}: a bar shows no ghost (bars darker than the backing by {seen})");
            Assert.True(depths.Max() - depths.Min() <= 1.5, $"{name}: the ghost is uneven (bars darker by {seen})");
            Assert.True(depths.Max() < 20, $"{name}: a bar is lit (bars darker by {seen})");
        }
        // Under the lit "0" the middle bar is the ghost.
        var m0 = s["Number_M0"];
        var middle = GameScene.Segments[6];
        var depth = Holes.Average(h => Level(shot, m0, h.X, h.Y)) - Level(shot, m0, middle.X, middle.Y);
        Assert.InRange(depth, 1.0, 20);
    }

    public void Dispose() => Directory.Delete(dir, true);
}
