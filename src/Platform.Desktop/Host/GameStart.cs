using Moatrun.Platform.Desktop.Audio;
using Moatrun.Platform.Desktop.Drawing;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Pictures;
using Moatrun.Platform.Desktop.Services;
using Moatrun.Platform.Desktop.Window;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// The game's side of a start, made on another thread while the window opens: the stored settings, the keys,
/// the app and its first scene, and the pictures its first frame shows, made for the window the game expects to
/// get. A scene that does not load is kept as its message, for the window's thread to report.
/// </summary>
internal sealed class GameStart
{
    public required FilePreferences Preferences { get; init; }
    public required App App { get; init; }
    public string? SceneError { get; init; }

    /// <summary>The window the first frame's pictures were made for ahead, and their making (see <see cref="PicturesFor"/>).</summary>
    public Viewport ExpectedViewport { get; init; }
    public Task PicturesAhead { get; init; } = Task.CompletedTask;

    /// <summary>
    /// The first frame's pictures, made ahead for the window the game expects: waited for when that is the window
    /// it got (the first frame would make them otherwise, all the same), left to finish on their own when not.
    /// </summary>
    public void PicturesFor(in Viewport viewport, ILog log)
    {
        if (!ChangeTracker.SameViewport(viewport, ExpectedViewport))
        {
            log.Debug($"start: pictures were made ahead for a {ExpectedViewport.WindowWidth}x{ExpectedViewport.WindowHeight} window, not this one");
            return;
        }
        PicturesAhead.GetAwaiter().GetResult();
    }

    public static GameStart Make(DesktopOptions options, ILog log, ContentStore content, HostServices host, Task<RaylibAudio> audio,
        TaskCompletionSource<bool> folderClaim, PictureCache pictures)
    {
        // Holds the data folder for this run; let go when the run ends, for a later run in the same process. The
        // boards hear whether this copy owns the folder, and are written only if it does.
        FilePreferences preferences;
        try
        {
            preferences = new FilePreferences(options.DataDir, log);
        }
        catch
        {
            folderClaim.TrySetResult(false);
            throw;
        }
        folderClaim.TrySetResult(!preferences.FolderInUse);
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
            // The host refused options with neither before it came here.
            var components = options.Components ?? options.ComponentsAhead!.GetAwaiter().GetResult();
            app = new App(services, components, content);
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
            // The window opens at the size asked for, or the canvas's, unless the desktop is too small for it.
            var expected = new Viewport(options.WindowWidth ?? App.CanvasWidth, options.WindowHeight ?? App.CanvasHeight, 1f, app.Camera.View);
            var ahead = error == null ? pictures.MakeAhead(DrawnPictures(app, expected, pictures)) : Task.CompletedTask;
            return new GameStart { Preferences = preferences, App = app, SceneError = error, ExpectedViewport = expected, PicturesAhead = ahead };
        }
        catch
        {
            app?.Dispose();
            preferences.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The SVG pictures a frame would draw now in a window, at the pixel size it would draw them: those of active
    /// objects, enabled and not wholly transparent, as the renderer's collector finds them.
    /// </summary>
    internal static List<(Picture, int, int)> DrawnPictures(App app, in Viewport viewport, PictureCache pictures)
    {
        var into = new List<(Picture, int, int)>();
        var roots = app.Roots;
        for (var i = 0; i < roots.Count; i++) DrawnPictures(roots[i], viewport, pictures, into);
        return into;
    }

    private static void DrawnPictures(SceneObject o, in Viewport viewport, PictureCache pictures, List<(Picture, int, int)> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Image { Enabled: true, IsDestroyed: false, Picture: { IsSvg: true } p } img || img.DrawnAlpha <= 0) continue;
            var dest = viewport.ToScreen(o.WorldRect);
            if (img.PreserveAspect) dest = SceneRenderer.Fit(dest, pictures.AspectOf(p));
            if (dest.Width < 0.25f || dest.Height < 0.25f) continue;
            into.Add((p, (int)MathF.Ceiling(dest.Width * viewport.PixelsPerUnit), (int)MathF.Ceiling(dest.Height * viewport.PixelsPerUnit)));
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawnPictures(children[i], viewport, pictures, into);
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
