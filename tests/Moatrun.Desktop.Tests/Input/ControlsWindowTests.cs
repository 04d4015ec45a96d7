namespace Moatrun.Desktop.Tests;

/// <summary>The player's controls file in the data folder, in the real game in a window.</summary>
[Collection("window")]
public sealed class ControlsWindowTests(VirtualDisplay display) : IDisposable
{
    private static readonly string[] Readout = ["Number_H1", "Number_H0", "Number_M1", "Number_M0"];

    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-controls-window-").FullName;

    [Fact]
    public void A_key_given_to_GAME_A_in_controls_json_works_the_switch_and_its_old_key_does_not()
    {
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "controls.json"), """
            { "GAME A": { "key": "G" }, "GAME B": { "key": "Q9" } }
            """);
        using var game = new GameSession(display, dir, """{ "ints": { "PLAYCOUNT": 1, "RESULTGAMEA0": 572 }, "strings": {} }""");
        var s = game.Scene;
        // The entry that names no key is said on standard error, with the file and the entry.
        Assert.Contains("controls.json: \"GAME B\": there is no key 'Q9'", game.StandardError);

        // 1, GAME A's own key, now does nothing.
        display.Xdo("keydown", "1");
        using (var one = game.CaptureUntil("old-key-held", x => s.InkShare(x, "GAME_A") > 0.2, seconds: 2))
            Assert.True(s.InkShare(one, "GAME_A") < 0.02, "the old key still holds GAME A");
        display.Xdo("keyup", "1");

        // G held shows the hi-score; let go, a game starts.
        display.Xdo("keydown", "g");
        using (var held = game.CaptureUntil("g-held", x => s.InkShare(x, "GAME_A") > 0.2, seconds: 15))
        {
            Assert.True(s.InkShare(held, "GAME_A") > 0.2, $"GAME A label while G is held: {s.InkShare(held, "GAME_A"):P0} ink");
            Assert.Equal(" 572", s.ReadNumber(held, Readout));
        }
        display.Xdo("keyup", "g");
        using var started = game.CaptureUntil("g-released", x => s.ReadNumber(x, Readout) == "   0", seconds: 15);
        Assert.Equal("   0", s.ReadNumber(started, Readout));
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
