using Moatrun.Platform;
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

/// <summary>The game's time stands still behind the quit question, and goes on from where it was.</summary>
public class TimeStandsTests
{
    private static (int, float, int, float, bool, bool) Lights(GameScene g)
        => (g.En.GetLightNum(0), g.En.GetLightTimeLeft(0), g.En.GetLightNum(1), g.En.GetLightTimeLeft(1),
            g.Lit(Segment.Light1), g.Lit(Segment.Player1));

    [Fact]
    public void Behind_the_quit_question_no_life_is_lost_and_the_lights_stay_where_they_were()
    {
        // The right light comes down to Wrigg's square a quarter of a second after the question opens, unless time
        // stands; the left one goes up from 8 half a second after it. Three frames of play come before the question.
        const float beforeQuestion = 3 * GameScene.Dt;
        using var g = new GameScene(lights: (new LightPlan(2, Factor: LightPlan.StepsAfter(0.25f + beforeQuestion)),
            new LightPlan(8, Down: false, Factor: LightPlan.StepsAfter(0.5f + beforeQuestion))));
        g.Step();
        g.StartGame(gameA: true);
        g.Move(ButtonStatus.Left);
        g.Host.PressKey(Key.Escape);
        g.Step();
        Assert.True(g.Host.Dialog.IsOpen);
        var lights = Lights(g);
        var gameTime = g.Host.App.Time;
        var deviceTime = g.Clock.Now;
        g.Advance(3f);

        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        Assert.Equal(3, g.Gm.GetPlayerNum());
        Assert.Equal(lights, Lights(g));
        // The game's time stood; the device clock, which the clock readout shows, kept the real time.
        Assert.Equal(gameTime, g.Host.App.Time);
        Assert.True(g.Clock.Now - deviceTime >= TimeSpan.FromSeconds(3));

        g.Host.Dialog.Answer(false);
        g.Advance(0.1f);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        g.Advance(0.2f);
        // The quarter second ran on from where it stood: the beam comes round and finds Wrigg.
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        Assert.Equal(1, g.En.GetLightNum(0));
    }

    [Fact]
    public void A_timed_sequence_takes_no_step_while_the_question_is_open()
    {
        using var g = new GameScene();
        g.Step();
        var owner = g.Host.Find("GameManager").GetComponent<GamePlayManager>()!;
        var steps = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0);
            }
        }
        owner.StartSequence(Count());
        g.Step();
        var before = steps;
        Assert.True(before >= 2);

        g.Host.App.Services.Dialog.Show("?", "Yes", "No", "Close", _ => { });
        g.Advance(1f);
        Assert.Equal(before, steps);

        g.Host.Dialog.Answer(false);
        g.Step();
        Assert.Equal(before + 1, steps);
    }
}
