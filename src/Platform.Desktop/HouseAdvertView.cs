/*
 * Draws the house advert from the clip time the HouseAdvert gives, so this view keeps no clock of
 * its own: the same time gives the same poses. HandleInput turns presses and releases into Close
 * or Click on the advert, which holds the stage and the seconds left. Prepare lays out the texts
 * ahead of drawing, and Draw repeats it before painting the scene from back to front. Draw first
 * stores the viewport, shake and frame number in fields, because the drawing helpers read them
 * from there to turn canvas units, y up, into screen positions. The three pictures are looked up
 * on the first drawn frame, and a missing one is left out or replaced by a plain shape.
 */
using System.Numerics;
using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// Draws the house advert over the canvas and takes the mouse and keys while it is up: a little clip of Wrigg
/// hopping out of the castle gate and over the moat on stepping stones while a search light sweeps the water,
/// with the countdown, a close button, and the credit card at the end. Escape and the close button close it.
/// The clip is drawn with raylib shapes and three pictures of the game's content (<c>Image/Advert/*</c>); a
/// content folder without them still gets the clip, without those pictures.
/// </summary>
public sealed class HouseAdvertView
{
    /// <summary>The clip's frame on the canvas (y up).</summary>
    public static readonly Rect Video = new(176, 100, 928, 522);

    /// <summary>The close button, top right of the clip.</summary>
    public static readonly Vector2 CloseCentre = new(Video.Right - 36, Video.Top - 36);
    /// <summary>
    /// Radius the button is drawn with, in canvas units; OverClose answers 6 units further out.
    /// </summary>
    public const float CloseRadius = 24;

    /// <summary>
    /// Top left, at the same height as the close button: (214, 586) for the present frame.
    /// </summary>
    private static readonly Vector2 CountdownCentre = new(Video.X + 38, Video.Top - 36);
    private const float CountdownRadius = 24;

    // The clip's ground plan, in canvas units.
    private const float GroundTop = 300, WaterTop = 262, MoatLeft = 400, MoatRight = 850, CaptionTop = 162;
    /// <summary>
    /// Where Wrigg stands between hops, from right to left. The first and last must lie outside
    /// MoatLeft to MoatRight and the middle ones inside: FootAt takes the height from that,
    /// DrawMoat puts a stone at each middle stop, and DrawWrigg leaves out the ripple at the last.
    /// </summary>
    private static readonly float[] HopStops = [952, 760, 628, 496, 300];
    /// <summary>
    /// Seconds. A hop takes 0.8, of which 0.56 are in the air and the remaining 0.24 are the
    /// landing squash. With four hops after the half second of waiting, he reaches the far bank for
    /// good at 0.5 + 4 * 0.8 = 3.7.
    /// </summary>
    private const float HopStart = 0.5f, HopLength = 0.8f, HopAir = 0.56f;
    private const float WriggSize = 72;

