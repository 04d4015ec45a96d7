/*
 * Builds the game scene, runs it for one second and checks that it is still showing the time.
 */
namespace Moatrun.Tests.Game;

public class SmokeTests
{
    [Fact]
    public void Scene_loads_and_runs_a_second()
    {
        using var g = new GameScene();
        g.Advance(1f);
        Assert.Equal(GameManager.GameStatus.Time, g.Gm.GetGameStatus());
    }
}
