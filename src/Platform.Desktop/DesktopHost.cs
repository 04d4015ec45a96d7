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
        using var log = new StandardErrorLog(options.Verbose, options.LogName ?? title.ToLowerInvariant());
        StartupMarks.Begin();
        StartupMarks.Mark("log");
        // A maintainer's or a soak run's look at what the process holds, on a signal (MemoryReport.cs); one that
        // comes during the start is answered at the first frame.
        using var memory = new MemoryReport();
        NativeHeap.Configure(log);
        var content = new ContentStore(options.ContentRoot);
        if (options.Scene != null && !content.HasScene(options.Scene))
        {
            log.Error($"Scene '{options.Scene}' is not in the build (looked for {content.SceneFile(options.Scene)}).");
            return 2;
        }

        // Raylib does not survive a window system that is not there, so say so plainly before asking it for a window.
        using var display = DisplayCheck.Open();
        StartupMarks.Mark("display check");
        if (display.Problem is { } noDisplay)
        {
            log.Error(noDisplay);
            return 1;
        }

        RaylibLogBridge.Install(log, options.Verbose);
        GlfwHooks.FindAhead();
        // The sound library's own complaints are noise even in a verbose log: the host says once what device there is.
        AlsaQuiet.Apply();
        // What needs no window is made on other threads while the window opens: the pictures are read, the sound
        // device and the boards' file are opened, and the game itself is set up with its first scene. (The sound
        // server's name for the game is set here first: the environment is changed on this thread only, before
        // the others start.)
        using var pictures = NewPictureCache(options, log, content);
        // Every picture a scene names is read when the scene loads, so a broken one fails there, by name.
        content.PictureCheck = pictures.CheckReadAhead;
        SoundServerName.Apply(title);
        var audioOpening = Task.Run(() => RaylibAudio.Open(log, Raylib.GetTime));
        using var boards = new LocalBoards(options.DataDir, log, Environment.UserName);
        boards.OpenAhead();
        var services = new HostServices(log, content, boards);
        var starting = Task.Run(() => GameStart.Make(options, log, content, services, audioOpening));
        var fontChoosing = Task.Run(() => options.FontFile is { } given
            ? (given, FontFileCheck.Problem(given))
            : FontAtlas.ChooseIn(content.Root, log));
        StartupMarks.Mark("cache");
        try
        {
            // The window: its size, place, scale, icon and fullscreen (DesktopWindow.cs).
            using var window = DesktopWindow.Open(options.WindowWidth, options.WindowHeight, title, options.FrameRateCap != 0, options.Icon ?? DesktopWindow.IconIn(content.Root), log);
            StartupMarks.Mark("window");
            // The display check's own connection is let go only now that the window has one: a virtual display with no
            // other client would otherwise reset between the two.
            display.Dispose();
            if (window == null) return 1;
            return RunInWindow(options, title, log, content, pictures, window, services, starting, fontChoosing, memory);
        }
        finally
        {
            // The game is let go before the boards and the stored settings it used, and the sound device last.
            GameStart.Dispose(starting, log);
            CloseAudio(audioOpening, log);
        }
    }

    private static void CloseAudio(Task<RaylibAudio> opening, ILog log)
    {
        try
        {
            opening.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Debug("sound: the device did not open: " + e.Message);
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

    /// <summary>The host's own services, which need neither the window nor the game: made before either.</summary>
    private sealed class HostServices
    {
        public readonly DesktopDialog Dialog = new();
        public readonly DesktopScreenCapture Capture = new();
        public readonly DesktopVibrator Vibrator = new(Raylib.GetTime);
        public readonly HouseAdvertService Adverts = new();
        public readonly LocalBoards Boards;
        public readonly DesktopWebOpener Web;

        public HostServices(ILog log, ContentStore content, LocalBoards boards)
        {
            Boards = boards;
            Web = new DesktopWebOpener(log, dialog: Dialog, localRoot: content.Root);
        }
    }

    /// <summary>
    /// The game's side of a start, made on another thread while the window opens: the stored settings, the keys,
    /// the app and its first scene. A scene that does not load is kept as its message, for the window's thread
    /// to report.
    /// </summary>
    private sealed class GameStart
    {
        public required FilePreferences Preferences { get; init; }
        public required App App { get; init; }
        public string? SceneError { get; init; }

        public static GameStart Make(DesktopOptions options, ILog log, ContentStore content, HostServices host, Task<RaylibAudio> audio)
        {
            // Holds the data folder for this run; let go when the run ends, for a later run in the same process.
            var preferences = new FilePreferences(options.DataDir, log);
            App? app = null;
            try
            {
                var services = new DeviceServices
                {
                    Clock = new SystemClock(),
                    Random = new SystemRandom(),
                    Preferences = preferences,
                    Audio = audio.GetAwaiter().GetResult(),
                    Dialog = host.Dialog,
                    ScreenCapture = host.Capture,
                    Vibrator = host.Vibrator,
                    Web = host.Web,
                    Adverts = host.Adverts,
                    GameServices = host.Boards,
                    Controls = ControlsFile.Load(content, options.DataDir, log),
                    AppInfo = new DesktopAppInfo(options.Version, DesktopAppInfo.DetectLanguage(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture)),
                    Log = log,
                };
                app = new App(services, options.Components, content);
                string? error = null;
                if (options.Scene != null)
                {
                    try
                    {
                        app.LoadSceneNow(options.Scene);
                    }
                    catch (Exception e) when (e is SceneLoadException or ContentException)
                    {
                        error = e.Message;
                    }
                }
                return new GameStart { Preferences = preferences, App = app, SceneError = error };
            }
            catch
            {
                app?.Dispose();
                preferences.Dispose();
                throw;
            }
        }

        /// <summary>Lets go of what a start made, once it is made; a start that failed has let go of its own.</summary>
        public static void Dispose(Task<GameStart> starting, ILog log)
        {
            GameStart made;
            try
            {
                made = starting.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Its error came out where the window's thread took the start, or the window never opened.
                return;
            }
            made.App.Dispose();
            made.Preferences.Dispose();
        }
    }

    private static int RunInWindow(DesktopOptions options, string title, StandardErrorLog log, ContentStore content, PictureCache pictures,
        DesktopWindow window, HostServices host, Task<GameStart> starting, Task<(string? File, string? Problem)> fontChoosing,
        MemoryReport memory)
    {
        // Black until the first frame, rather than whatever the window system left in a new window.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        StartupMarks.Mark("black");
        Raylib.SetExitKey(KeyboardKey.Null);
        GlfwHooks.Install(log);
        StartupMarks.Mark("hooks");
        Raylib.SetTargetFPS(options.FrameRateCap ?? TargetFps);
        log.Debug($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, content scale {Raylib.GetWindowScaleDPI()}");

        var (fontFile, fontProblem) = fontChoosing.GetAwaiter().GetResult();
        var atlas = new FontAtlas(fontFile, fontProblem, log);
        StartupMarks.Mark("font");
        try
        {
            var texts = new TextRenderer(atlas);
            using var renderer = new SceneRenderer(pictures, texts, options.LayerCache, log.Verbose ? log : null);
            // The game, set up meanwhile (an error of its own comes out here, as it would have on this thread).
            var game = starting.GetAwaiter().GetResult();
            StartupMarks.Mark("scene");
            var app = game.App;
            // A second copy on the same data folder, or a store it cannot read, runs without saving: say so in the window too.
            if (game.Preferences.NotSaving is { } notSaving)
                Raylib.SetWindowTitle($"{title} (not saving: {notSaving})");
            if (game.SceneError != null)
            {
                log.Error(game.SceneError);
                return 1;
            }
            var audio = (RaylibAudio)app.Services.Audio;
            // Drawn over the scene in this order, the last open one on top and the one that takes the input: the
            // boards' screen, the exit question (asked over the boards too), the house advert.
            var overlays = new List<IOverlay>
            {
                new BoardsOverlay(host.Boards),
                host.Dialog,
                new HouseAdvertView(host.Adverts, new AdvertCanvas(pictures, content, texts, log), options.AdvertClip),
            };
            var loop = new Loop(app, options, renderer, texts, pictures, host.Vibrator, audio, host.Adverts, overlays, host.Boards, host.Web, window, memory);
            // A screenshot reads the whole current picture, also in a frame that had nothing new to draw.
            host.Capture.BeforeReading = loop.DrawNow;
            try
            {
                loop.Run();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The window still closes properly below; the player gets the reason rather than a frozen window.
                log.Failure("The game stopped on an error", e);
                return 1;
            }
            return 0;
        }
        finally
        {
            pictures.Dispose();
            atlas.Dispose();
        }
    }

    /// <summary>The frame loop and what it keeps between frames.</summary>
    private sealed class Loop(App app, DesktopOptions options, SceneRenderer renderer, TextRenderer texts, PictureCache pictures,
        DesktopVibrator vibrator, RaylibAudio audio, HouseAdvertService adverts, IReadOnlyList<IOverlay> overlays,
        LocalBoards boards, DesktopWebOpener web, DesktopWindow window, MemoryReport memory)
    {
        /// <summary>The longest the window goes without being drawn again, whatever happens.</summary>
        public const double RedrawAtLeastEvery = 1.0;

        private readonly InputRouter input = new(app);
        private readonly KeyPresses keys = new();
        private readonly bool[] wasOpen = new bool[overlays.Count];
        private int sceneLoads = app.SceneLoads;
        private long releaseAt = -1;
        private bool overlayWasOpen;
        private long frames;
        private Viewport vp, overlayVp;
        private Vector2 shake;
        private bool drawn;
        private double lastDrawn = double.NegativeInfinity;
        private bool wasFocused = true, wasMinimized;
        private bool wasVisible = true;

        public void Run()
        {
            // Frames are paced here rather than by raylib, so that a frame that draws nothing waits as long as
            // one that does; uncapped (benchmarks), every frame is drawn and none waits.
            var fps = options.FrameRateCap ?? TargetFps;
            Raylib.SetTargetFPS(0);
            var period = fps > 0 ? 1.0 / fps : 0;
            var last = Raylib.GetTime();
            var next = last + period;
            // While an overlay is open the game's time stands still behind it.
            app.TimeStandsWhile = AnOverlayIsOpen;
            while (!Raylib.WindowShouldClose() && !app.QuitRequested && (options.MaxFrames == null || frames < options.MaxFrames))
            {
                frames++;
                var now = Raylib.GetTime();
                var dt = options.FrameStep ?? (float)Math.Clamp(now - last, 0, MaxFrameSeconds);
                last = now;

                // Input: what went down since the last frame, the window's own keys, then the topmost open
                // overlay or else the scene. The adverts' time moves first, so that what it brings (loaded, paid,
                // closed) reaches the game before this frame, like the dialog's answer; so do the boards' answers.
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
                audio.Update();

                // The game's frame.
                app.BeginFrame(dt);
                if (lastDrawn < 0) StartupMarks.Mark("frame");

                // Prepare: the labels are laid out so the font learns this frame's characters, then the scene's
                // drawings are collected and compared with the last frame's.
                var textSize = renderer.Prepare(app);
                for (var i = 0; i < overlays.Count; i++)
                    if (overlays[i].IsOpen) textSize = Math.Max(textSize, overlays[i].Prepare(texts));
                if (textSize > 0) texts.Atlas.WantPixelSize(textSize * vp.PixelScale);
                texts.Atlas.Refresh();
                if (lastDrawn < 0) StartupMarks.Mark("text");
                var shakeBefore = shake;
                shake = vibrator.Offset(frames) * vp.Scale;
                renderer.Update(app, vp, shake, frames);
                if (lastDrawn < 0) StartupMarks.Mark("update");
                // Nobody sees a minimised or covered window: it is drawn only when a picture is read back.
                var visible = window.WillDraw(keys[KeyboardKey.F12]);

                // Draw, when the picture would differ from the one on screen; a screenshot asked for in a frame
                // that draws nothing draws it then (see DrawNow).
                drawn = false;
                if (MustDraw(now, shake != shakeBefore, visible)) DrawNow();
                if (lastDrawn < 0) StartupMarks.Mark("draw");
                options.AfterDraw?.Invoke(app, frames);
                app.EndFrame();
                if (drawn)
                {
                    Raylib.EndDrawing();
                    if (lastDrawn < 0)
                    {
                        StartupMarks.Mark("shown");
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

                // A few frames into a new scene, the pictures it does not show let go of their textures.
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
        private bool MustDraw(double now, bool shakeMoved, bool visible)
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
            // A window that comes out from under others shows a stale buffer too.
            if (visible && !wasVisible) must = true;
            wasVisible = visible;
            return must && visible;
        }

        /// <summary>Draws the whole frame into the window's back buffer, once per frame; it shows at the frame's end.</summary>
        public void DrawNow()
        {
            if (drawn) return;
            drawn = true;
            Raylib.BeginDrawing();
            // The backdrop, the background and the scene, each within their bounds, then the overlays over the canvas.
            renderer.Draw();
            var canvas = overlayVp.CanvasOnScreen;
            Scissor.Push(new Rectangle(canvas.X + shake.X, canvas.Y + shake.Y, canvas.Width, canvas.Height));
            for (var i = 0; i < overlays.Count; i++)
                if (overlays[i].IsOpen) overlays[i].Draw(texts, overlayVp, shake, frames);
            Scissor.Pop();
        }

        /// <summary>The game's part of a memory report: its textures, and where it is.</summary>
        private string MemoryFigures()
        {
            var open = new List<string>();
            foreach (var o in overlays)
                if (o.IsOpen) open.Add(o.GetType().Name);
            return $"{pictures.Figures()} font-px={texts.Atlas.PixelSize} {renderer.Figures()} frames={frames} scene={app.SceneName} view={(app.Camera.View == null ? "whole" : "part")} overlays={(open.Count == 0 ? "none" : string.Join(',', open))}";
        }

        private void NoteFirstFrame()
        {
            // Once a run: what a start costs, for the bench and the curious.
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            var sinceStart = (DateTime.Now - self.StartTime).TotalSeconds;
            app.Log.Debug($"first frame on screen {sinceStart:F3} s after launch");
            app.Log.Debug("start: " + StartupMarks.Describe(StartupMarks.Now - sinceStart));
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
}
