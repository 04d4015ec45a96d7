/*
 * Drives the handheld's game scene through its keys and switches and checks which of them act in
 * each state: clock, record display, play, miss and game over. Each test builds its own scene,
 * presses keys through the host or calls the game manager directly, steps frames, and reads the
 * status, lit segments, player position and sounds started. Input needs a frame to show its
 * effect, so most checks come after a step.
 */
using static Moatrun.DisplayManager;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

public class GameKeyTests
{
    /// <summary>
    /// Records are stored under the key plus the character number, here 2, so the scene must be
    /// started with that same character to show them. The play count is set because records are
    /// read only when this is not the first start.
    /// </summary>
    private static void SeedRecords(Moatrun.Platform.MemoryPreferences p)
    {
        p.SetInt(PlayData.PlayCountkey, 4);
        p.SetInt(PlayData.ResultGameAKey + "2", 123);
        p.SetInt(PlayData.ResultGameBKey + "2", 456);
    }

    /// <summary>
    /// Each row gives the key, the status while it is held and after release, the label that lights
    /// and the one that stays dark, the record as displayed, and the left light's number.
    /// </summary>
    [Theory]
    [InlineData("GameAKey", GameStatus.Game_A_HiScore, GameStatus.Game_A, "GAME_A", "GAME_B", " 123", 10)]
    [InlineData("GameBKey", GameStatus.Game_B_HiScore, GameStatus.Game_B, "GAME_B", "GAME_A", " 456", 7)]
    public void Holding_a_game_key_shows_the_record_and_letting_go_starts_that_game(
        string key, GameStatus hold, GameStatus game, string label, string otherLabel, string record, int leftLightStart)
    {
        using var g = new GameScene(character: 2, seed: SeedRecords);
        g.Step();
        g.Host.PointerDown(key);
        // Three seconds of holding show that the record stays up as long as the key is down and
        // that no game starts by itself.
        g.Advance(3f);
        Assert.Equal(hold, g.Gm.GetGameStatus());
        // The display has four places padded with blanks on the left, so 123 reads " 123" and the
        // zero score after release reads "   0".
        Assert.Equal(record, g.Digits());
        Assert.True(g.Lit(label));
        Assert.False(g.Lit(otherLabel));
        // Light 1 stands at 10 for game A and 7 for game B, while light 0 is at 6 for both.
        Assert.Equal(leftLightStart, g.En.GetLightNum(1));
        Assert.Equal(6, g.En.GetLightNum(0));
        Assert.False(g.Lit(Segment.Player0));

        g.Host.PointerUp(key);
        // Letting go is what starts the game; one frame later the score is 0 and all three lives
        // are there.
        g.Step();
        Assert.Equal(game, g.Gm.GetGameStatus());
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        Assert.Equal("   0", g.Digits());
        Assert.True(g.Lit(label));
        Assert.False(g.Lit("Miss0") || g.Lit("MissText"));
        Assert.Equal(3, g.Gm.GetPlayerNum());
    }

    [Fact]
    public void At_the_start_of_game_A_exactly_the_gate_and_both_beams_show()
    {
        using var g = new GameScene();
        g.Step();
        g.StartGame(gameA: true);
        var unlit = new List<Segment>();
        for (var s = Segment.Player0; s <= Segment.Light10; s++)
            if (!g.Lit(s)) unlit.Add(s);
        Segment[] expected = [Segment.Player0, Segment.Player7, Segment.Spot6, Segment.Spot8, Segment.Light6_1, Segment.Light6_2, Segment.Light6_3, Segment.Light10];
        // The loop collects segments in ascending enum order, so the expected ones are sorted the
        // same way. Comparing whole lists makes one segment too many fail as surely as one
        // missing.
        Assert.Equal(expected.OrderBy(x => x), unlit);
        Assert.False(g.Lit("Hashigo0") || g.Lit("Colon") || g.Lit("AM") || g.Lit("PM") || g.Lit("Onpu0") || g.Lit("AlarmChar"));
    }

    [Fact]
    public void During_a_running_game_the_game_time_and_coin_keys_do_nothing_and_after_game_over_they_work()
    {
        using var g = new GameScene(lights: LightsContent.Parked);
        g.Step();
        g.StartGame(gameA: true);
        g.Move(ButtonStatus.Left, 3);
        // Counted after the moves, so that the check below sees only sounds caused by the four
        // keys.
        var hits = g.SoundCount("hit");
        foreach (var key in new[] { "GameAKey", "GameBKey", "TimeKey", "CoinButton" })
        {
            g.Tap(key);
            g.Step();
        }
        Assert.Equal(GameStatus.Game_A, g.Gm.GetGameStatus());
        Assert.Equal(Segment.Player3, g.Pl.GetPlayerSegment());
        Assert.Equal(hits, g.SoundCount("hit"));

        // A game has three lives and each Z press costs one. The 1.5 s after each press lets the
        // miss blink end, so the next press falls in play again.
        for (var i = 0; i < 3; i++)
        {
            g.Host.PressKey(Moatrun.Platform.Key.Z);
            g.Advance(1.5f);
        }
        Assert.Equal(PlayStatus.GameOver, g.Gm.PlayStatus);
        g.Tap("CoinButton");
        g.Step();
        // The coin key that was silent during play now sounds exactly once more, which shows that
        // it was blocked by the running game and not broken.
        Assert.Equal(hits + 1, g.SoundCount("hit"));
        g.Tap("TimeKey");
        g.Step();
        Assert.Equal(GameStatus.Time, g.Gm.GetGameStatus());
        g.StartGame(gameA: false);
        Assert.Equal(GameStatus.Game_B, g.Gm.GetGameStatus());
    }

