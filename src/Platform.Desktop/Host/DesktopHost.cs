using Moatrun.Platform.Desktop.Audio;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Labels;
using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Services;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// Runs the game in a Raylib window: the start, from the options to the first frame, with what can be made on other
/// threads made there while the window opens; the frames themselves are <see cref="FrameLoop"/>'s.
/// </summary>
public static class DesktopHost
{
    public const int TargetFps = 60;

    /// <summary>A frame longer than this (a stall, a dragged window) counts as this long, so the game never leaps.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>
    /// What the program can do before it has even read its command line, before it starts any thread of its own:
    /// the sound server's name for the game is set in the environment (<paramref name="title"/>, as the window's).
    /// A first start (no rasterisations kept from an earlier run, so SVG files are read) also begins to set up the
    /// SVG reader, which takes longest, on another thread; on other starts that would take the CPU for nothing.
    /// </summary>
    public static void BeginEarly(string title, bool firstStart)
    {
        SoundServerName.Apply(title);
        if (firstStart) PictureCache.BeginReaderSetUp();
    }

    /// <summary>Opens the window, runs the game until it quits or the window closes; returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Components == null && options.ComponentsAhead == null)
            throw new ArgumentException("The options name no components (Components or ComponentsAhead).", nameof(options));
        // The program may have begun the marks at its own start, to show what came before.
        if (!StartupMarks.Begun) StartupMarks.Begin();
        var title = options.Title ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
        using var log = new StandardErrorLog(options.Verbose, options.LogName ?? title.ToLowerInvariant());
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
        // The sound server's name for the game is set in the environment here, on this thread and before any other
        // starts that could read it (unless the program did so at its start: BeginEarly).
        SoundServerName.Apply(title);
        // The window takes this thread most of a start's time, so everything that needs no window is made on others
        // meanwhile (Ahead below): the pictures are read, the sound device and the boards' file are opened, and the
        // game itself is set up with its first scene.
        var ahead = Task.Run(() => Ahead.Make(options, log, content));
        StartupMarks.Mark("ahead");
        try
        {
            // The window: its size, place, scale, icon and fullscreen (DesktopWindow.cs).
            using var window = DesktopWindow.Open(options.WindowWidth, options.WindowHeight, title, options.FrameRateCap != 0, options.Icon ?? DesktopWindow.IconIn(content.Root), options.Icon != null, log);
            StartupMarks.Mark("window");
            // The display check's own connection is let go only now that the window has one: a virtual display with no
            // other client would otherwise reset between the two.
            display.Dispose();
            if (window == null) return 1;
            Ahead made;
            try
            {
                made = ahead.GetAwaiter().GetResult();
            }
            catch (StartRefusedException refused)
            {
                // What the program checked meanwhile (its build's settings) ends the run before the first frame.
                log.Error(refused.Message);
                return refused.ExitCode;
            }
            return RunInWindow(options, title, log, content, made.Pictures, window, made.Services, made.Starting, made.FontChoosing, memory);
        }
        finally
        {
            Ahead.Dispose(ahead, log);
        }
    }

    /// <summary>What a start makes on another thread while the window opens, and lets go of in order at the end.</summary>
    private sealed class Ahead
    {
        public required PictureCache Pictures { get; init; }
        public required LocalBoards Boards { get; init; }
        public OnlineBoards? Online { get; init; }
        public required HostServices Services { get; init; }
        public required Task<RaylibAudio> AudioOpening { get; init; }
        public required TaskCompletionSource<bool> FolderClaim { get; init; }
        public required Task<GameStart> Starting { get; init; }
        public required Task<(string? File, string? Problem)> FontChoosing { get; init; }

        public static Ahead Make(DesktopOptions options, ILog log, ContentStore content)
        {
            var pictures = NewPictureCache(options, log, content);
            // Every picture a scene names is read when the scene loads, so a broken one fails there, by name.
            content.PictureCheck = pictures.CheckReadAhead;
            var audioOpening = Task.Run(() =>
            {
                // The sound library's own complaints are noise even in a verbose log: the host says once what device there is.
                AlsaQuiet.Apply();
                return RaylibAudio.Open(log, Raylib.GetTime);
            });
            // The boards are written only by the copy of the game that owns the data folder (its preferences took the
            // folder's lock); until that is known they wait, and a second copy reads them into memory.
            var folderClaim = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            LocalBoards? boards = null;
            OnlineBoards? online = null;
            try
            {
                var boardsService = options.BoardsServiceAhead is { } working ? working.GetAwaiter().GetResult() : options.BoardsService;
                boards = new LocalBoards(options.DataDir, log, Environment.UserName, folderOwned: folderClaim.Task);
                boards.OpenAhead();
                // With a boards service named, its client stands in front of this computer's boards (which keep every
                // score first, and what the screen shows while the service cannot be reached).
                online = boardsService is { } address ? new OnlineBoards(boards, address, log) : null;
                var services = new HostServices(log, content, online != null ? online : boards);
                var starting = Task.Run(() => GameStart.Make(options, log, content, services, audioOpening, folderClaim, pictures));
                var fontChoosing = Task.Run(() => options.FontFile is { } given
                    ? (given, FontFileCheck.Problem(given))
                    : FontAtlas.ChooseIn(content.Root, log));
                return new Ahead
                {
                    Pictures = pictures, Boards = boards, Online = online, Services = services, AudioOpening = audioOpening,
                    FolderClaim = folderClaim, Starting = starting, FontChoosing = fontChoosing,
                };
            }
            catch
            {
                folderClaim.TrySetResult(false);
                CloseAudio(audioOpening, log);
                online?.Dispose();
                boards?.Dispose();
                pictures.Dispose();
                throw;
            }
        }

        /// <summary>
        /// Lets go of what the start made: the game before the boards and the stored settings it used, then the sound
        /// device, the boards and the pictures. A start that failed has let go of its own.
        /// </summary>
        public static void Dispose(Task<Ahead> ahead, ILog log)
        {
            Ahead made;
            try
            {
                made = ahead.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                return;
            }
            GameStart.Dispose(made.Starting, log);
            made.FolderClaim.TrySetResult(false);
            CloseAudio(made.AudioOpening, log);
            made.Online?.Dispose();
            made.Boards.Dispose();
            made.Pictures.Dispose();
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
        pictures.Preload(content.Root, options.Scene != null ? PicturesNamedIn(content, options.Scene) : null);
        return pictures;
    }

    /// <summary>
    /// The SVG files a scene file names (any string in it that is the resource path of one), for reading those
    /// first; only an order, so a picture a scene gets some other way is read all the same, a little later.
    /// </summary>
    internal static List<string> PicturesNamedIn(ContentStore content, string scene)
    {
        var files = new List<string>();
        string text;
        try
        {
            text = File.ReadAllText(content.SceneFile(scene));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return files;
        }
        var root = content.Root.EndsWith(Path.DirectorySeparatorChar) ? content.Root : content.Root + Path.DirectorySeparatorChar;
        for (var i = text.IndexOf('"'); i >= 0 && i + 1 < text.Length; i = text.IndexOf('"', i + 1))
        {
            var end = text.IndexOf('"', i + 1);
            if (end < 0) break;
            var s = text.AsSpan(i + 1, end - i - 1);
            i = end;
            if (s.Length is < 3 or > 200 || !s.Contains('/') || s.Contains('\\')) continue;
            var file = Path.GetFullPath(Path.Combine(root, s.ToString() + ".svg"));
            if (file.StartsWith(root, StringComparison.Ordinal) && File.Exists(file) && !files.Contains(file)) files.Add(file);
        }
        return files;
    }

    /// <summary>The window's viewport now, as the frame loop works it out.</summary>
    private static Viewport CurrentViewport(Rect? view)
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        return new Viewport(sw, sh, sw > 0 ? Raylib.GetRenderWidth() / sw : 1f, view);
    }

    private static int RunInWindow(DesktopOptions options, string title, StandardErrorLog log, ContentStore content, PictureCache pictures,
        DesktopWindow window, HostServices host, Task<GameStart> starting, Task<(string? File, string? Problem)> fontChoosing,
        MemoryReport memory)
    {
        var shapes = default(Texture2D);
        Shader? fontProgram = null;
        FontAtlas? atlas = null;
        try
        {
            // Few kinds of drawing, each compiled once by a software GL driver and found again in its cache
            // (DrawingKinds.cs); compiled now, where a first start's pictures are still being made meanwhile (what
            // the first frame's drawing would otherwise compile, the same either way when the game is ready).
            shapes = DrawingKinds.UseForShapes();
            fontProgram = DrawingKinds.FontProgram();
            DrawingKinds.CompileAhead(shapes, fontProgram);
            StartupMarks.Mark("compiled");
            if (!starting.IsCompleted || !starting.Result.PicturesAhead.IsCompleted)
            {
                // Black until the first frame, rather than whatever the window system left in a new window (and the
                // pixels above), when the game is still being set up; else the first frame comes at once.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Raylib.EndDrawing();
                StartupMarks.Mark("black");
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            GlfwHooks.Install(log);
            StartupMarks.Mark("hooks");
            Raylib.SetTargetFPS(options.FrameRateCap ?? TargetFps);
            log.Debug($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, content scale {Raylib.GetWindowScaleDPI()}");

            var (fontFile, fontProblem) = fontChoosing.GetAwaiter().GetResult();
            atlas = new FontAtlas(fontFile, fontProblem, log);
            StartupMarks.Mark("font");
            var texts = new TextRenderer(atlas) { Program = fontProgram };
            using var renderer = new SceneRenderer(pictures, texts, options.LayerCache, log.Verbose ? log : null);
            // The game, set up meanwhile (an error of its own comes out here, as it would have on this thread).
            var game = starting.GetAwaiter().GetResult();
            StartupMarks.Mark("scene");
            game.PicturesFor(CurrentViewport(game.App.Camera.View), log);
            StartupMarks.Mark("pictures");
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
            var presenter = WindowPresenter.Open(options.PresentInParts, log);
            var loop = new FrameLoop(app, options, renderer, texts, pictures, host.Vibrator, audio, host.Adverts, overlays, host.Boards, host.Web, window, presenter, memory);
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
            atlas?.Dispose();
            DrawingKinds.StopUsingForShapes(shapes);
            if (fontProgram is { } program) Raylib.UnloadShader(program);
        }
    }
}
