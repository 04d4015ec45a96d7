using Moatrun.Platform;
using Moatrun.Tests.Game;

namespace Moatrun.Tests.Panel;

public class ReadoutGhostTests
{
    private static readonly string[] Readouts = ["Number_H1", "Number_H0", "Colon", "Number_M1", "Number_M0"];

    private static Image ImageOf(GameScene g, string name) => g.Host.Find(name).GetComponent<Image>()!;

    /// <summary>What the eye gets where a readout's picture lies over its ghost.</summary>
    private static float Together(float ghost, float drawn) => 1 - (1 - ghost) * (1 - drawn);

    [Theory]
    [InlineData(false, 1.0f, 0.015f)]
    [InlineData(true, 0.5f, 0.01f)]
    public void Every_readout_has_the_ghost_of_all_its_bars_behind_it_in_both_looks(bool oldLook, float on, float off)
    {
        // 1:24 in the morning: the hour-tens digit is dark, the hour-ones digit shows a lone "1".
        using var g = new GameScene(time: new DateTime(2026, 12, 23, 1, 24, 0), seed: p => p.SetInt("LCD", oldLook ? 1 : 0));
        g.Advance(0.5f);
        Assert.Equal(" 124", g.Digits());
        var ink = SegmentManager.InkTint(g.Pd);
        var roots = g.Host.App.Roots.ToList();
        foreach (var name in Readouts)
        {
            var readout = g.Host.Find(name);
            var ghostObject = g.Host.Find(name + "_Ghost");
            var ghost = ghostObject.GetComponent<Image>()!;
            Assert.Equal(name == "Colon" ? "Image/Lcd/Colon" : "Image/Number/8", ghost.Picture!.Path);
            Assert.Equal(readout.WorldRect, ghostObject.WorldRect);
            Assert.True(roots.IndexOf(ghostObject) < roots.IndexOf(readout), name + ": the ghost must be drawn first");
            Assert.Equal(ink.WithAlpha(off), ghost.Color);
            Assert.Equal(off, ghost.DrawnAlpha, 4);
            Assert.True(ghost.ShadowStrength > 0, name);
        }

        // A lit readout reads at the lit opacity of the look over its ghost; the dark digit leaves only the ghost,
        // not a faint copy of the figure it showed last.
        foreach (var lit in new[] { "Number_H0", "Colon", "Number_M1", "Number_M0" })
            Assert.Equal(on, Together(off, ImageOf(g, lit).DrawnAlpha), 3);
        Assert.False(g.Lit("Number_H1"));
        // (Alone it would be drawn at the ghost's opacity or more; what is left is the last thousandth of its fade
        // and, in the old look, the creation fade's slightly stronger ghost.)
        Assert.InRange(ImageOf(g, "Number_H1").DrawnAlpha, 0f, off * 0.65f);
    }

    [Fact]
    public void A_fading_digit_reads_as_it_would_without_the_ghost()
    {
        using var g = new GameScene(time: new DateTime(2026, 12, 23, 12, 34, 0));
        g.Advance(0.5f);
        // The clock lights its digits again in every frame; hold it so that the fade runs its course alone.
        g.Host.Find("GameManager").GetComponent<GamePlayManager>()!.Enabled = false;
        g.Dp.DispAllNumberCharacter(false, true);
        var digit = ImageOf(g, "Number_M0");
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            g.Host.App.Step(0.015f);
            var alpha = g.Alpha("Number_M0");
            Assert.Equal(alpha, Together(GameManager.DispOffAlphaColor, digit.DrawnAlpha), 4);
            seen.Add(alpha);
        }
        // The afterimage really was caught half-way, not only at its ends.
        Assert.Contains(seen, a => a is > 0.1f and < 0.9f);
    }
}
