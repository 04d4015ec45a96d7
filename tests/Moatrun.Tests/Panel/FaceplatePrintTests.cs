/*
 * Checks the key and pad hints beside the switches, both their wording and their place on the
 * case. The wording is compared with the shortcut and pad button that each switch's Button really
 * has. For the place, the rings and the badge are read out of the faceplate SVG and turned into
 * canvas units with y up, the same space as the objects' WorldRect. Every hint is found as a child
 * of its switch, named after it with "Hint" added.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Moatrun.Platform;
using Moatrun.Tests.Game;

namespace Moatrun.Tests.Panel;

public class FaceplatePrintTests
{
    private static readonly string[] Switches =
        ["LeftSwitch", "RightSwitch", "GameAKey", "GameBKey", "TimeKey", "AclSwitch", "MenuSwitch", "CoinButton"];

    // How a pad button is printed: the face buttons by the letters most pads carry.
    private static readonly Dictionary<PadButton, string> PadLabels = new()
    {
        [PadButton.DpadLeft] = "◀",
        [PadButton.DpadRight] = "▶",
        [PadButton.DpadUp] = "▲",
        [PadButton.DpadDown] = "▼",
        [PadButton.FaceDown] = "A",
        [PadButton.FaceRight] = "B",
        [PadButton.FaceLeft] = "X",
        [PadButton.FaceUp] = "Y",
        [PadButton.LeftShoulder] = "L1",
        [PadButton.RightShoulder] = "R1",
        [PadButton.LeftTrigger] = "L2",
        [PadButton.RightTrigger] = "R2",
        [PadButton.Back] = "Back",
        [PadButton.Start] = "Start",
    };

    /// <summary>
    /// Digit keys are printed as the bare digit, D1 as "1", by their distance from D0; other keys
    /// by their enum name.
    /// </summary>
    private static string KeyLabel(Key k) => k is >= Key.D0 and <= Key.D9 ? ((int)(k - Key.D0)).ToString() : k.ToString();

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    [Fact]
    public void Every_hint_names_the_key_and_pad_button_its_switch_answers_to()
    {
        using var g = new GameScene();
        foreach (var name in Switches)
        {
            var button = g.Host.Find(name).GetComponent<Button>()!;
            var hint = g.Host.Find(name + "/" + name + "Hint").GetComponent<Text>()!;
            // LeftSwitch, for example, with key A and DpadLeft, must read "A · pad ◀".
            Assert.Equal($"{KeyLabel(button.Shortcut)} · pad {PadLabels[button.GamepadButton]}", hint.Value);
        }
    }

    /// <summary>The outlines printed on the case: rings round the movement switches, the model badge.</summary>
    private static (List<(Vector2 Centre, float Radius, float Stroke)> Rings, List<Rect> Boxes) PrintedOutlines()
    {
        var svg = File.ReadAllText(Path.Combine(ContentStore.DefaultRoot, "Image", "Handheld", "Faceplate.svg"));
        // The word boundary keeps "x" from matching inside "rx". A missing attribute gives an
        // empty string, which float.Parse rejects, so the test fails instead of reading a zero.
        float F(Match m, string attr) => float.Parse(Regex.Match(m.Value, $@"\b{attr}=""([-0-9.]+)""").Groups[1].Value, CultureInfo.InvariantCulture);
        // The faceplate picture covers the canvas, in canvas units from its top-left corner, y down.
        var rings = Regex.Matches(svg, @"<circle[^>]*fill=""none""[^>]*/>")
            .Select(m => (new Vector2(F(m, "cx"), 720 - F(m, "cy")), F(m, "r"), F(m, "stroke-width"))).ToList();
        // The lookaheads accept the attributes in either order and pass over rectangles without an
        // x. SVG gives the top edge from above, Rect the bottom edge from below: y 600 with height
        // 40 becomes 720 - 600 - 40 = 80.
        var boxes = Regex.Matches(svg, @"<rect(?=[^>]*fill=""none"")(?=[^>]*\bx=)[^>]*/>")
            .Select(m => new Rect(F(m, "x"), 720 - F(m, "y") - F(m, "height"), F(m, "width"), F(m, "height")))
            .Where(r => r.Width < 200).ToList(); // the case's own edge and the panel's are not print beside switches
        return (rings, boxes);
    }

    /// <summary>
    /// The ring is a band of the stroke's width around the radius. It is crossed when the
    /// rectangle's nearest point lies within the outer edge and its farthest corner reaches the
    /// inner edge. With radius 50 and stroke 4 the band is 48 to 52, so a rectangle wholly within
    /// 40 of the centre is clear.
    /// </summary>
    private static bool CrossesRing(Rect r, Vector2 c, float radius, float stroke)
    {
        var nearest = new Vector2(Math.Clamp(c.X, r.X, r.Right), Math.Clamp(c.Y, r.Y, r.Top));
        var far = new Vector2(Math.Max(Math.Abs(r.X - c.X), Math.Abs(r.Right - c.X)), Math.Max(Math.Abs(r.Y - c.Y), Math.Abs(r.Top - c.Y)));
        return Vector2.Distance(nearest, c) <= radius + stroke / 2 && far.Length() >= radius - stroke / 2;
    }

    [Fact]
    public void Hints_stay_on_the_case_clear_of_the_switches_and_of_the_print_around_them()
    {
        using var g = new GameScene();
        // The printed panel around the LCD window spans these canvas x (the faceplate picture's panel).
        const float panelLeft = 232, panelRight = 1048;
        var (rings, boxes) = PrintedOutlines();
        // If the patterns found nothing, the loops below would pass without checking anything, so
        // the counts are fixed first.
        Assert.Equal(2, rings.Count);
        Assert.Single(boxes);
        var switchRects = Switches.Select(n => (n, g.Host.Find(n).WorldRect)).ToList();
        var hints = Switches.Select(n => (n, g.Host.Find(n + "/" + n + "Hint").WorldRect)).ToList();
        foreach (var (name, r) in hints)
        {
            // A hint must lie wholly to one side of the panel; touching its edge is allowed.
            Assert.True(r.Right <= panelLeft || r.X >= panelRight, $"{name}'s hint reaches onto the LCD panel");
            Assert.True(r.Y >= 0 && r.Top <= 720, $"{name}'s hint leaves the case");
            foreach (var (other, s) in switchRects)
                Assert.False(Overlap(r, s), $"{name}'s hint lies on {other}");
            // Each hint meets itself in this list and would overlap, so its own name is let
            // through.
            foreach (var (other, h) in hints)
                Assert.True(other == name || !Overlap(r, h), $"{name}'s hint lies on {other}'s");
            foreach (var (c, radius, stroke) in rings)
                Assert.False(CrossesRing(r, c, radius, stroke), $"{name}'s hint is crossed by the ring at {c}");
            foreach (var b in boxes)
                Assert.False(Overlap(r, b), $"{name}'s hint lies on the badge");
        }
    }
}
