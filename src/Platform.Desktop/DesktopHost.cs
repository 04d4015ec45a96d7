using System.Numerics;
using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>Runs the game in a Raylib window.</summary>
public static class DesktopHost
{
    public const int TargetFps = 60;

    /// <summary>A frame longer than this (a stall, a dragged window) counts as this long, so the game never leaps.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Opens the window, runs the game until it quits or the window closes; returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var title = options.Title ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
        var log = new StandardErrorLog(options.Verbose, options.LogName ?? title.ToLowerInvariant());
        var content = new ContentStore(options.ContentRoot);
        if (options.Scene != null && !content.HasScene(options.Scene))
        {
            log.Error($"Scene '{options.Scene}' is not in the build (looked for {content.SceneFile(options.Scene)}).");
            return 2;
        }

        // Raylib does not survive a window system that is not there, so say so plainly before asking it for a window.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            log.Error("No display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset). Run it in a desktop session, or under xvfb-run.");
            return 1;
        }

        RaylibLogBridge.Install(log, options.Verbose);
        if (!options.Verbose) AlsaQuiet.Apply();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.FrameRateCap != 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // The pictures are read while the window opens.
        using var pictures = NewPictureCache(options, log, content);
        Raylib.InitWindow(options.WindowWidth ?? (int)App.CanvasWidth, options.WindowHeight ?? (int)App.CanvasHeight, title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("Could not open a window (is there a display? DISPLAY is " + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return 1;
        }
        try
        {
            return RunInWindow(options, log, content, pictures);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static PictureCache NewPictureCache(DesktopOptions options, ILog log, ContentStore content)
    {
        var disk = options.CacheDir != null ? new RasterDiskCache(options.CacheDir, log) : null;
        disk?.Trim();
        var pictures = new PictureCache(log, disk);
        pictures.Preload(content.Root);
        return pictures;
    }

    private static int RunInWindow(DesktopOptions options, StandardErrorLog log, ContentStore content, PictureCache pictures)
    {
        // Black until the first frame, rather than whatever the window system left in a new window.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Raylib.SetExitKey(KeyboardKey.Null);
        GlfwHooks.Install(log);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetTargetFPS(options.FrameRateCap ?? TargetFps);
        if (options.WindowWidth == null && options.WindowHeight == null) FitToMonitor();
        log.Debug($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, content scale {Raylib.GetWindowScaleDPI()}");

        var audio = RaylibAudio.Open(log, Raylib.GetTime);
        var atlas = new FontAtlas(options.FontFile ?? FontAtlas.FindIn(content.Root), log);
        try
        {
            var texts = new TextRenderer(atlas);
            using var renderer = new SceneRenderer(pictures, texts, options.LayerCache, log.Verbose ? log : null);
            var dialog = new DesktopDialog();
            var capture = new DesktopScreenCapture();
            var vibrator = new DesktopVibrator(Raylib.GetTime);
            var adverts = new HouseAdvertService();
            var services = new DeviceServices
            {
                Clock = new SystemClock(),
                Random = new SystemRandom(),
                Preferences = new FilePreferences(options.DataDir, log),
                Audio = audio,
                Dialog = dialog,
                ScreenCapture = capture,
                Vibrator = vibrator,
                Web = new DesktopWebOpener(log),
                Adverts = adverts,
                AppInfo = new DesktopAppInfo(options.Version, DesktopAppInfo.DetectLanguage(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture)),
                Log = log,
            };
            using var app = new App(services, options.Components, content);
            // Drawn over the scene in this order, the last open one on top and the one that takes the input.
            var overlays = new List<IOverlay>
            {
                dialog,
                new HouseAdvertView(adverts, new AdvertCanvas(pictures, content, texts, log), options.AdvertClip),
            };
            var loop = new Loop(app, options, renderer, texts, pictures, vibrator, audio, adverts, overlays);
            // A screenshot reads the whole current picture, also in a frame that had nothing new to draw.
            capture.BeforeReading = loop.DrawNow;
            if (options.Scene != null)
            {
                try
                {
                    app.LoadSceneNow(options.Scene);
                }
                catch (Exception e) when (e is SceneLoadException or ContentException)
                {
                    log.Error(e.Message);
                    return 1;
                }
            }
            try
            {
                loop.Run();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The window still closes properly below; the player gets the reason rather than a frozen window.
                log.Error($"The game stopped on an error: {e}");
                return 1;
            }
            return 0;
        }
        finally
        {
            pictures.Dispose();
            atlas.Dispose();
            audio.Dispose();
        }
    }

    /// <summary>A first window no larger than nine tenths of the screen, with the canvas's shape.</summary>
    private static void FitToMonitor()
    {
        var m = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(m);
        var mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var s = Math.Min(1f, Math.Min(mw * 0.9f / App.CanvasWidth, mh * 0.9f / App.CanvasHeight));
        if (s < 1f)
        {
            Raylib.SetWindowSize((int)(App.CanvasWidth * s), (int)(App.CanvasHeight * s));
            AwaitSize();
        }
    }

    /// <summary>
    /// Waits, a quarter of a second at most, until the window system has given the window its new size, so that
    /// the first frame is not drawn for a framebuffer of the old one.
    /// </summary>
    private static void AwaitSize()
    {
        for (var i = 0; i < 50; i++)
        {
            Raylib.PollInputEvents();
            var expected = Raylib.GetScreenWidth() * Raylib.GetWindowScaleDPI().X;
            if (Math.Abs(Raylib.GetRenderWidth() - expected) <= 1) return;
            Thread.Sleep(5);
        }
    }

    /// <summary>The frame loop and what it keeps between frames.</summary>
    private sealed class Loop(App app, DesktopOptions options, SceneRenderer renderer, TextRenderer texts, PictureCache pictures,
        DesktopVibrator vibrator, RaylibAudio audio, HouseAdvertService adverts, IReadOnlyList<IOverlay> overlays)
    {
        /// <summary>The longest the window goes without being drawn again, whatever happens.</summary>
        public const double RedrawAtLeastEvery = 1.0;

        private readonly InputRouter input = new(app);
        private readonly KeyPresses keys = new();
        private readonly bool[] wasOpen = new bool[overlays.Count];
        private bool overlayWasOpen;
        private long frames;
        private Viewport vp;
        private Vector2 shake;
        private bool drawn;
        private double lastDrawn = double.NegativeInfinity;
        private bool wasFocused = true, wasMinimized;

        public void Run()
        {
            // Frames are paced here rather than by raylib, so that a frame that draws nothing waits as long as
            // one that does; uncapped (benchmarks), every frame is drawn and none waits.
            var fps = options.FrameRateCap ?? TargetFps;
            Raylib.SetTargetFPS(0);
            var period = fps > 0 ? 1.0 / fps : 0;
            var last = Raylib.GetTime();
            var next = last + period;
            while (!Raylib.WindowShouldClose() && !app.QuitRequested && (options.MaxFrames == null || frames < options.MaxFrames))
            {
                frames++;
                var now = Raylib.GetTime();
                var dt = (float)Math.Clamp(now - last, 0, MaxFrameSeconds);
                last = now;

                // Input: what went down since the last frame, the window's own keys, then the topmost open
                // overlay or else the scene. The adverts' time moves first, so that what it brings (loaded, paid,
                // closed) reaches the game before this frame, like the dialog's answer.
                keys.Poll();
                var consumed = WindowKeys(keys);
                vp = CurrentViewport();
                adverts.Advance(dt);
                var top = TopOverlay();
                if (top != null)
                {
                    // The switches under an overlay let go as it opens.
                    if (!overlayWasOpen) input.Cancel();
                    top.HandleInput(vp, keys);
                    // The screenshot key still works over them.
                    if (keys[KeyboardKey.F12]) app.QueueKeyDown(Key.F12);
                }
                else
                {
                    input.Route(vp, keys, consumed);
                }
                overlayWasOpen = TopOverlay() != null;
                audio.Update();

                // The game's frame.
                app.BeginFrame(dt);

                // Prepare: the labels are laid out so the font learns this frame's characters, then the scene's
                // drawings are collected and compared with the last frame's.
                var textSize = renderer.Prepare(app);
                for (var i = 0; i < overlays.Count; i++)
                    if (overlays[i].IsOpen) textSize = Math.Max(textSize, overlays[i].Prepare(texts));
                if (textSize > 0) texts.Atlas.WantPixelSize(textSize * vp.PixelScale);
                texts.Atlas.Refresh();
                var shakeBefore = shake;
                shake = vibrator.Offset(frames) * vp.Scale;
                renderer.Update(app, vp, shake, frames);

                // Draw, when the picture would differ from the one on screen; a screenshot asked for in a frame
                // that draws nothing draws it then (see DrawNow).
                drawn = false;
                if (MustDraw(now, shake != shakeBefore)) DrawNow();
                options.AfterDraw?.Invoke(app, frames);
                app.EndFrame();
                if (drawn)
                {
                    Raylib.EndDrawing();
                    if (lastDrawn < 0)
                    {
                        NoteFirstFrame();
                        // The first frame is up: the pictures not on it yet are made meanwhile.
                        renderer.WarmPictures(app, vp);
                    }
                    lastDrawn = now;
                }
                else
                {
                    Raylib.PollInputEvents();
                }

                if (frames % PictureCache.IdleFrames == 0)
                {
                    pictures.Trim(frames);
                    texts.Sweep();
                    renderer.Sweep();
                }

                // Wait for the next frame's time; a frame that ran late starts the count again. The thread sleeps:
                // raylib's own wait spins through the end of each wait, which costs an idle game a few percent of
                // a core; a sleep a millisecond short is made up by the next frame's, the deadlines staying put.
                if (period > 0)
                {
                    var wait = next - Raylib.GetTime();
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    next = Math.Max(next + period, Raylib.GetTime());
                }
            }
        }

        /// <summary>
        /// Whether this frame must be drawn: anything in the picture changed, an overlay opened, closed or moves,
        /// the window changed, a screenshot is coming, or a second went by without a frame.
        /// </summary>
        private bool MustDraw(double now, bool shakeMoved)
        {
            if (options.FrameRateCap == 0) return true;
            var must = renderer.Changed || shakeMoved || keys[KeyboardKey.F12] || now - lastDrawn >= RedrawAtLeastEvery;
            for (var i = 0; i < overlays.Count; i++)
            {
                var open = overlays[i].IsOpen;
                if (open != wasOpen[i] || overlays[i].Changed) must = true;
                wasOpen[i] = open;
            }
            // A restored, resized or refocused window shows whatever its buffer last held: draw it again.
            var focused = Raylib.IsWindowFocused();
            var minimized = Raylib.IsWindowMinimized();
            if (Raylib.IsWindowResized() || focused != wasFocused || minimized != wasMinimized || GlfwHooks.TakeExposed()) must = true;
            wasFocused = focused;
            wasMinimized = minimized;
            return must && !minimized;
        }

        /// <summary>Draws the whole frame into the window's back buffer, once per frame; it shows at the frame's end.</summary>
        public void DrawNow()
        {
            if (drawn) return;
            drawn = true;
            Raylib.BeginDrawing();
            // The bars, the background and the scene, each within their bounds, then the overlays over the canvas.
            renderer.Draw();
            var canvas = vp.CanvasOnScreen;
            Scissor.Push(new Rectangle(canvas.X + shake.X, canvas.Y + shake.Y, canvas.Width, canvas.Height));
            for (var i = 0; i < overlays.Count; i++)
                if (overlays[i].IsOpen) overlays[i].Draw(texts, vp, shake, frames);
            Scissor.Pop();
        }

        private void NoteFirstFrame()
        {
            // Once a run: what a start costs, for the bench and the curious.
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            app.Log.Debug($"first frame on screen {(DateTime.Now - self.StartTime).TotalSeconds:F3} s after launch");
        }

        /// <summary>The last open overlay in drawing order, which is the one on top.</summary>
        private IOverlay? TopOverlay()
        {
            for (var i = overlays.Count - 1; i >= 0; i--)
                if (overlays[i].IsOpen) return overlays[i];
            return null;
        }

        /// <summary>F11 and Alt+Enter switch between the window and the full screen; returns the key they used.</summary>
        private static Key WindowKeys(KeyPresses keys)
        {
            var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            var altEnter = alt && (keys[KeyboardKey.Enter] || keys[KeyboardKey.KpEnter]);
            if (altEnter || keys[KeyboardKey.F11])
            {
                Raylib.ToggleBorderlessWindowed();
                return altEnter ? Key.Enter : Key.F11;
            }
            return Key.None;
        }

        private static Viewport CurrentViewport()
        {
            float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            var ppu = sw > 0 ? Raylib.GetRenderWidth() / sw : 1f;
            return new Viewport(sw, sh, ppu);
        }
    }
}
