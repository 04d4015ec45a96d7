using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// The look every panel drawn over the game shares, taken from the title's character window and the options: a
/// slate bar over a body of the faceplate's printed cream with a fine line inside its edge, slate ink, and the
/// options' pill buttons (slate, or red for the one that leaves) with a gold ring on the focused one.
/// </summary>
internal static class OverlayStyle
{
    public static readonly Color Shade = new(0.03f, 0.04f, 0.07f, 0.6f);
    public static readonly Color Bar = Hex(0x2f3846);
    public static readonly Color BarLine = Hex(0x4b5668);
    public static readonly Color Body = Hex(0xdcd7ca);
    public static readonly Color BodyLine = Hex(0xb6b0a2);
    public static readonly Color Ink = Hex(0x2b2f3a);
    public static readonly Color SoftInk = Hex(0x5c5f66);
    public static readonly Color OnBar = Hex(0xe8e3d6);
    public static readonly Color Button = Hex(0x4a505b);
    public static readonly Color ButtonDown = Hex(0x3a3f48);
    public static readonly Color Leave = Hex(0xc8473a);
    public static readonly Color LeaveDown = Hex(0xa63a30);
    public static readonly Color OnButton = Hex(0xffffff);
    public static readonly Color Focus = Hex(0xe2b84a);
    public static readonly Color Field = Hex(0xf1ede3);
    private static readonly Color ButtonShadow = new(0.05f, 0.06f, 0.08f, 0.6f);
    private static readonly Color Shine = new(1, 1, 1, 0.16f);

    /// <summary>Canvas units of the slate bar across the top of a panel.</summary>
    public const float BarHeight = 44;

    public static Color Hex(int rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1);

    /// <summary>A panel: the slate bar with the castle's two merlons at its ends, the cream body under it.</summary>
    public static void Panel(in Viewport vp, Vector2 offset, Rect panel, float barHeight = BarHeight)
    {
        var outer = Screen(vp, offset, panel);
        Raylib.DrawRectangleRounded(outer, Roundness(outer, 22 * vp.Scale), 10, Bar.ToRaylib());
        var body = new Rect(panel.X + 10, panel.Y + 10, panel.Width - 20, panel.Height - barHeight - 10);
        var b = Screen(vp, offset, body);
        Raylib.DrawRectangleRounded(b, Roundness(b, 14 * vp.Scale), 10, Body.ToRaylib());
        var inner = Screen(vp, offset, new Rect(body.X + 7, body.Y + 7, body.Width - 14, body.Height - 14));
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, 10 * vp.Scale), 10, Math.Max(1f, 1.5f * vp.Scale), BodyLine.ToRaylib());
        // Two merlons, as on the character window's bar.
        var top = panel.Top - barHeight / 2;
        Merlons(vp, offset, panel.X + 30, top);
        Merlons(vp, offset, panel.Right - 60, top);
    }

    private static void Merlons(in Viewport vp, Vector2 offset, float x, float midY)
    {
        var c = SoftInk.ToRaylib();
        Raylib.DrawRectangleRec(Screen(vp, offset, new Rect(x, midY - 10, 30, 14)), c);
        for (var i = 0; i < 3; i++)
            Raylib.DrawRectangleRec(Screen(vp, offset, new Rect(x + i * 12, midY + 4, 6, 6)), c);
    }

    /// <summary>A pill button: its shadow, the body (pressed: darker and lower), a shine along its top, the label, and the focus ring.</summary>
    public static void PillButton(TextRenderer texts, in Viewport vp, Vector2 offset, Rect r, TextLayout label, bool focus, bool down, bool leave = false)
    {
        var drop = down ? 1f : 4f;
        var shadow = Screen(vp, offset, new Rect(r.X, r.Y - 4, r.Width, r.Height));
        Raylib.DrawRectangleRounded(shadow, 1f, 12, ButtonShadow.ToRaylib());
        var at = new Rect(r.X, r.Y - (4 - drop), r.Width, r.Height);
        var s = Screen(vp, offset, at);
        var fill = leave ? (down ? LeaveDown : Leave) : (down ? ButtonDown : Button);
        Raylib.DrawRectangleRounded(s, 1f, 12, fill.ToRaylib());
        var shine = Screen(vp, offset, new Rect(at.X + at.Height / 2, at.Top - 6 - at.Height * 0.2f, at.Width - at.Height, at.Height * 0.2f));
        Raylib.DrawRectangleRounded(shine, 1f, 8, Shine.ToRaylib());
        if (focus)
        {
            var ring = Screen(vp, offset, new Rect(at.X - 5, at.Y - 5, at.Width + 10, at.Height + 10));
            Raylib.DrawRectangleRoundedLinesEx(ring, 1f, 12, Math.Max(2f, 3f * vp.Scale), Focus.ToRaylib());
        }
        texts.Draw(label, at, OnButton, vp, offset);
    }

    public static Rectangle Screen(in Viewport vp, Vector2 offset, Rect r)
    {
        var s = vp.ToScreen(r);
        return new Rectangle(s.X + offset.X, s.Y + offset.Y, s.Width, s.Height);
    }

    /// <summary>Raylib's roundness for a corner radius in window units.</summary>
    private static float Roundness(Rectangle r, float radius) => Math.Clamp(2 * radius / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);
}
