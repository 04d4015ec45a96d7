using System.Numerics;
using Moatrun.Platform;
using Moatrun.Tests.Game;
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Panel;

/// <summary>The LCD view of the game scene: what the camera shows, the V key, the stored setting and the edge switches.</summary>
public class LcdViewTests
{
    /// <summary>The printed panel around the LCD, in canvas units (y up), as the faceplate picture draws it.</summary>
    private static readonly Rect PrintedPanel = new(232, 56, 816, 642);

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_stored_setting_decides_what_the_scene_shows_and_V_switches_it_and_stores_it(int? stored, bool lcdAlone)
    {
        using var g = new GameScene(seed: p =>
        {
            if (stored is { } v) p.SetInt(PlayData.LcdViewKey, v);
        });
        g.Step();
        for (var round = 0; round < 3; round++)
        {
            var on = lcdAlone ^ (round % 2 == 1);
            Assert.Equal(on ? PrintedPanel : null, g.Host.App.Camera.View);
            Assert.Equal(on, g.Host.App.Find("LcdEdgeLeft") != null);
            Assert.Equal(on, g.Host.App.Find("LcdEdgeRight") != null);
            if (round > 0) Assert.Equal(on ? 1 : 0, g.Prefs.GetInt(PlayData.LcdViewKey, -1));
            g.Host.PressKey(Key.V);
            g.Step();
        }
    }

    [Fact]
    public void In_the_LCD_view_the_left_and_right_edges_walk_Wrigg_and_in_the_whole_view_they_are_not_there()
    {
        using var g = new GameScene(seed: p => p.SetInt(PlayData.LcdViewKey, 1), lights: LightsContent.Parked);
        g.Step();
        g.StartGame(gameA: true);
        g.Tap("LcdEdgeLeft");
        g.Step();
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        g.Tap("LcdEdgeLeft");
        g.Step();
        Assert.Equal(Segment.Player2, g.Pl.GetPlayerSegment());
        g.Tap("LcdEdgeRight");
        g.Step();
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        // The middle of the LCD is no switch.
        Assert.Null(g.Host.App.ButtonAt(new Vector2(640, 360)));

        // Back to the whole handheld: the same game goes on, and a click where an edge was finds no switch.
        g.Host.PressKey(Key.V);
        g.Step();
        Assert.Null(g.Host.App.Camera.View);
        Assert.Equal(GameStatus.Game_A, g.Gm.GetGameStatus());
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        Assert.Null(g.Host.App.ButtonAt(new Vector2(PrintedPanel.X + 20, 360)));
        Assert.Null(g.Host.App.ButtonAt(new Vector2(PrintedPanel.Right - 20, 360)));
    }

    [Fact]
    public void Another_scene_starts_with_the_whole_canvas_in_view()
    {
        using var g = new GameScene(seed: p => p.SetInt(PlayData.LcdViewKey, 1));
        g.Step();
        Assert.NotNull(g.Host.App.Camera.View);
        g.Host.App.LoadScene("HS_Title");
        g.Step();
        Assert.Equal("HS_Title", g.Host.SceneName);
        Assert.Null(g.Host.App.Camera.View);
    }
}
