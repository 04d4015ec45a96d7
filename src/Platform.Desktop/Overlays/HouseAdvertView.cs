using System.Numerics;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Services;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Overlays;

/// <summary>
/// Draws the house advert over the canvas and takes the mouse and keys while it is up: the program's clip inside
/// a frame of the host's own (a shade over the game, the caption saying what watching pays, a progress bar, the
/// countdown and a close button). Escape and the close button close it. Without a clip the frame shows an empty
/// screen, and the advert runs and pays the same. It is open while the advertising service has an advert on
/// screen, and drawn every frame meanwhile: the clip moves.
/// </summary>
public sealed class HouseAdvertView : IOverlay
{
    /// <summary>The clip's frame on the canvas (y up).</summary>
    public static readonly Rect Video = AdvertFrame.Video;

    /// <summary>The top of the caption strip along the clip's bottom edge.</summary>
    public const float CaptionTop = AdvertFrame.CaptionTop;

    /// <summary>The close button, top right of the clip.</summary>
    public static readonly Vector2 CloseCentre = new(Video.Right - 36, Video.Top - 36);
    public const float CloseRadius = 24;

    private static readonly Vector2 CountdownCentre = new(Video.X + 38, Video.Top - 36);
    private const float CountdownRadius = 24;

    private static readonly Color Shade = new(0.02f, 0.02f, 0.05f, 0.78f);
    private static readonly Color Blank = new(0.1f, 0.1f, 0.12f, 1);
    private static readonly Color Strip = new(0.05f, 0.05f, 0.08f, 0.72f);
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Ink = new(0.16f, 0.14f, 0.2f, 1);
    private static readonly Color Gold = new(0.95f, 0.77f, 0.25f, 1);
    private static readonly Color Track = new(1, 1, 1, 0.25f);

    private const float TagSize = 18, CaptionSize = 28, DigitSize = 26;

    private static readonly Rect TagArea = new(Video.X + 70, Video.Top - 52, 150, 32);
    private static readonly Rect CaptionArea = new(Video.X, Video.Y + 8, Video.Width, CaptionTop - Video.Y - 8);

    private readonly HouseAdvertService adverts;
    private readonly AdvertCanvas canvas;
    private readonly IAdvertClip? clip;
    private readonly TextLayout tag = new(), caption = new();
    private readonly TextLayout[] digits = new TextLayout[(int)HouseAdvert.ClipSeconds + 1];
    private readonly List<TextRun> tagRuns, captionRuns;
    private readonly List<TextRun>[] digitRuns = new List<TextRun>[(int)HouseAdvert.ClipSeconds + 1];
    private bool closePressed;
    private bool clipPressed;

    public HouseAdvertView(HouseAdvertService adverts, AdvertCanvas canvas, IAdvertClip? clip)
    {
        this.adverts = adverts;
        this.canvas = canvas;
        this.clip = clip;
        tagRuns = Runs("HOUSE AD", TagSize);
        captionRuns = Runs($"Watch to the end for {HouseAdvert.Reward.CurrencyAmount} {HouseAdvert.Reward.CurrencyName}", CaptionSize);
        for (var i = 0; i < digits.Length; i++)
        {
            digits[i] = new TextLayout();
            digitRuns[i] = Runs(i.ToString(System.Globalization.CultureInfo.InvariantCulture), DigitSize);
        }
    }

    private static List<TextRun> Runs(string s, float size) => [new TextRun(s, size, null, false)];

    /// <summary>Whether the close button is at this canvas point.</summary>
    public static bool OverClose(Vector2 canvasPoint) => Vector2.Distance(canvasPoint, CloseCentre) <= CloseRadius + 6;

    public bool IsOpen => adverts.OnScreen != null;

    public Color? WindowShade => Shade;

    /// <summary>The mouse and keys for this frame, while the advert is up; they reach nothing else.</summary>
    public void HandleInput(Viewport viewport, KeyPresses keys)
    {
        var ad = adverts.OnScreen;
        if (ad == null) return;
        var p = viewport.ToCanvas(Raylib.GetMousePosition());
        if (keys.MousePressed)
        {
            closePressed = OverClose(p);
            clipPressed = !closePressed && Video.Contains(p);
        }
        if (keys.MouseReleased)
        {
            if (closePressed && OverClose(p)) ad.Close();
            else if (clipPressed && Video.Contains(p) && !OverClose(p)) ad.Click();
            closePressed = clipPressed = false;
        }
        if (keys[KeyboardKey.Escape]) ad.Close();
        if (!ad.OnScreen) closePressed = clipPressed = false;
        // Closed by the viewer: gone from this very frame.
        adverts.Refresh();
    }

