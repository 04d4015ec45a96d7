using System.Numerics;
using Moatrun.Platform;

namespace Moatrun;

/// <summary>
/// The game's own house advert: Wrigg hops out of the castle gate and over the moat on stepping stones while a
/// search light sweeps the water, and the end card shows the credit he earned. Made of plain shapes and three
/// pictures of the content (<c>Image/Advert/*</c>), which the host draws; a content folder without the pictures
/// still gets the clip, without them.
/// </summary>
public sealed class HouseAdvertClip : IAdvertClip
{
    private static readonly Rect Video = AdvertFrame.Video;

    // The clip's ground plan, in canvas units.
    private const float GroundTop = 300, WaterTop = 262, MoatLeft = 400, MoatRight = 850, CaptionTop = AdvertFrame.CaptionTop;
    private static readonly float[] HopStops = [952, 760, 628, 496, 300];
    private const float HopStart = 0.5f, HopLength = 0.8f, HopAir = 0.56f;
    private const float WriggSize = 72;

    private static readonly Color SkyTop = new(0.55f, 0.77f, 0.91f, 1);
    private static readonly Color SkyLow = new(0.96f, 0.91f, 0.78f, 1);
    private static readonly Color Sun = new(1f, 0.95f, 0.69f, 1);
    private static readonly Color Hill = new(0.62f, 0.76f, 0.55f, 1);
    private static readonly Color Grass = new(0.47f, 0.66f, 0.37f, 1);
    private static readonly Color Earth = new(0.62f, 0.5f, 0.36f, 1);
    private static readonly Color Water = new(0.26f, 0.55f, 0.76f, 1);
    private static readonly Color WaterDeep = new(0.17f, 0.4f, 0.62f, 1);
    private static readonly Color Wave = new(0.78f, 0.9f, 0.97f, 0.8f);
    private static readonly Color Stone = new(0.63f, 0.63f, 0.6f, 1);
    private static readonly Color StoneDark = new(0.42f, 0.42f, 0.41f, 1);
    private static readonly Color Beam = new(1f, 0.95f, 0.55f, 0.32f);
    private static readonly Color TowerColor = new(0.8f, 0.74f, 0.62f, 1);
    private static readonly Color TowerLine = new(0.5f, 0.43f, 0.33f, 1);
    private static readonly Color ShadowColor = new(0, 0, 0, 0.25f);
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color TitleInk = new(0.71f, 0.22f, 0.16f, 1);
    private static readonly Color TitleShadow = new(1, 0.98f, 0.92f, 1);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.2f, 1);
    private static readonly Color Gold = new(0.95f, 0.77f, 0.25f, 1);
    private static readonly Color Flag = new(0.79f, 0.28f, 0.23f, 1);
    private static readonly Color Card = new(0.99f, 0.97f, 0.9f, 0.96f);

    private const float TitleSize = 60, CardSize = 54, SloganSize = 24;

    private static readonly Rect TitleArea = new(Video.X + 120, Video.Top - 120, Video.Width - 240, 80);
    private static readonly Rect SloganArea = new(Video.X + 120, Video.Top - 160, Video.Width - 240, 36);
    private static readonly Rect CardArea = new(Video.X + 234, Video.Y + 150, Video.Width - 468, 220);
    private static readonly Rect CardTextArea = new(CardArea.X + 120, CardArea.Y + 60, CardArea.Width - 140, 100);

    private readonly AdvertLabel title = new("MOATRUN", TitleSize, TitleArea.Width, TitleArea.Height);
    private readonly AdvertLabel slogan = new("Out of the castle, over the moat!", SloganSize, SloganArea.Width, SloganArea.Height);
    private readonly AdvertLabel card = new("+1 CREDIT", CardSize, CardTextArea.Width, CardTextArea.Height);
    private readonly AdvertLabel[] labels;
    private Picture? wrigg, castle, coin;
    private bool picturesLooked;
    private IAdvertCanvas c = null!;

    public HouseAdvertClip() => labels = [title, slogan, card];

    public IReadOnlyList<AdvertLabel> Labels => labels;

    public void Draw(IAdvertCanvas canvas, float clipTime, float endCardTime)
    {
        c = canvas;
        if (!picturesLooked)
        {
            picturesLooked = true;
            wrigg = canvas.FindPicture("Image/Advert/Wrigg");
            castle = canvas.FindPicture("Image/Advert/Castle");
            coin = canvas.FindPicture("Image/Advert/Coin");
        }
        var t = clipTime;
        var done = endCardTime >= 0;
        DrawBackdrop(t);
        DrawMoat(t);
        DrawBeam(t);
        DrawWrigg(t, done);

        // The title drops in at the start and stays.
        var a = Math.Clamp(t / 0.5f, 0f, 1f);
        var rise = (1 - EaseOut(a)) * 40;
        c.DrawLabel(title, Moved(TitleArea, 3, rise - 3), TitleShadow.WithAlpha(a));
        c.DrawLabel(title, Moved(TitleArea, 0, rise), TitleInk.WithAlpha(a));
        var s = Math.Clamp((t - 0.6f) / 0.5f, 0f, 1f);
        c.DrawLabel(slogan, SloganArea, Ink.WithAlpha(s));
        if (done) DrawCard(endCardTime);
    }

    private void DrawBackdrop(float t)
    {
        // The sky runs on past the frame's right edge, which cuts it, so that no column of the frame stays bare.
        c.FillRectGradient(new Rect(Video.X, GroundTop - 20, Video.Width + 2, Video.Top - GroundTop + 20), SkyTop, SkyLow);
        var sun = new Vector2(Video.X + 250, Video.Top - 120);
        c.FillCircle(sun, 52, Sun.WithAlpha(0.35f + 0.1f * MathF.Sin(t * 3)));
        c.FillCircle(sun, 34, Sun);
        // Rolling hills far off, drifting slowly.
        var drift = t * 6;
        for (var i = 0; i < 5; i++) c.FillEllipse(new Vector2(Video.X + 60 + i * 220 - drift, GroundTop - 10), 150, 60, Hill);
        // Both banks and the earth under them.
        c.FillRect(new Rect(Video.X, CaptionTop, Video.Width, GroundTop - CaptionTop), Earth);
        c.FillRect(new Rect(Video.X, GroundTop - 14, Video.Width, 14), Grass);

        if (castle != null) c.DrawPicture(castle, new Rect(MoatRight + 20, GroundTop - 6, 220, 161), White);
        // The goal on the far bank: a flag on a post.
        var flagT = MathF.Sin(t * 5) * 4;
        var post = new Rect(Video.X + 110, GroundTop - 4, 5, 110);
        c.FillRect(post, TowerLine);
        c.FillTriangle(new Vector2(post.Right, post.Top), new Vector2(post.Right, post.Top - 34), new Vector2(post.Right + 46, post.Top - 17 + flagT), Flag);
    }

    private void DrawMoat(float t)
    {
        c.FillRectGradient(new Rect(MoatLeft, CaptionTop, MoatRight - MoatLeft, WaterTop - CaptionTop), Water, WaterDeep);
        // Waves: short strokes riding on a slow swell.
        for (var row = 0; row < 3; row++)
        {
            var y = WaterTop - 16 - row * 26;
            for (var i = 0; i < 9; i++)
            {
                var x = MoatLeft + 20 + ((i * 52 + t * (18 + row * 8) + row * 17) % (MoatRight - MoatLeft - 60));
                var bob = MathF.Sin(t * 2.4f + i + row) * 3;
                c.Line(new Vector2(x, y + bob), new Vector2(x + 22, y + bob + 2), 3, Wave);
            }
        }
        // The stepping stones Wrigg lands on.
        for (var i = 1; i < HopStops.Length - 1; i++)
        {
            c.FillEllipse(new Vector2(HopStops[i], WaterTop - 8), 38, 11, StoneDark);
            c.FillEllipse(new Vector2(HopStops[i], WaterTop - 4), 36, 10, Stone);
        }
    }

    private void DrawBeam(float t)
    {
        // A search light on its tower at the castle's corner sweeps the water and always just misses.
        var lamp = new Vector2(MoatRight - 8, GroundTop + 96);
        var tower = new Rect(lamp.X - 16, GroundTop - 10, 32, lamp.Y - GroundTop + 2);
        c.FillRect(tower, TowerColor);
        c.StrokeRect(tower, 2, TowerLine);
        var aim = MoatLeft + 120 + (MathF.Sin(t * 1.9f + 1.2f) + 1) * 0.5f * (MoatRight - MoatLeft - 200);
        c.FillTriangle(lamp, new Vector2(aim - 60, CaptionTop + 8), new Vector2(aim + 60, CaptionTop + 8), Beam);
        c.FillEllipse(new Vector2(aim, CaptionTop + 8), 64, 12, Beam);
        c.FillCircle(lamp, 9, Sun);
    }

    private void DrawWrigg(float t, bool done)
    {
        // Four hops from the gate to the far bank, then a little dance there.
        var hops = HopStops.Length - 1;
        float x, foot, lift = 0, squash = 0;
        if (t < HopStart)
        {
            x = HopStops[0];
            foot = FootAt(x);
            squash = MathF.Sin(t / HopStart * MathF.PI) * 0.12f;
        }
        else if (t < HopStart + hops * HopLength)
        {
            var k = (int)((t - HopStart) / HopLength);
            var local = t - HopStart - k * HopLength;
            var from = HopStops[k];
            var to = HopStops[k + 1];
            if (local < HopAir)
            {
                var u = local / HopAir;
                x = from + (to - from) * u;
                foot = FootAt(from) + (FootAt(to) - FootAt(from)) * u;
                lift = 4 * u * (1 - u) * 90;
            }
            else
            {
                x = to;
                foot = FootAt(x);
                var u = (local - HopAir) / (HopLength - HopAir);
                squash = MathF.Sin(u * MathF.PI) * 0.22f;
                if (k + 1 < hops) DrawRipple(to, u);
            }
        }
        else
        {
            x = HopStops[^1];
            foot = FootAt(x);
            var dance = t - HopStart - hops * HopLength;
            lift = MathF.Abs(MathF.Sin(dance * 7f)) * (done ? 26 : 16);
        }
        // The shadow stays on the ground below him and shrinks as he rises.
        var shrink = 1 - Math.Min(lift / 150f, 0.6f);
        c.FillEllipse(new Vector2(x, foot + 2), 26 * shrink, 7 * shrink, ShadowColor);
        var w = WriggSize * (1 + squash);
        var h = WriggSize * (1 - squash);
        var body = new Rect(x - w / 2, foot + lift - 4, w, h);
        if (wrigg != null) c.DrawPicture(wrigg, body, White);
        else c.FillEllipse(new Vector2(x, body.Y + h * 0.5f), w * 0.32f, h * 0.3f, Ink);
    }

    /// <summary>Where Wrigg's feet rest at x: a stone in the moat, or the grass of a bank.</summary>
    private static float FootAt(float x) => x > MoatLeft && x < MoatRight ? WaterTop - 4 : GroundTop - 8;

    private void DrawRipple(float x, float u)
    {
        c.StrokeEllipse(new Vector2(x, WaterTop - 6), 40 + 40 * u, 10 + 8 * u, Wave.WithAlpha(0.8f * (1 - u)));
    }

    private void DrawCard(float since)
    {
        var pop = EaseOut(Math.Clamp(since / 0.2f, 0f, 1f));
        var a = 0.4f + 0.6f * pop;
        c.FillRoundedRect(CardArea, 0.2f, Card.WithAlpha(Card.A * a));
        c.StrokeRoundedRect(CardArea, 0.2f, 4, Gold.WithAlpha(a));
        var size = 96 * (0.7f + 0.3f * pop);
        var coinRect = new Rect(CardArea.X + 70 - size / 2, CardArea.Y + CardArea.Height / 2 - size / 2, size, size);
        if (coin != null) c.DrawPicture(coin, coinRect, White.WithAlpha(a));
        else c.FillCircle(new Vector2(coinRect.X + size / 2, coinRect.Y + size / 2), size / 2, Gold);
        c.DrawLabel(card, CardTextArea, TitleInk.WithAlpha(a));
    }

    private static float EaseOut(float u) => 1 - (1 - u) * (1 - u) * (1 - u);

    private static Rect Moved(Rect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
}