    private static readonly Color Shade = new(0.02f, 0.02f, 0.05f, 0.78f);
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
    private static readonly Color Strip = new(0.05f, 0.05f, 0.08f, 0.72f);
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color TitleInk = new(0.71f, 0.22f, 0.16f, 1);
    private static readonly Color TitleShadow = new(1, 0.98f, 0.92f, 1);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.2f, 1);
    private static readonly Color Gold = new(0.95f, 0.77f, 0.25f, 1);
    private static readonly Color Track = new(1, 1, 1, 0.25f);
    private static readonly Color Flag = new(0.79f, 0.28f, 0.23f, 1);
    private static readonly Color Card = new(0.99f, 0.97f, 0.9f, 0.96f);

    private const float TitleSize = 60, TagSize = 18, CaptionSize = 28, DigitSize = 26, CardSize = 54, SloganSize = 24;

    private static readonly Rect TitleArea = new(Video.X + 120, Video.Top - 120, Video.Width - 240, 80);
    private static readonly Rect SloganArea = new(Video.X + 120, Video.Top - 160, Video.Width - 240, 36);
    private static readonly Rect TagArea = new(Video.X + 70, Video.Top - 52, 150, 32);
    /// <summary>
    /// Starts 8 units above the clip's lower edge, which keeps the caption clear of the progress
    /// bar, 6 units high, that runs along that edge.
    /// </summary>
    private static readonly Rect CaptionArea = new(Video.X, Video.Y + 8, Video.Width, CaptionTop - Video.Y - 8);
    private static readonly Rect CardArea = new(Video.X + 234, Video.Y + 150, Video.Width - 468, 220);
    /// <summary>
    /// Leaves the left of the card to the coin: its centre is 70 units in and its full size 96, so
    /// it ends at 118, just before the text begins at 120.
    /// </summary>
    private static readonly Rect CardTextArea = new(CardArea.X + 120, CardArea.Y + 60, CardArea.Width - 140, 100);

    private readonly PictureCache pictures;
    private readonly ContentStore content;
    private readonly ILog log;
    private readonly TextLayout title = new(), slogan = new(), tag = new(), caption = new(), card = new();
    /// <summary>
    /// One layout for each whole second from 0 to the clip's length, hence the + 1; digitRuns is
    /// indexed the same way. The number shown is clamped to this range in both Prepare and
    /// DrawCountdown.
    /// </summary>
    private readonly TextLayout[] digits = new TextLayout[(int)HouseAdvert.ClipSeconds + 1];
    private readonly List<TextRun> titleRuns, sloganRuns, tagRuns, captionRuns, cardRuns;
    private readonly List<TextRun>[] digitRuns = new List<TextRun>[(int)HouseAdvert.ClipSeconds + 1];
    private Picture? wrigg, castle, coin;
    /// <summary>
    /// Set by the first lookup whether or not it found anything, so a null picture afterwards means
    /// missing, not still to be looked for.
    /// </summary>
    private bool picturesLooked;
    /// <summary>
    /// Where the left button went down: on the close button, or on the rest of the clip. At most
    /// one of the two is set, and a press elsewhere sets neither.
    /// </summary>
    private bool closePressed;
    private bool clipPressed;
    /// <summary>
    /// The viewport, shake and frame of the Draw in progress. Screen, Point and DrawPicture use
    /// them, so nothing that calls those may run before Draw has set them.
    /// </summary>
    private Viewport vp;
    private Vector2 offset;
    private long frame;

    /// <summary>
    /// Builds the runs once, since the texts never change; Prepare hands the same lists to the
    /// renderer each time. Pictures are not touched here but on the first Draw.
    /// </summary>
    public HouseAdvertView(PictureCache pictures, ContentStore content, ILog log)
    {
        this.pictures = pictures;
        this.content = content;
        this.log = log;
        titleRuns = Runs("MOATRUN", TitleSize);
        sloganRuns = Runs("Out of the castle, over the moat!", SloganSize);
        tagRuns = Runs("HOUSE AD", TagSize);
        captionRuns = Runs("Watch to the end for 1 credit", CaptionSize);
        cardRuns = Runs("+1 CREDIT", CardSize);
        for (var i = 0; i < digits.Length; i++)
        {
            digits[i] = new TextLayout();
            digitRuns[i] = Runs(i.ToString(System.Globalization.CultureInfo.InvariantCulture), DigitSize);
        }
    }

    private static List<TextRun> Runs(string s, float size) => [new TextRun(s, size, null, false)];

    /// <summary>Whether the close button is at this canvas point.</summary>
    public static bool OverClose(Vector2 canvasPoint) => Vector2.Distance(canvasPoint, CloseCentre) <= CloseRadius + 6;

    /// <summary>The mouse and keys for this frame, while the advert is up; they reach nothing else.</summary>
    public void HandleInput(HouseAdvert ad, in Viewport viewport, KeyPresses keys)
    {
        var p = viewport.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // The close button lies inside the clip, so it is tested first and a press on it does
            // not count as one on the clip.
            closePressed = OverClose(p);
            clipPressed = !closePressed && Video.Contains(p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            // Acts on release, and only if the press began on the same target: pressing the close
            // button and sliding off before letting go does nothing, nor does a press on the clip
            // released over the button.
            if (closePressed && OverClose(p)) ad.Close();
            else if (clipPressed && Video.Contains(p) && !OverClose(p)) ad.Click();
            closePressed = clipPressed = false;
        }
        if (keys[KeyboardKey.Escape]) ad.Close();
        // The advert may have gone while the button was still held. Forgetting the press keeps its
        // release from acting on an advert shown later.
        if (!ad.OnScreen) closePressed = clipPressed = false;
    }

    /// <summary>Lays out the texts so the font learns their characters before drawing; returns the largest size.</summary>
    public float Prepare(TextRenderer texts, HouseAdvert? ad)
    {
        // Nothing is laid out without an advert on screen, and 0 tells the caller that no size is
        // needed.
        if (ad == null || !ad.OnScreen) return 0;
        texts.Ensure(title, titleRuns, TitleArea.Width, TitleArea.Height, TextAlign.Center);
        texts.Ensure(slogan, sloganRuns, SloganArea.Width, SloganArea.Height, TextAlign.Center);
        texts.Ensure(tag, tagRuns, TagArea.Width, TagArea.Height, TextAlign.Left);
        texts.Ensure(caption, captionRuns, CaptionArea.Width, CaptionArea.Height, TextAlign.Center);
        texts.Ensure(card, cardRuns, CardTextArea.Width, CardTextArea.Height, TextAlign.Center);
        // Just the number for this second is laid out. DrawCountdown works out the same index, and
        // the two must agree or it would draw a layout that was not prepared.
        var d = Math.Clamp(ad.SecondsLeft, 0, digits.Length - 1);
        texts.Ensure(digits[d], digitRuns[d], CountdownRadius * 2, CountdownRadius * 2, TextAlign.Center);
        // The title has the largest of the text sizes above; if another size outgrows it, this
        // must return that one instead.
        return TitleSize;
    }

    /// <summary>
    /// Expects the host's canvas scissor to be open, and leaves one open for the host to end. Later
    /// shapes cover earlier ones, so the order of the calls is the order of depth.
    /// </summary>
    public void Draw(TextRenderer texts, HouseAdvert? ad, in Viewport viewport, Vector2 shake, long frameNumber)
    {
        if (ad == null || !ad.OnScreen) return;
        vp = viewport;
        offset = shake;
        frame = frameNumber;
        LookUpPictures();
        Prepare(texts, ad);
        var t = ad.ClipTime;

        Raylib.DrawRectangleRec(Screen(new Rect(0, 0, App.CanvasWidth, App.CanvasHeight)), Shade.ToRaylib());
        var video = Screen(Video);
        // Cuts off what reaches past the clip, such as the hills at its sides. The rectangle
        // already holds the shake, so the cut moves with the picture.
        Raylib.BeginScissorMode((int)MathF.Round(video.X), (int)MathF.Round(video.Y), (int)MathF.Round(video.Width), (int)MathF.Round(video.Height));
        DrawBackdrop(t);
        DrawMoat(t);
        DrawBeam(t);
        DrawWrigg(t, ad.Current == HouseAdvert.Stage.EndCard);

        // The title drops in at the start and stays.
        var a = Math.Clamp(t / 0.5f, 0f, 1f);
        // Height above the resting place, falling from 40 to 0 in the first half second, fast and
        // then slower: at t = 0.25, a is 0.5, EaseOut gives 0.875 and 5 units are left.
        var rise = (1 - EaseOut(a)) * 40;
        // The pale copy goes first, 3 units right and 3 down (y is up), so the red title lies over
        // it.
        texts.Draw(title, Moved(TitleArea, 3, rise - 3), TitleShadow.WithAlpha(a), vp, offset);
        texts.Draw(title, Moved(TitleArea, 0, rise), TitleInk.WithAlpha(a), vp, offset);
        // The slogan waits until the title has landed: it fades in from 0.6 to 1.1 seconds.
        var s = Math.Clamp((t - 0.6f) / 0.5f, 0f, 1f);
        texts.Draw(slogan, SloganArea, Ink.WithAlpha(s), vp, offset);

        Raylib.DrawRectangleRec(Screen(new Rect(Video.X, Video.Y, Video.Width, CaptionTop - Video.Y)), Strip.ToRaylib());
        texts.Draw(caption, CaptionArea, White, vp, offset);
        // The end card counts as a full bar whatever the clip time says; the countdown ring gets
        // the same value and so is empty by then.
        var progress = ad.Current == HouseAdvert.Stage.EndCard ? 1f : t / HouseAdvert.ClipSeconds;
        Raylib.DrawRectangleRec(Screen(new Rect(Video.X, Video.Y, Video.Width, 6)), Track.ToRaylib());
        Raylib.DrawRectangleRec(Screen(new Rect(Video.X, Video.Y, Video.Width * progress, 6)), Gold.ToRaylib());

        DrawCountdown(texts, ad, progress);
        texts.Draw(tag, TagArea, White, vp, offset);
        if (ad.Current == HouseAdvert.Stage.EndCard) DrawCard(texts, ad.EndCardTime);
        Raylib.EndScissorMode();
        // The scissor of the canvas was replaced by the clip's; the host's frame ends its own.
        var canvas = vp.CanvasOnScreen;
        // Raylib's scissor does not nest, so ending the clip's left none at all. This opens the
        // canvas's again, shaken like the rest, before the close button is drawn.
        Raylib.BeginScissorMode((int)MathF.Round(canvas.X + offset.X), (int)MathF.Round(canvas.Y + offset.Y), (int)MathF.Round(canvas.Width), (int)MathF.Round(canvas.Height));
        DrawClose();
    }

    private void LookUpPictures()
    {
        if (picturesLooked) return;
        // Set before the lookups, so missing pictures are asked for and logged once, not on every
        // frame.
        picturesLooked = true;
        wrigg = Find("Image/Advert/Wrigg");
        castle = Find("Image/Advert/Castle");
        coin = Find("Image/Advert/Coin");
    }

    private Picture? Find(string path)
    {
        try
        {
            return content.GetPicture(path);
        }
        catch (ContentException e)
        {
            // A missing picture is no failure of the advert: it is noted for a debug log, and null
            // makes the drawing code do without it.
            log.Debug("house advert: " + e.Message + "; the clip goes without it");
            return null;
        }
    }

    private void DrawBackdrop(float t)
    {
        var sky = Screen(new Rect(Video.X, GroundTop - 20, Video.Width, Video.Top - GroundTop + 20));
        // The position is cut to whole pixels, so the size is rounded up and given one more to
        // leave no gap at the far edges.
        Raylib.DrawRectangleGradientV((int)sky.X, (int)sky.Y, (int)MathF.Ceiling(sky.Width) + 1, (int)MathF.Ceiling(sky.Height) + 1, SkyTop.ToRaylib(), SkyLow.ToRaylib());
        var sun = Point(Video.X + 250, Video.Top - 120);
        Raylib.DrawCircleV(sun, 52 * vp.Scale, Sun.WithAlpha(0.35f + 0.1f * MathF.Sin(t * 3)).ToRaylib());
        Raylib.DrawCircleV(sun, 34 * vp.Scale, Sun.ToRaylib());
        // Rolling hills far off, drifting slowly.
        var drift = t * 6;
        for (var i = 0; i < 5; i++)
        {
            // The centres lie 10 units under the ground line, and the earth drawn next covers the
            // lower halves, leaving just the crests. They start at 236 to 1116 and move left by 6
            // units a second.
            var c = Point(Video.X + 60 + i * 220 - drift, GroundTop - 10);
            Raylib.DrawEllipse((int)c.X, (int)c.Y, 150 * vp.Scale, 60 * vp.Scale, Hill.ToRaylib());
        }
        // Both banks and the earth under them.
        Raylib.DrawRectangleRec(Screen(new Rect(Video.X, CaptionTop, Video.Width, GroundTop - CaptionTop)), Earth.ToRaylib());
        Raylib.DrawRectangleRec(Screen(new Rect(Video.X, GroundTop - 14, Video.Width, 14)), Grass.ToRaylib());

        if (castle != null) DrawPicture(castle, new Rect(MoatRight + 20, GroundTop - 6, 220, 161), White);
        // The goal on the far bank: a flag on a post.
        var flagT = MathF.Sin(t * 5) * 4;
        var post = new Rect(Video.X + 110, GroundTop - 4, 5, 110);
        Raylib.DrawRectangleRec(Screen(post), TowerLine.ToRaylib());
        // Raylib fills triangles whose corners run counter-clockwise on the screen: here top,
        // bottom, then the tip. Another order would make the flag vanish. The tip sways 4 units up
        // and down.
        Raylib.DrawTriangle(Point(post.Right, post.Top), Point(post.Right, post.Top - 34), Point(post.Right + 46, post.Top - 17 + flagT), Flag.ToRaylib());
    }

    private void DrawMoat(float t)
    {
        var moat = new Rect(MoatLeft, CaptionTop, MoatRight - MoatLeft, WaterTop - CaptionTop);
        var r = Screen(moat);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height) + 1, Water.ToRaylib(), WaterDeep.ToRaylib());
        // Waves: short strokes riding on a slow swell.
        for (var row = 0; row < 3; row++)
        {
            var y = WaterTop - 16 - row * 26;
            for (var i = 0; i < 9; i++)
            {
                // The remainder wraps a stroke back to the left after 390 units, so it starts
                // between 420 and 810 and, being 22 long, stays inside the banks. Rows further
                // down run faster, at 18, 26 and 34 units a second, and the row's own shift keeps
                // them from lining up.
                var x = MoatLeft + 20 + ((i * 52 + t * (18 + row * 8) + row * 17) % (MoatRight - MoatLeft - 60));
                var bob = MathF.Sin(t * 2.4f + i + row) * 3;
                Raylib.DrawLineEx(Point(x, y + bob), Point(x + 22, y + bob + 2), Math.Max(1.5f, 3 * vp.Scale), Wave.ToRaylib());
            }
        }
        // The stepping stones Wrigg lands on.
        for (var i = 1; i < HopStops.Length - 1; i++)
        {
            var c = Point(HopStops[i], WaterTop - 4);
            // The dark ellipse is slightly larger and lower (screen y grows downwards), and shows
            // as the stone's edge under the light one.
            Raylib.DrawEllipse((int)c.X, (int)(c.Y + 4 * vp.Scale), 38 * vp.Scale, 11 * vp.Scale, StoneDark.ToRaylib());
            Raylib.DrawEllipse((int)c.X, (int)c.Y, 36 * vp.Scale, 10 * vp.Scale, Stone.ToRaylib());
        }
    }

    private void DrawBeam(float t)
    {
        // A search light on its tower at the castle's corner sweeps the water and always just misses.
        var lamp = new Vector2(MoatRight - 8, GroundTop + 96);
        Raylib.DrawRectangleRec(Screen(new Rect(lamp.X - 16, GroundTop - 10, 32, lamp.Y - GroundTop + 2)), TowerColor.ToRaylib());
        Raylib.DrawRectangleLinesEx(Screen(new Rect(lamp.X - 16, GroundTop - 10, 32, lamp.Y - GroundTop + 2)), Math.Max(1, 2 * vp.Scale), TowerLine.ToRaylib());
        // Swings between 520 and 770 as the sine goes from -1 to 1, so the light's foot, 60 to 64
        // units to either side, stays on the water. It depends on the time alone, one sweep there
        // and back taking about 3.3 seconds.
        var aim = MoatLeft + 120 + (MathF.Sin(t * 1.9f + 1.2f) + 1) * 0.5f * (MoatRight - MoatLeft - 200);
        var near = Point(aim - 60, CaptionTop + 8);
        var far = Point(aim + 60, CaptionTop + 8);
        var top = Point(lamp.X, lamp.Y);
        // The corners run counter-clockwise on the screen, as raylib needs: the lamp, then left,
        // then right.
        Raylib.DrawTriangle(top, near, far, Beam.ToRaylib());
        Raylib.DrawEllipse((int)((near.X + far.X) / 2), (int)near.Y, 64 * vp.Scale, 12 * vp.Scale, Beam.ToRaylib());
        Raylib.DrawCircleV(top, 9 * vp.Scale, Sun.ToRaylib());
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
            // A single dip while he waits, deepest at a quarter second and back to 0 when the
            // first hop begins, so his shape does not jump.
            squash = MathF.Sin(t / HopStart * MathF.PI) * 0.12f;
        }
        else if (t < HopStart + hops * HopLength)
        {
            // Which hop he is in, and below how far into it. At t = 1.4, 0.9 / 0.8 gives hop 1
            // with 0.1 seconds gone. The branch's upper bound keeps k at 3 or less, so the stop
            // after it exists.
            var k = (int)((t - HopStart) / HopLength);
            var local = t - HopStart - k * HopLength;
            var from = HopStops[k];
            var to = HopStops[k + 1];
            if (local < HopAir)
            {
                var u = local / HopAir;
                x = from + (to - from) * u;
                // Blends the heights of the two stops instead of asking FootAt for the x in
                // between, which would make him jump by 34 units at the moat's edge.
                foot = FootAt(from) + (FootAt(to) - FootAt(from)) * u;
                // A parabola, 0 at both ends and 90 in the middle. At t = 0.78 he is halfway
                // through the first hop: x = 856, foot = 275, lift = 90.
                lift = 4 * u * (1 - u) * 90;
            }
            else
            {
                x = to;
                foot = FootAt(x);
                var u = (local - HopAir) / (HopLength - HopAir);
                // Squashes and recovers within the 0.24 seconds of landing, most at the middle,
                // and ends at 0 ready for the next hop.
                squash = MathF.Sin(u * MathF.PI) * 0.22f;
                // The last landing is on grass, so it makes no ripple. Drawn here, the ripple lies
                // under his shadow and body.
                if (k + 1 < hops) DrawRipple(to, u);
            }
        }
        else
        {
            x = HopStops[^1];
            foot = FootAt(x);
            var dance = t - HopStart - hops * HopLength;
            // Starts from 0, so it follows on from the last landing without a jump; the hops are
            // higher once the end card is up.
            lift = MathF.Abs(MathF.Sin(dance * 7f)) * (done ? 26 : 16);
        }
        // The shadow stays on the ground below him and shrinks as he rises.
        var sh = Point(x, foot + 2);
        // Down to 0.4 of its size at a lift of 90, the top of a hop, where the cap of 0.6 is just
        // reached.
        var shrink = 1 - Math.Min(lift / 150f, 0.6f);
        Raylib.DrawEllipse((int)sh.X, (int)sh.Y, 26 * shrink * vp.Scale, 7 * shrink * vp.Scale, ShadowColor.ToRaylib());
        // What he loses in height he gains in width: at a squash of 0.22 he is about 88 wide and
        // 56 high. The lower edge is set from the feet, so he flattens towards the ground.
        var w = WriggSize * (1 + squash);
        var h = WriggSize * (1 - squash);
        var body = new Rect(x - w / 2, foot + lift - 4, w, h);
        if (wrigg != null) DrawPicture(wrigg, body, White);
        else
        {
            var c = Point(x, body.Y + h * 0.5f);
            Raylib.DrawEllipse((int)c.X, (int)c.Y, w * 0.32f * vp.Scale, h * 0.3f * vp.Scale, Ink.ToRaylib());
        }
    }

    /// <summary>Where Wrigg's feet rest at x: a stone in the moat, or the grass of a bank.</summary>
    private static float FootAt(float x) => x > MoatLeft && x < MoatRight ? WaterTop - 4 : GroundTop - 8;

    /// <summary>
    /// u is how far the landing has come, from 0 to 1: the ring doubles in width while it fades to
    /// nothing.
    /// </summary>
    private void DrawRipple(float x, float u)
    {
        var c = Point(x, WaterTop - 6);
        Raylib.DrawEllipseLines((int)c.X, (int)c.Y, (40 + 40 * u) * vp.Scale, (10 + 8 * u) * vp.Scale, Wave.WithAlpha(0.8f * (1 - u)).ToRaylib());
    }

    private void DrawCountdown(TextRenderer texts, HouseAdvert ad, float progress)
    {
        var c = Point(CountdownCentre.X, CountdownCentre.Y);
        var r = CountdownRadius * vp.Scale;
        Raylib.DrawCircleV(c, r, Strip.ToRaylib());
        // The ring empties as the clip runs.
        var left = 1 - progress;
        // Raylib counts angles clockwise from the right, so -90 is the top. With a quarter of the
        // clip gone, the ring runs from the top round to 180, the left. Next to nothing left is
        // not drawn.
        if (left > 0.001f) Raylib.DrawRing(c, r - 4 * vp.Scale, r, -90, -90 + 360 * left, 48, Gold.ToRaylib());
        var d = Math.Clamp(ad.SecondsLeft, 0, digits.Length - 1);
        texts.Draw(digits[d], new Rect(CountdownCentre.X - CountdownRadius, CountdownCentre.Y - CountdownRadius, CountdownRadius * 2, CountdownRadius * 2), White, vp, offset);
    }

    private void DrawClose()
    {
        var c = Point(CloseCentre.X, CloseCentre.Y);
        var r = CloseRadius * vp.Scale;
        // Read afresh for the colour alone; whether a click counts is decided in HandleInput.
        var hover = OverClose(vp.ToCanvas(Raylib.GetMousePosition()));
        Raylib.DrawCircleV(c, r, (closePressed ? Ink : Strip).ToRaylib());
        Raylib.DrawCircleLinesV(c, r, (hover ? Gold : White).ToRaylib());
        var arm = r * 0.42f;
        var thick = Math.Max(2f, 4 * vp.Scale);
        Raylib.DrawLineEx(new Vector2(c.X - arm, c.Y - arm), new Vector2(c.X + arm, c.Y + arm), thick, White.ToRaylib());
        Raylib.DrawLineEx(new Vector2(c.X - arm, c.Y + arm), new Vector2(c.X + arm, c.Y - arm), thick, White.ToRaylib());
    }

    private void DrawCard(TextRenderer texts, float since)
    {
        // The card comes in over 0.2 seconds: its opacity goes from 0.4 to 1 and the coin grows
        // from about 67 to 96 units around a fixed centre.
        var pop = EaseOut(Math.Clamp(since / 0.2f, 0f, 1f));
        var a = 0.4f + 0.6f * pop;
        Raylib.DrawRectangleRounded(Screen(CardArea), 0.2f, 8, Card.WithAlpha(Card.A * a).ToRaylib());
        Raylib.DrawRectangleRoundedLinesEx(Screen(CardArea), 0.2f, 8, Math.Max(2f, 4 * vp.Scale), Gold.WithAlpha(a).ToRaylib());
        var size = 96 * (0.7f + 0.3f * pop);
        var coinRect = new Rect(CardArea.X + 70 - size / 2, CardArea.Y + CardArea.Height / 2 - size / 2, size, size);
        if (coin != null) DrawPicture(coin, coinRect, White.WithAlpha(a));
        else Raylib.DrawCircleV(Point(coinRect.X + size / 2, coinRect.Y + size / 2), size / 2 * vp.Scale, Gold.ToRaylib());
        texts.Draw(card, CardTextArea, TitleInk.WithAlpha(a), vp, offset);
    }

    private void DrawPicture(Picture p, Rect r, Color tint)
    {
        var dest = Screen(r);
        // Asks for a texture for the size in real pixels, not canvas units. If the cache has none
        // to give, the picture is absent from this frame; the plain shapes stand in for a missing
        // picture, not for this case.
        if (!pictures.TryGet(p, dest.Width * vp.PixelsPerUnit, dest.Height * vp.PixelsPerUnit, frame, out var tex, out var source)) return;
        Raylib.DrawTexturePro(tex, source, dest, Vector2.Zero, 0f, tint.ToRaylib());
    }

    /// <summary>
    /// Fast at first, then slowing: 0, 0.5 and 1 give 0, 0.875 and 1. Callers clamp u to that
    /// range.
    /// </summary>
    private static float EaseOut(float u) => 1 - (1 - u) * (1 - u) * (1 - u);

    private static Rect Moved(Rect r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    /// <summary>
    /// Converts a canvas rectangle, y up, to raylib's, y down, and adds the shake.
    /// </summary>
    private Rectangle Screen(Rect r)
    {
        var s = vp.ToScreen(r);
        return new Rectangle(s.X + offset.X, s.Y + offset.Y, s.Width, s.Height);
    }

    /// <summary>
    /// The same conversion for a point, flipping y by hand. Lengths such as radii and line widths
    /// are not covered, so callers multiply those by vp.Scale themselves.
    /// </summary>
    private Vector2 Point(float cx, float cy)
        => new(vp.OffsetX + cx * vp.Scale + offset.X, vp.OffsetY + (App.CanvasHeight - cy) * vp.Scale + offset.Y);
}