    /// <summary>Lays out the texts so the font learns their characters before drawing; returns the largest size.</summary>
    public float Prepare(TextRenderer texts)
    {
        var ad = adverts.OnScreen;
        if (ad == null || !ad.OnScreen) return 0;
        texts.Ensure(tag, tagRuns, TagArea.Width, TagArea.Height, TextAlign.Left);
        texts.Ensure(caption, captionRuns, CaptionArea.Width, CaptionArea.Height, TextAlign.Center);
        var d = Math.Clamp(ad.SecondsLeft, 0, digits.Length - 1);
        texts.Ensure(digits[d], digitRuns[d], CountdownRadius * 2, CountdownRadius * 2, TextAlign.Center);
        return Math.Max(CaptionSize, clip == null ? 0 : canvas.Prepare(clip.Labels));
    }

    public void Draw(TextRenderer texts, Viewport viewport, Vector2 shake, long frameNumber)
    {
        var ad = adverts.OnScreen;
        if (ad == null || !ad.OnScreen) return;
        canvas.Begin(viewport, shake, frameNumber);
        Prepare(texts);
        var endCard = ad.Current == HouseAdvert.Stage.EndCard;

        var video = canvas.Screen(Video);
        Scissor.Push(video);
        if (clip != null) clip.Draw(canvas, ad.ClipTime, endCard ? ad.EndCardTime : -1);
        else Raylib.DrawRectangleRec(video, Blank.ToRaylib());

        Raylib.DrawRectangleRec(canvas.Screen(new Rect(Video.X, Video.Y, Video.Width, CaptionTop - Video.Y)), Strip.ToRaylib());
        canvas.DrawText(caption, CaptionArea, White);
        var progress = endCard ? 1f : ad.ClipTime / HouseAdvert.ClipSeconds;
        Raylib.DrawRectangleRec(canvas.Screen(new Rect(Video.X, Video.Y, Video.Width, 6)), Track.ToRaylib());
        Raylib.DrawRectangleRec(canvas.Screen(new Rect(Video.X, Video.Y, Video.Width * progress, 6)), Gold.ToRaylib());

        DrawCountdown(ad, progress);
        canvas.DrawText(tag, TagArea, White);
        Scissor.Pop();
        DrawClose();
    }

    private void DrawCountdown(HouseAdvert ad, float progress)
    {
        var c = canvas.Point(CountdownCentre.X, CountdownCentre.Y);
        var r = CountdownRadius * canvas.Scale;
        Raylib.DrawCircleV(c, r, Strip.ToRaylib());
        // The ring empties as the clip runs.
        var left = 1 - progress;
        if (left > 0.001f) Raylib.DrawRing(c, r - 4 * canvas.Scale, r, -90, -90 + 360 * left, 48, Gold.ToRaylib());
        var d = Math.Clamp(ad.SecondsLeft, 0, digits.Length - 1);
        canvas.DrawText(digits[d], new Rect(CountdownCentre.X - CountdownRadius, CountdownCentre.Y - CountdownRadius, CountdownRadius * 2, CountdownRadius * 2), White);
    }

    private void DrawClose()
    {
        var c = canvas.Point(CloseCentre.X, CloseCentre.Y);
        var r = CloseRadius * canvas.Scale;
        var hover = OverClose(canvas.Viewport.ToCanvas(Raylib.GetMousePosition()));
        Raylib.DrawCircleV(c, r, (closePressed ? Ink : Strip).ToRaylib());
        Raylib.DrawCircleLinesV(c, r, (hover ? Gold : White).ToRaylib());
        var arm = r * 0.42f;
        var thick = Math.Max(2f, 4 * canvas.Scale);
        Raylib.DrawLineEx(new Vector2(c.X - arm, c.Y - arm), new Vector2(c.X + arm, c.Y + arm), thick, White.ToRaylib());
        Raylib.DrawLineEx(new Vector2(c.X - arm, c.Y + arm), new Vector2(c.X + arm, c.Y - arm), thick, White.ToRaylib());
    }
}
