/*
 * Plays 216,000 frames per character with random input and, after each frame, compares the game
 * with a small model kept in the test: the best score per mode and the previous frame's status,
 * phase and score. Input is applied first, then one step is run, then the rules are checked, and
 * the previous values are replaced last. The same seed feeds the test's own choices and the game's
 * random source, so a failing frame can be reached again. Final checks compare the stored records
 * and make sure enough games were played.
 */
using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun.Tests.Game;

/// <summary>
/// A seeded random player on every switch and key, for hours of game time, with the rules checked each frame; in a
/// build without the title, so that MENU brings back the clock instead of leaving the game.
/// </summary>
public class MonkeyTests(NoTitleContent noTitle) : IClassFixture<NoTitleContent>
{
    /// <summary>
    /// Repeated names act as weights: left is 5 - 2 = 3 of the 8 entries and right 2, so the player
    /// drifts towards the wall rather than wandering about the gate.
    /// </summary>
    private static readonly string[] Taps = ["LeftSwitch", "RightSwitch", "LeftSwitch", "RightSwitch", "LeftSwitch", "AclSwitch", "MenuSwitch", "CoinButton"];
    private static readonly string[] Keys = ["GameAKey", "GameBKey", "TimeKey"];

    [Theory]
    [InlineData(0, 11)]
    [InlineData(1, 12)]
    [InlineData(2, 13)]
    [InlineData(3, 14)]
    [InlineData(4, 15)]
    [InlineData(5, 16)]
    [InlineData(6, 17)]
    public void Random_presses_for_an_hour_of_play_keep_every_rule(int character, int seed)
    {
        // The sequence of draws is the test case. Adding, removing or reordering a call to rnd
        // changes the whole run that follows for every seed.
        var rnd = new Random(seed);
        using var g = new GameScene(character: character, random: new SeededRandom(seed), contentRoot: noTitle.Root);
        var best = new Dictionary<bool, int> { [true] = 0, [false] = 0 };
        // Remembers which keys are down, so that each pick of a key alternates between press and
        // release and a key can stay held across many frames.
        var held = new bool[Keys.Length];
        var prevStatus = g.Gm.GetGameStatus();
        var prevPhase = g.Gm.PlayStatus;
        var prevScore = 0;
        var games = 0;
        var gameOvers = 0;
        const int frames = 60 * 60 * 60;
        for (var f = 0; f < frames; f++)
        {
            var roll = rnd.Next(1000);
            // Nineteen of twenty MENU and ACL picks become a left press, as either would break off
            // play too often. What remains is 0.04 * 2/8 * 1/20 = 0.0005 a frame, about 108
            // presses in a run. The draw from 20 is made for those two switches only.
            if (roll < 40) g.Tap(Taps[rnd.Next(Taps.Length)] is var t && t is "MenuSwitch" or "AclSwitch" && rnd.Next(20) != 0 ? "LeftSwitch" : t);
            else if (roll < 48)
            {
                var k = rnd.Next(Keys.Length);
                if (held[k]) g.Host.PointerUp(Keys[k]);
                else g.Host.PointerDown(Keys[k]);
                held[k] = !held[k];
            }
            else if (roll < 52) g.Host.PressKey(rnd.Next(3) switch { 0 => Key.Left, 1 => Key.Right, _ => Key.Z });
            else if (roll < 54)
            {
                var ad = g.Host.Adverts!.Last!;
                switch (rnd.Next(3))
                {
                    // The three advert events come in any order, so a reward or a close may arrive
                    // with no load or show before it, and in the middle of a game.
                    case 0: ad.CompleteLoad(); break;
                    case 1: ad.Reward("coin", rnd.Next(1, 4)); break;
                    default: ad.Close(); break;
                }
            }
            g.Step();

            var gm = g.Gm;
            var score = g.Sm.GetScoreNum();
            Assert.InRange(score, 0, 999);
            Assert.InRange(gm.GetPlayerNum(), 0, 3);
            Assert.True(g.Host.App.RunningSequenceCount(gm) <= 1, $"frame {f}: more than one sequence");
            Assert.InRange(g.Pd.GetPlayerCoin(), 0, 99);
            var running = IsInGame(gm.GetGameStatus()) && gm.PlayStatus != PlayStatus.GameOver;
            var wasRunning = IsInGame(prevStatus) && prevPhase != PlayStatus.GameOver;
            // A score may drop when a new game begins or the mode changes, so it is compared only
            // when both frames belong to running play in the same mode.
            if (running && wasRunning && gm.GetGameStatus() == prevStatus) Assert.True(score >= prevScore, $"frame {f}: score fell from {prevScore} to {score}");
            if (running && !wasRunning) games++;
            // Takes only the frame in which game over first appears. A game broken off by MENU or
            // ACL never reaches this, so its score must not become a record.
            if (IsInGame(gm.GetGameStatus()) && gm.PlayStatus == PlayStatus.GameOver && prevPhase != PlayStatus.GameOver)
            {
                gameOvers++;
                var modeA = gm.GetGameStatus() == GameStatus.Game_A;
                best[modeA] = Math.Max(best[modeA], score);
            }
            // Checked in every frame, so a record must be in place in the same frame that game
            // over appears, and must not move at any other time.
            Assert.Equal(best[true], g.Pd.GetHiscore(true));
            Assert.Equal(best[false], g.Pd.GetHiscore(false));
            prevStatus = gm.GetGameStatus();
            prevPhase = gm.PlayStatus;
            prevScore = score;
        }
        // The records are kept per mode and per character. A fallback of 0 agrees with a best of
        // 0, where nothing need have been written.
        Assert.Equal(best[true], g.Prefs.GetInt(PlayData.ResultGameAKey + character, 0));
        Assert.Equal(best[false], g.Prefs.GetInt(PlayData.ResultGameBKey + character, 0));
        Assert.Equal("Moatrun", g.Host.SceneName);
        // The monkey must actually have played, or the checks above prove little.
        Assert.True(games > 20, $"only {games} games");
        Assert.True(gameOvers > 5, $"only {gameOvers} game overs");
    }
}