    [Fact]
    public void A_movement_switch_held_down_moves_one_square_and_does_nothing_outside_play()
    {
        using var g = new GameScene(lights: LightsContent.Parked);
        g.Step();
        // Pressed on the clock, before any game, the switch must not move the player.
        g.Host.PointerDown("LeftSwitch");
        g.Step();
        Assert.Equal(Segment.Player0, g.Pl.GetPlayerSegment());
        g.Host.PointerUp("LeftSwitch");

        g.StartGame(gameA: true);
        g.Host.PointerDown("LeftSwitch");
        g.Advance(1f);
        // A second press without a release between them stands for a switch still held. After a
        // full second and this repeat the player has gone only from square 0 to square 1.
        g.Host.PointerDown("LeftSwitch");
        g.Step();
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
        g.Host.PointerUp("LeftSwitch");

        // In the miss blink the switches are dead.
        g.Host.PressKey(Moatrun.Platform.Key.Z);
        g.Step();
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        // Both ways of moving are tried in the blink, the switch and the keyboard's Left key, and
        // the player must still be on square 1.
        g.Move(ButtonStatus.Left);
        g.Host.PressKey(Moatrun.Platform.Key.Left);
        g.Step();
        Assert.Equal(Segment.Player1, g.Pl.GetPlayerSegment());
    }

    [Fact]
    public void The_Z_key_costs_a_life_in_play_and_nothing_on_the_clock()
    {
        using var g = new GameScene();
        g.Step();
        g.Host.PressKey(Moatrun.Platform.Key.Z);
        g.Step();
        Assert.Equal(GameStatus.Time, g.Gm.GetGameStatus());
        // On the clock the press must leave no trace at all: no change of status and no miss
        // sound. The same key in play takes the lives from 3 to 2 and sounds once.
        Assert.Equal(0, g.SoundCount("miss"));
        g.StartGame(gameA: true);
        g.Host.PressKey(Moatrun.Platform.Key.Z);
        g.Step();
        Assert.Equal(PlayStatus.Miss, g.Gm.PlayStatus);
        Assert.Equal(2, g.Gm.GetPlayerNum());
        Assert.Equal(1, g.SoundCount("miss"));
    }

    /// <summary>
    /// The last row casts a bare number, which C# allows without checking that the enum has such a
    /// member, so the handlers can receive values they have no case for.
    /// </summary>
    [Theory]
    [InlineData(ButtonStatus.Jump)]
    [InlineData(ButtonStatus.Rec)]
    [InlineData(ButtonStatus.Rank)]
    [InlineData((ButtonStatus)99)]
    public void Unhandled_button_identities_change_nothing(ButtonStatus b)
    {
        using var g = new GameScene();
        g.Step();
        // Short and long presses are both sent on the clock and again in play, as the two states
        // could treat a button differently.
        g.Gm.PushButton(b);
        g.Gm.PushLongButton(b);
        g.StartGame(gameA: true);
        g.Gm.PushButton(b);
        g.Gm.PushLongButton(b);
        g.Step();
        Assert.Equal(GameStatus.Game_A, g.Gm.GetGameStatus());
        Assert.Equal(PlayStatus.Play, g.Gm.PlayStatus);
        Assert.Equal(Segment.Player0, g.Pl.GetPlayerSegment());
    }

    [Fact]
    public void Music_plays_with_a_game_only_when_it_is_switched_on()
    {
        // The inner block disposes the first scene before the second starts, so the two apps are
        // never alive together.
        using (var off = new GameScene())
        {
            off.StartGame(gameA: true);
            Assert.Equal(0, off.SoundCount("Acoustic_Dub"));
        }
        using var on = new GameScene(seed: p => p.SetInt(PlayData.BgmKey, 1));
        on.StartGame(gameA: true);
        Assert.Equal(1, on.SoundCount("Acoustic_Dub"));
        Assert.True(AudioManager.GetInstance(on.Host.App)!.BgmChannel!.IsPlaying);
        // The ACL switch is pressed with the game's music playing and has to silence it.
        on.Tap("AclSwitch");
        Assert.False(AudioManager.GetInstance(on.Host.App)!.BgmChannel!.IsPlaying);
    }
}
