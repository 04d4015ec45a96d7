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
        Raylib.InitWindow(options.WindowWidth ?? (int)App.CanvasWidth, options.WindowHeight ?? (int)App.CanvasHeight, title);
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
        Raylib.SetTargetFPS(options.FrameRateCap ?? TargetFps);
        if (options.WindowWidth == null && options.WindowHeight == null) FitToMonitor();
        log.Debug($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, content scale {Raylib.GetWindowScaleDPI()}");

        var audio = RaylibAudio.Open(log, Raylib.GetTime);
        var pictures = new PictureCache(log);
        var atlas = new FontAtlas(options.FontFile ?? FontAtlas.FindIn(content.Root), log);
        try
        {
            var texts = new TextRenderer(atlas);
            using var renderer = new SceneRenderer(pictures, texts, options.LayerCache, log.Verbose ? log : null);
            var dialog = new DesktopDialog();
            var vibrator = new DesktopVibrator(Raylib.GetTime);
            var adverts = new HouseAdvertService();
            var services = new DeviceServices
            {
                Clock = new SystemClock(),
                Random = new SystemRandom(),
                Preferences = new FilePreferences(options.DataDir, log),
                Audio = audio,
                Dialog = dialog,
                ScreenCapture = new DesktopScreenCapture(),
                Vibrator = vibrator,
                Web = new DesktopWebOpener(log),
                Adverts = adverts,
                AppInfo = new DesktopAppInfo(options.Version, DesktopAppInfo.DetectLanguage(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture)),
                Log = log,
            };
            using var app = new App(services, options.Components, content);
            var loop = new Loop(app, options, renderer, texts, pictures, dialog, vibrator, audio, adverts, new HouseAdvertView(new AdvertCanvas(pictures, content, texts, log), options.AdvertClip));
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
        if (s < 1f) Raylib.SetWindowSize((int)(App.CanvasWidth * s), (int)(App.CanvasHeight * s));
    }

    /// <summary>The frame loop and what it keeps between frames.</summary>
    private sealed class Loop(App app, DesktopOptions options, SceneRenderer renderer, TextRenderer texts, PictureCache pictures,
        DesktopDialog dialog, DesktopVibrator vibrator, RaylibAudio audio, HouseAdvertService adverts, HouseAdvertView advertView)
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

                // Input goes in before the frame, so that the frame sees it. An advert on screen, then the dialog,
                // takes it all; the switches under them let go.
                if (advert != null || dialog.IsOpen)
                {
                    if (!modalWasOpen) input.Cancel();
                    if (advert != null)
                    {
                        advertView.HandleInput(advert, vp, keys);
                        advert = adverts.Refresh();
                    }
                    else
                    {
                        dialog.HandleInput(vp, keys);
                    }
                    // The screenshot key still works over them.
                    if (keys[KeyboardKey.F12]) app.QueueKeyDown(Key.F12);
                }
                else
                {
                    input.Route(vp, keys, consumed);
                }
                modalWasOpen = advert != null || dialog.IsOpen;
                audio.Update();

                app.BeginFrame(dt);

                // Everything is drawn before the end of the frame, where a screenshot reads it back.
                var textSize = Math.Max(Math.Max(renderer.Prepare(app), dialog.Prepare(texts)), advertView.Prepare(texts, advert));
                if (textSize > 0) texts.Atlas.WantPixelSize(textSize * vp.PixelScale);
                texts.Atlas.Refresh();
                var shake = vibrator.Offset(frames) * vp.Scale;
                renderer.Update(app, vp, shake, frames);
                Raylib.BeginDrawing();
                // The bars, the background and the scene, each within their bounds.
                renderer.Draw();
                var canvas = vp.CanvasOnScreen;
                Raylib.BeginScissorMode((int)MathF.Round(canvas.X + shake.X), (int)MathF.Round(canvas.Y + shake.Y), (int)MathF.Round(canvas.Width), (int)MathF.Round(canvas.Height));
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
