/*
 * Drives the title scene headlessly and checks choosing one of seven characters, by icon or by
 * arrow, and the window that holds the icons. Each test builds its own TitleScene, steps it,
 * clicks objects by name, then reads texts, colours, positions and started sounds. Expected names,
 * pictures and rules come from ShippedTables, so those checks follow the shipped data. Sound
 * checks take a mark before a click and read only what started after it. The window test hands its
 * two moves to Follow, which must start right after the click because it times the move from its
 * own first line.
 */
using Moatrun.Tests.Data;

namespace Moatrun.Tests.Frontend;

public class CharacterSelectionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Choosing_a_character_shows_it_in_every_place_with_its_own_records(int number)
    {
        // The name, the picture and the rule line are the character table's.
        var name = ShippedTables.Name(number);
        var picture = (string)ShippedTables.Character(number)["pictureFolder"]!;
        var rule = ShippedTables.Rule(number, japanese: false);
        using var t = new TitleScene(seed: p =>
        {
            // Every record gets a different value, so a wrong index or a swapped game shows:
            // character 3 must read 103 for game A and 203 for game B.
            for (var c = 0; c < 7; c++)
            {
                p.SetInt(PlayData.ResultGameAKey + c, 100 + c);
                p.SetInt(PlayData.ResultGameBKey + c, 200 + c);
            }
        });
        t.Step();
        // Twice: the second press of the chosen character repeats everything, the sound included.
        for (var press = 0; press < 2; press++)
        {
            var mark = t.SoundMark;
            t.Host.Click("Char" + number);
            Assert.Equal(["obj@0.8"], t.SoundsSince(mark));
            Assert.Equal(number, t.Pd.GetSelectCharacterNum());
            // All seven icons are checked, so a press that lights the new icon without dimming the
            // old one fails.
            for (var i = 0; i < 7; i++)
                Assert.Equal(i == number ? CharButton.SelectedColor : CharButton.UnselectedColor, t.ImageOf("Char" + i).Color);
            Assert.Equal(name, t.TextOf("RuleTitle/Text"));
            Assert.Equal(name, t.TextOf("CharButton/CharText"));
            Assert.Equal(picture, t.ImageOf("CharButton/CharImage").Picture!.Path);
            Assert.Equal(rule, t.TextOf("RuleText"));
            Assert.Equal(rule, t.TextOf("CharacterWindow/CharMessage"));
            Assert.Equal($"GAME A\t:\t{100 + number}\nGAME B\t:\t{200 + number}", t.TextOf("HiScoreText"));
            // Character 6 alone brings up the rank button; for 0 to 5 it must be inactive.
            Assert.Equal(number == 6, t.Active("RankButton"));
            // Every tile of the window carries its own character's two records, whoever is chosen.
            for (var c = 0; c < 7; c++)
                Assert.Equal($"A {100 + c}  ·  B {200 + c}", t.TextOf($"Char{c}Records"));
        }
    }

    [Fact]
    public void The_arrows_step_round_the_roster_as_presses_on_the_icons_and_not_while_the_title_is_leaving()
    {
        using var t = new TitleScene();
        t.Step();
        // One mark covers all three arrow presses. The selection wraps both ways: back from 0 to
        // 6, then forward to 0 and 1.
        var mark = t.SoundMark;
        t.Host.Click("PrevCharacter");
        Assert.Equal(6, t.Pd.GetSelectCharacterNum());
        Assert.True(t.Active("RankButton"));
        t.Host.Click("NextCharacter");
        t.Host.Click("NextCharacter");
        Assert.Equal(1, t.Pd.GetSelectCharacterNum());
        Assert.Equal("Tsuno", t.TextOf("CharButton/CharText"));
        Assert.Equal(["obj@0.8", "obj@0.8", "obj@0.8"], t.SoundsSince(mark));

        // The play press sets the title leaving, so the arrow after it must leave the selection at
        // 1.
        t.Host.Click("PlayButton");
        t.Host.Click("NextCharacter");
        Assert.Equal(1, t.Pd.GetSelectCharacterNum());
    }

    [Fact]
    public void In_Japanese_the_window_and_the_rule_line_read_in_Japanese()
    {
        using var t = new TitleScene("ja");
        t.Step();
        t.Host.Click("Char3");
        Assert.Equal("キャラクタの選択", t.TextOf("CharacterWindow/Popup/BarTitle"));
        Assert.Equal(ShippedTables.Rule(3, japanese: true), t.TextOf("RuleText"));
        Assert.Equal(ShippedTables.Rule(3, japanese: true), t.TextOf("CharacterWindow/CharMessage"));
    }

    [Fact]
    public void The_window_slides_up_with_an_exponential_ease_and_back_down_with_a_quartic_one()
    {
        using var t = new TitleScene();
        t.Advance(0.5f);
        Assert.Equal(GameTitleManager.CharacterWindowClosedY, t.Y("CharacterWindow"));

        var mark = t.SoundMark;
        t.Host.Click("CharButton");
        Assert.Equal(["card-turn-over1@1"], t.SoundsSince(mark));
        // The formula alone stops at 1 - 2^-10 of the way, about 0.49 short over 500 units and
        // beyond Follow's 0.05 tolerance, so k = 1 is taken as exactly 1.
        Follow(t, from: -500, to: 0, k => k >= 1 ? 1 : 1 - Math.Pow(2, -10 * k));
        // The move ends exactly where the window stands open, not a hair short of it.
        Assert.Equal(GameTitleManager.CharacterWindowOpenY, t.Y("CharacterWindow"));

        // Open, it takes the presses over everything it covers: the menu and the character button beneath.
        foreach (var under in new[] { "PlayButton", "ManualButton", "BackButton", "CharButton" })
        {
            var r = t.Host.Find(under).WorldRect;
            var hit = t.Host.App.ButtonAt(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            Assert.NotNull(hit);
            Assert.Equal("Popup", hit.GameObject.Name);
        }

        // Pressed again while open: the sound, and the window stays where it is.
        mark = t.SoundMark;
        t.Host.Click("CharButton");
        t.Advance(0.3f);
        Assert.Equal(["card-turn-over1@1"], t.SoundsSince(mark));
        Assert.Equal(GameTitleManager.CharacterWindowOpenY, t.Y("CharacterWindow"));

        mark = t.SoundMark;
        var open = t.Y("CharacterWindow");
        t.Host.Click("CloseButton");
        Assert.Equal(["card-turn-over1@1"], t.SoundsSince(mark));
        // This curve needs no special end: at k = 1 it is exactly 1. Halfway it has covered 0.9375
        // of the distance.
        Follow(t, from: open, to: -500, k => 1 - Math.Pow(1 - k, 4));
        Assert.Equal(GameTitleManager.CharacterWindowClosedY, t.Y("CharacterWindow"));
    }

    /// <summary>Steps through a move of the window, checking its height against the curve at every frame.</summary>
    private static void Follow(TitleScene t, float from, float to, Func<double, double> curve)
    {
        // Read before the first step, so the first frame checked already counts its own time as
        // part of the move.
        var t0 = t.Host.App.Time;
        for (var frame = 0; frame < 20; frame++)
        {
            t.Step();
            // Capped at 1, so frames after the end of the move must find the window resting on its
            // target.
            var k = Math.Min(1, (t.Host.App.Time - t0) / GameTitleManager.CharacterWindowMoveTime);
            var want = from + (to - from) * curve(k);
            Assert.True(Math.Abs(t.Y("CharacterWindow") - want) < 0.05, $"at {k:0.00} of the move: {t.Y("CharacterWindow")}, want {want}");
        }
    }
}
