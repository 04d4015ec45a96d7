using System.Numerics;
using Moatrun.Platform.Desktop.Audio;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Services;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// The frame loop and what it keeps between frames. <see cref="Run"/> reads top to bottom, one step a line; each
/// step is a method below, in the same order.
/// </summary>
internal sealed class FrameLoop(App app, DesktopOptions options, SceneRenderer renderer, TextRenderer texts, PictureCache pictures,
    DesktopVibrator vibrator, RaylibAudio audio, HouseAdvertService adverts, IReadOnlyList<IOverlay> overlays,
    IBoardsClient boards, DesktopWebOpener web, DesktopWindow window, WindowPresenter presenter, MemoryReport memory)
{
    /// <summary>What a frame draws: nothing, the part that changed, or the whole picture.</summary>
    private enum Drawn { Nothing, Part, Whole }

    private readonly InputRouter input = new(app);
    private readonly KeyPresses keys = new();
    private readonly bool[] wasOpen = new bool[overlays.Count];
    private int sceneLoads = app.SceneLoads;
    private long releaseAt = -1;
    private readonly HeapSettling heapSettling = new();
    private bool overlayWasOpen;
    private long frames;
    private Viewport vp, overlayVp;
    private Vector2 shake;
    private bool shakeMoved;
    private bool drawn, swapNext, visible;
    private DamageList? drawnPart;
    private double lastDrawn = double.NegativeInfinity, lastShown = double.NegativeInfinity, lastLook = double.NegativeInfinity;
    private bool wasFocused = true, wasMinimized;
    private bool wasVisible = true;
    private double period, last, next, now;

    public void Run()
    {
        StartPacing();
        // While an overlay is open the game's time stands still behind it.
        app.TimeStandsWhile = AnOverlayIsOpen;
        while (Running)
        {
            var dt = NextFrame();
            Input(dt);
            audio.Update();
            app.BeginFrame(dt);
            Prepare();
            Draw();
            options.AfterDraw?.Invoke(app, frames);
            app.EndFrame();
            Show();
            Tidy();
            WaitForNextFrame();
        }
    }

    private bool Running => !Raylib.WindowShouldClose() && !app.QuitRequested && (options.MaxFrames == null || frames < options.MaxFrames);

    /// <summary>
    /// Frames are paced here rather than by raylib, so that a frame that draws nothing waits as long as one that
    /// does; uncapped (benchmarks), no frame waits.
    /// </summary>
    private void StartPacing()
    {
        var fps = options.FrameRateCap ?? DesktopHost.TargetFps;
        Raylib.SetTargetFPS(0);
        period = fps > 0 ? 1.0 / fps : 0;
        last = Raylib.GetTime();
        next = last + period;
    }

    /// <summary>Counts the frame and returns how far it moves the game: the fixed step, or the time since the last, capped.</summary>
    private float NextFrame()
    {
        frames++;
        now = Raylib.GetTime();
        var dt = options.FrameStep ?? (float)Math.Clamp(now - last, 0, DesktopHost.MaxFrameSeconds);
        last = now;
        return dt;
    }

    /// <summary>
    /// What went down since the last frame, the window's own keys, then the topmost open overlay or else the scene.
    /// The adverts' time moves first, so that what it brings (loaded, paid, closed) reaches the game before this
    /// frame, like the dialog's answer; so do the boards' answers.
    /// </summary>
    private void Input(float dt)
    {
        keys.Poll();
        var consumed = WindowKeys(keys);
        vp = CurrentViewport(app.Camera.View);
        // The overlays always lie over the whole canvas's place, also while the scene shows a part of it.
        overlayVp = app.Camera.View == null ? vp : CurrentViewport(null);
        adverts.Advance(dt);
        boards.Pump();
        // An opener that found no browser says so in the window.
        web.DeliverNotices();
        var top = TopOverlay();
        if (top != null)
        {
            // The switches under an overlay let go as it opens.
            if (!overlayWasOpen) input.Cancel();
            top.HandleInput(overlayVp, keys);
            // The screenshot key still works over them.
            if (keys[KeyboardKey.F12]) app.QueueKeyDown(Key.F12);
        }
        else
        {
            input.Route(vp, keys, consumed);
        }
        overlayWasOpen = TopOverlay() != null;
    }

    /// <summary>
    /// The labels are laid out so the font learns this frame's characters, then the scene's drawings are collected
    /// and compared with the last frame's; when nothing they come from changed, the last frame's stand as they are.
    /// However still the scene, it is looked at whole again as often as the window is shown again (see
    /// <see cref="DesktopOptions.RedrawAtLeastEvery"/>): what no change counter sees (a picture that could not be
    /// made yet) shows by then.
    /// </summary>
    private void Prepare()
    {
        MarkStart("frame");
        // A screenshot is of the scene as it stands: looked at afresh.
        var mayReuse = !options.DrawEveryFrame && !keys[KeyboardKey.F12] && now - lastLook < options.RedrawAtLeastEvery;
        var textSize = renderer.Prepare(app, vp, mayReuse);
        for (var i = 0; i < overlays.Count; i++)
            if (overlays[i].IsOpen) textSize = Math.Max(textSize, overlays[i].Prepare(texts));
        if (textSize > 0) texts.Atlas.WantPixelSize(textSize * vp.PixelScale);
        texts.Atlas.Refresh();
        MarkStart("text");
        var shakeBefore = shake;
        shake = vibrator.Offset(frames) * vp.Scale;
        shakeMoved = shake != shakeBefore;
        renderer.Update(app, vp, shake, frames);
        if (!renderer.Reused) lastLook = now;
        MarkStart("update");
    }

    /// <summary>
    /// Draws when the picture would differ from the one on screen, only where it differs when the window can be
    /// shown in parts; a screenshot asked for in a frame that draws nothing draws it then (see <see cref="DrawNow"/>).
    /// </summary>
    private void Draw()
    {
        // Nobody sees a minimised or covered window: it is drawn only when a picture is read back.
        visible = window.WillDraw(keys[KeyboardKey.F12]);
        drawn = false;
        var must = MustDraw(visible);
        if (must == Drawn.Part) DrawPart(renderer.Damage);
        else if (must == Drawn.Whole) DrawNow();
        MarkStart("draw");
    }

    /// <summary>
    /// Shows what was drawn, at the frame's end; where frames are shown in parts, a window not drawn for a while is
    /// given the whole picture again from the back buffer; a frame that drew nothing still reads the window's events.
    /// </summary>
    private void Show()
    {
        if (drawn)
        {
            presenter.Present(drawnPart, swapNext && drawnPart == null);
            if (drawnPart == null) swapNext = false;
            if (lastDrawn < 0) FirstFrameShown();
            lastDrawn = now;
            if (drawnPart == null) lastShown = now;
        }
        else if (presenter.CanShowAgain && visible && now - lastShown >= options.RedrawAtLeastEvery)
        {
            // The back buffer holds the whole picture: shown again, nothing is drawn.
            presenter.ShowAgain();
            lastShown = now;
        }
        else
        {
            Raylib.PollInputEvents();
        }
    }

    /// <summary>
    /// A few frames into a new scene, the pictures it does not show let go of their textures; every so often, the
    /// pictures, layouts and drawings not used for a while are let go. A memory report asked for is written here.
    /// </summary>
    private void Tidy()
    {
        if (app.SceneLoads != sceneLoads)
        {
            sceneLoads = app.SceneLoads;
            releaseAt = frames + SceneRenderer.ReleaseAfterFrames;
        }
        else if (frames == releaseAt)
        {
            renderer.SceneChanged(app, vp, frames);
        }
        if (memory.Asked) memory.Write(MemoryFigures);
        // Once a scene's (or the start's) picture work is done, what it left is collected (HeapSettling.cs).
        heapSettling.Frame(frames, app.SceneLoads, pictures.Busy, !drawn);
        if (frames % PictureCache.IdleFrames != 0) return;
        pictures.Trim(frames);
        texts.Sweep();
        renderer.Sweep();
    }

    /// <summary>
    /// Waits for the next frame's time; a frame that ran late starts the count again. The thread sleeps: raylib's
    /// own wait spins through the end of each wait, which costs an idle game a few percent of a core; a sleep a
    /// millisecond short is made up by the next frame's, the deadlines staying put.
    /// </summary>
    private void WaitForNextFrame()
    {
        if (period <= 0) return;
        var wait = next - Raylib.GetTime();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        next = Math.Max(next + period, Raylib.GetTime());
    }

    /// <summary>How many atlas textures the pictures had let go for others at the last frame.</summary>
    private int seenReplaced;

    /// <summary>
    /// What this frame must draw: the part of the scene that changed, or everything when an overlay opened,
    /// closed or moves, the window changed, a screenshot is coming, a second went by without a frame (where
    /// frames are not shown in parts), or the scene may have changed anywhere; nothing when the picture is the
    /// one on screen, or nobody can see it.
    /// </summary>
    private Drawn MustDraw(bool visible)
    {
        if (options.DrawEveryFrame) return Drawn.Whole;
        // After a swap the back buffer holds nothing known: the next frame is drawn whole, changed or not.
        var whole = shakeMoved || keys[KeyboardKey.F12] || (!presenter.InParts && now - lastDrawn >= options.RedrawAtLeastEvery)
            || (presenter.InParts && !presenter.CanDrawPart);
        for (var i = 0; i < overlays.Count; i++)
        {
            var open = overlays[i].IsOpen;
            if (open != wasOpen[i] || overlays[i].Changed) whole = true;
            wasOpen[i] = open;
        }
        // A restored, resized or refocused window shows whatever its buffer last held: draw it again.
        var focused = Raylib.IsWindowFocused();
        var minimized = Raylib.IsWindowMinimized();
        var resized = Raylib.IsWindowResized();
        if (resized || focused != wasFocused || minimized != wasMinimized || GlfwHooks.TakeExposed()) whole = true;
        // A window of another size gets new buffers only once a frame has been swapped onto it.
        if (resized) swapNext = true;
        wasFocused = focused;
        wasMinimized = minimized;
        // A window that comes out from under others shows a stale buffer too.
        if (visible && !wasVisible) whole = true;
        wasVisible = visible;
        // An atlas texture let go is freed by the driver only once a whole frame is drawn without it.
        if (pictures.Replaced != seenReplaced) whole = true;
        seenReplaced = pictures.Replaced;
        if (!visible) return Drawn.Nothing;
        if (whole || (renderer.Changed && (renderer.Damage == null || !presenter.CanDrawPart))) return Drawn.Whole;
        if (!renderer.Changed) return Drawn.Nothing;
        // Fades under way are drawn every fourth frame: the frames after a drawn one may wait.
        if (renderer.MayWait)
        {
            renderer.Wait();
            return Drawn.Nothing;
        }
        return Drawn.Part;
    }

    /// <summary>Draws the part of the frame that changed into the back buffer, which holds the rest already.</summary>
    private void DrawPart(DamageList? part)
    {
        drawn = true;
        drawnPart = part;
        Raylib.BeginDrawing();
        renderer.Draw(part);
    }

    /// <summary>Draws the whole frame into the window's back buffer, once per frame; it shows at the frame's end.</summary>
    public void DrawNow()
    {
        // A frame drawn in part leaves the whole picture in the back buffer too.
        if (drawn) return;
        drawn = true;
        drawnPart = null;
        Raylib.BeginDrawing();
        // The backdrop, the background and the scene, each within their bounds, then the overlays over the canvas.
        renderer.Draw();
        // An open overlay's dim covers the whole window, the backdrop beside the canvas included.
        for (var i = 0; i < overlays.Count; i++)
            if (overlays[i].IsOpen && overlays[i].WindowShade is { } dim)
                Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), dim.ToRaylib());
        var canvas = overlayVp.CanvasOnScreen;
        Scissor.Push(new Rectangle(canvas.X + shake.X, canvas.Y + shake.Y, canvas.Width, canvas.Height));
        for (var i = 0; i < overlays.Count; i++)
            if (overlays[i].IsOpen) overlays[i].Draw(texts, overlayVp, shake, frames);
        Scissor.Pop();
    }

    /// <summary>Notes a moment of the start, until the first frame is on screen (see <see cref="StartupMarks"/>).</summary>
    private void MarkStart(string what)
    {
        if (lastDrawn < 0) StartupMarks.Mark(what);
    }

    /// <summary>The first frame is up: the start's marks go to the log, and the pictures not on it yet are made meanwhile.</summary>
    private void FirstFrameShown()
    {
        StartupMarks.Mark("shown");
        // Once a run: what a start costs, for the bench and the curious.
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
        app.Log.Debug($"first frame on screen {sinceStart:F3} s after launch");
        app.Log.Debug("start: " + StartupMarks.Describe(StartupMarks.Now - sinceStart));
        renderer.WarmPictures(app, vp);
    }

    /// <summary>The game's part of a memory report: its textures, and where it is.</summary>
    private string MemoryFigures()
    {
        var open = new List<string>();
        foreach (var o in overlays)
            if (o.IsOpen) open.Add(o.GetType().Name);
        return $"{pictures.Figures()} font-px={texts.Atlas.Font.BaseSize} {renderer.Figures()} frames={frames} scene={app.SceneName} view={(app.Camera.View == null ? "whole" : "part")} overlays={(open.Count == 0 ? "none" : string.Join(',', open))}";
    }

    private bool AnOverlayIsOpen() => TopOverlay() != null;

    /// <summary>The last open overlay in drawing order, which is the one on top.</summary>
    private IOverlay? TopOverlay()
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].IsOpen) return overlays[i];
        return null;
    }

    /// <summary>F11 and Alt+Enter switch between the window and the full screen; returns the key they used.</summary>
    private Key WindowKeys(KeyPresses keys)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var altEnter = alt && (keys[KeyboardKey.Enter] || keys[KeyboardKey.KpEnter]);
        if (altEnter || keys[KeyboardKey.F11])
        {
            window.ToggleFullscreen();
            return altEnter ? Key.Enter : Key.F11;
        }
        return Key.None;
    }

    private static Viewport CurrentViewport(Rect? view)
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        var ppu = sw > 0 ? Raylib.GetRenderWidth() / sw : 1f;
        return new Viewport(sw, sh, ppu, view);
    }
}
