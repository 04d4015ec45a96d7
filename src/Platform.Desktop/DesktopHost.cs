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
        using var log = new StandardErrorLog(options.Verbose);
        // Every picture a scene names is read when the scene loads, so a broken one fails there, by name.
        var content = new ContentStore(options.ContentRoot) { PictureCheck = PictureCache.Check };
        if (options.Scene != null && !content.HasScene(options.Scene))
        {
            log.Error($"Scene '{options.Scene}' is not in the build (looked for {content.SceneFile(options.Scene)}).");
            return 2;
        }

        // Raylib does not survive a window system that is not there, so say so plainly before asking it for a window.
        using var display = DisplayCheck.Open();
        if (display.Problem is { } noDisplay)
        {
            log.Error(noDisplay);
            return 1;
        }

        RaylibLogBridge.Install(log, options.Verbose);
        // The sound library's own complaints are noise even in a verbose log: the host says once what device there is.
        AlsaQuiet.Apply();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.FrameRateCap != 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.WindowWidth ?? (int)App.CanvasWidth, options.WindowHeight ?? (int)App.CanvasHeight, options.Title ?? "Moatrun");
        display.Dispose();
        if (!Raylib.IsWindowReady())
        {
            log.Error("Could not open a window (is there a display? DISPLAY is " + (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return 1;
        }
        try
        {
            return RunInWindow(options, log, content);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunInWindow(DesktopOptions options, StandardErrorLog log, ContentStore content)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (options.Icon != null) WindowIcon.Set(options.Icon, log);
        Raylib.SetTargetFPS(options.FrameRateCap ?? TargetFps);
        if (options.WindowWidth == null && options.WindowHeight == null) FitToMonitor();
        log.Debug($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, content scale {Raylib.GetWindowScaleDPI()}");

        var audio = RaylibAudio.Open(log, Raylib.GetTime);
        var pictures = new PictureCache(log);
        var atlas = new FontAtlas(options.FontFile ?? FontAtlas.FindIn(content.Root, log), log);
        try
        {
            var texts = new TextRenderer(atlas);
            using var renderer = new SceneRenderer(pictures, texts, options.LayerCache, log.Verbose ? log : null);
            var dialog = new DesktopDialog();
            var vibrator = new DesktopVibrator(Raylib.GetTime);
            var adverts = new HouseAdvertService();
            // Holds the data folder for this run; let go when the run ends, for a later run in the same process.
            using var preferences = new FilePreferences(options.DataDir, log);
            // Boards' screen: the local boards and their overlay.
            using var boards = new LocalBoards(options.DataDir, log, Environment.UserName);
            var web = new DesktopWebOpener(log, dialog: dialog, localRoot: content.Root);
            var services = new DeviceServices
            {
                Clock = new SystemClock(),
                Random = new SystemRandom(),
                Preferences = preferences,
                Audio = audio,
                Dialog = dialog,
                ScreenCapture = new DesktopScreenCapture(),
                Vibrator = vibrator,
                Web = web,
                Adverts = adverts,
                GameServices = boards,
                Controls = ControlsFile.Load(content, options.DataDir, log),
                AppInfo = new DesktopAppInfo(options.Version, DesktopAppInfo.DetectLanguage(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture)),
                Log = log,
            };
            // A second copy on the same data folder, or a store it cannot read, runs without saving: say so in the window too.
            if (preferences.NotSaving is { } notSaving)
                Raylib.SetWindowTitle($"{options.Title ?? "Moatrun"} (not saving: {notSaving})");
            using var app = new App(services, options.Components, content);
            var loop = new Loop(app, options, renderer, texts, pictures, dialog, vibrator, audio, adverts, new HouseAdvertView(pictures, content, log),
                boards, new BoardsOverlay(boards), web);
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
                log.Failure("The game stopped on an error", e);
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
        if (s < 1f) Raylib.SetWindowSize((int)(App.CanvasWidth * s), (int)(App.CanvasHeight * s));
    }

    /// <summary>The frame loop and what it keeps between frames.</summary>
    private sealed class Loop(App app, DesktopOptions options, SceneRenderer renderer, TextRenderer texts, PictureCache pictures,
        DesktopDialog dialog, DesktopVibrator vibrator, RaylibAudio audio, HouseAdvertService adverts, HouseAdvertView advertView,
        LocalBoards boards, BoardsOverlay boardsView, DesktopWebOpener web)
    {
        private readonly InputRouter input = new(app);
        private readonly KeyPresses keys = new();
        private bool modalWasOpen;

        public void Run()
        {
            long frames = 0;
            while (!Raylib.WindowShouldClose() && !app.QuitRequested && (options.MaxFrames == null || frames < options.MaxFrames))
            {
                frames++;
                var dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
                keys.Poll();
                var consumed = WindowKeys(keys);
                var vp = CurrentViewport();

                // The adverts' time moves with the frames; what it brings (loaded, paid, closed) reaches the game
                // before this frame, like the dialog's answer.
                adverts.Advance(dt);
                var advert = adverts.OnScreen;
                // Boards' screen: the answers of the boards reach the game before the frame, too.
                boards.Pump();
                // An opener that found no browser says so in the window.
                web.DeliverNotices();

                // Input goes in before the frame, so that the frame sees it. An advert on screen, then the dialog,
                // takes it all; the switches under them let go.
                if (advert != null || dialog.IsOpen || boardsView.IsOpen)
                {
                    if (!modalWasOpen) input.Cancel();
                    if (advert != null)
                    {
                        advertView.HandleInput(advert, vp, keys);
                        advert = adverts.Refresh();
                    }
                    else if (dialog.IsOpen)
                    {
                        dialog.HandleInput(vp, keys);
                    }
                    else
                    {
                        // Boards' screen, under the dialog and the advert.
                        boardsView.HandleInput(vp, keys);
                    }
                    // The screenshot key still works over them.
                    if (keys[KeyboardKey.F12]) app.QueueKeyDown(Key.F12);
                }
                else
                {
                    input.Route(vp, keys, consumed);
                }
                modalWasOpen = advert != null || dialog.IsOpen || boardsView.IsOpen;
                audio.Update();

                app.BeginFrame(dt);

                // Everything is drawn before the end of the frame, where a screenshot reads it back.
                var textSize = Math.Max(Math.Max(renderer.Prepare(app), dialog.Prepare(texts)), advertView.Prepare(texts, advert));
                textSize = Math.Max(textSize, boardsView.Prepare(texts)); // boards' screen
                if (textSize > 0) texts.Atlas.WantPixelSize(textSize * vp.PixelScale);
                texts.Atlas.Refresh();
                var shake = vibrator.Offset(frames) * vp.Scale;
                renderer.Update(app, vp, shake, frames);
                Raylib.BeginDrawing();
                // The bars, the background and the scene, each within their bounds.
                renderer.Draw();
                var canvas = vp.CanvasOnScreen;
                Raylib.BeginScissorMode((int)MathF.Round(canvas.X + shake.X), (int)MathF.Round(canvas.Y + shake.Y), (int)MathF.Round(canvas.Width), (int)MathF.Round(canvas.Height));
                boardsView.Draw(texts, vp, shake, frames); // boards' screen, under the dialog
                dialog.Draw(texts, vp, shake);
                advertView.Draw(texts, advert, vp, shake, frames);
                Raylib.EndScissorMode();

                options.AfterDraw?.Invoke(app, frames);
                app.EndFrame();
                Raylib.EndDrawing();

                if (frames % PictureCache.IdleFrames == 0)
                {
                    pictures.Trim(frames);
                    texts.Sweep();
                    renderer.Sweep();
                }
            }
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
