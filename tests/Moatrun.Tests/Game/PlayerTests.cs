/*
 * Follows the player from the gate to the wall: waiting at the gate, building the ladder by
 * pushing, climbing over and starting the next stage. Most tests park the lights so that no beam
 * interferes, and the ladder tests begin from AtTheWall, which walks to square 7. Waits are
 * bracketed by one check just before and one just after the moment, and sounds are counted as
 * differences because the walk may already have made some.
 */
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class PlayerTests
{
    /// <summary>
    /// Returns a running game A with the player on square 7 and no piece placed. The caller owns
    /// the scene and has to dispose it.
    /// </summary>
    private static GameScene AtTheWall(int character)
    {
        var g = new GameScene(character: character, lights: LightsContent.Parked);
        g.Step();
        g.StartGame(gameA: true);
        g.WalkToWall();
        Assert.Equal(Segment.Player7, g.Pl.GetPlayerSegment());
        return g;
    }

    [Theory]
    [InlineData(0, 3, 2)]
    [InlineData(2, 3, 4)]
    [InlineData(4, 2, 2)]
    public void The_ladder_takes_three_pieces_of_so_many_pushes_each_worth_so_many_points(int character, int pushesPerPiece, int pointsPerPiece)
    {
        using var g = AtTheWall(character);
        var gots = g.SoundCount("got");
        for (var piece = 1; piece <= 3; piece++)
        {
            // Stops one push short of the piece to show that it is placed by the last push and not
            // earlier. For character 0 that is pushes 3, 6 and 9, bringing the score to 2, 4 and
            // 6.
            g.PushAtWall(pushesPerPiece - 1);
            Assert.Equal(piece - 1, g.Pl.GetHashigoCount());
            g.PushAtWall(1);
            Assert.Equal(piece, g.Pl.GetHashigoCount());
            Assert.Equal(piece * pointsPerPiece, g.Sm.GetScoreNum());
            // Relies on the three Hashigo members having consecutive values. Pieces appear in
            // order, so after piece 2 cells 0 and 1 are lit and 2 is dark.
            for (var i = 0; i < 3; i++) Assert.Equal(i < piece, g.Lit((Segment)((int)Segment.Hashigo0 + i)));
        }
        Assert.Equal(gots + 3 * pushesPerPiece, g.SoundCount("got"));
        Assert.Equal(Segment.Player7, g.Pl.GetPlayerSegment());
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);

        // One more push climbs over.
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(PlayStatus.Clear, g.Gm.PlayStatus);
        // Unlit means the figure now shows on square 8, and the lit Player7 that it has left the
        // wall.
        Assert.False(g.Lit(Segment.Player8));
        Assert.True(g.Lit(Segment.Player7));
    }

    [Fact]
    public void Pushes_closer_than_the_ladder_time_count_once_but_the_climb_is_never_held_back()
    {
        using var g = AtTheWall(0);
        var gots = g.SoundCount("got");
        // Three taps in consecutive frames fall within the 0.14 s ladder time, so only the first
        // sounds and counts, leaving 2 of the 3 pushes for the piece.
        for (var i = 0; i < 3; i++)
        {
            g.Tap("LeftSwitch");
            g.Step();
        }
        Assert.Equal(gots + 1, g.SoundCount("got"));
        Assert.Equal(2, g.Pl.GetHashigoSetCountLeft());

        // Waits out the ladder time, so that the next push counts. With the one already counted, 7
        // and 1 more make the nine pushes for three pieces.
        g.Advance(0.2f);
        g.PushAtWall(7);
        g.Tap("LeftSwitch");
        g.Step();
        Assert.Equal(3, g.Pl.GetHashigoCount());
        g.Tap("LeftSwitch"); // within 0.14 s of the last counted push
        g.Step();
        Assert.Equal(PlayStatus.Clear, g.Gm.PlayStatus);
    }

    [Fact]
    public void A_stage_clear_scores_ten_waits_and_opens_a_new_stage()
    {
        using var g = AtTheWall(0);
        g.PushAtWall(9);
        g.Tap("LeftSwitch");
        g.Step();
        // Three pieces at 2 points give 6, and the clear adds 10.
        Assert.Equal(16, g.Sm.GetScoreNum());
        Assert.Equal("  16", g.Digits());
        Assert.Equal(1, g.SoundCount("pipi"));
        // The clear has to last through 0.75 s and be over by 0.85 s.
        g.Advance(0.75f);
        Assert.Equal(PlayStatus.Clear, g.Gm.PlayStatus);
        g.Advance(0.1f);
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        Assert.Equal(Segment.Player0, g.Pl.GetPlayerSegment());
        Assert.Equal(0, g.Pl.GetHashigoCount());
        // The figure shows at the gate (Player0 unlit) and has left square 8 (Player8 lit). The
        // ladder is taken down, and a clear costs no chance.
        Assert.False(g.Lit(Segment.Player0));
        Assert.True(g.Lit(Segment.Player8));
        Assert.False(g.Lit(Segment.Hashigo0));
        Assert.Equal(3, g.Gm.GetPlayerNum());
    }

    [Fact]
    public void Wrigg_is_nudged_off_the_gate_after_five_seconds_and_cannot_walk_back()
    {
        using var g = new GameScene(lights: LightsContent.Parked);
        g.Step();
        g.StartGame(gameA: true);
        // The nudge falls between 4.9 and 5.05 s after the start, with no key pressed.
        g.Advance(4.9f);
        Assert.Equal(Segment.Player0, g.Pl.GetPlayerSegment());
        g.Advance(0.15f);
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        var objs = g.SoundCount("obj");
        // The refused step is silent too: an "obj" sound would tell the player that something had
        // moved.
        g.Move(ButtonStatus.Right);
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        Assert.Equal(objs, g.SoundCount("obj"));
        // Going right is possible in general, here from square 2 back to 1; only the gate itself
        // stays closed.
        g.Move(ButtonStatus.Left);
        g.Move(ButtonStatus.Right);
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
    }

    [Fact]
    public void A_nudge_into_a_lit_square_is_a_miss()
    {
        // The right light stands on square 1 the nudge leads to.
        using var g = new GameScene(lights: (new LightPlan(1), new LightPlan(8)));
        g.Step();
        g.StartGame(gameA: true);
        g.Advance(5.05f);
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
    }
}
