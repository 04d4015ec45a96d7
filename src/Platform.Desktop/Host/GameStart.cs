using Moatrun.Platform.Desktop.Audio;
using Moatrun.Platform.Desktop.Input;
using Moatrun.Platform.Desktop.Services;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// The game's side of a start, made on another thread while the window opens: the stored settings, the keys,
/// the app and its first scene. A scene that does not load is kept as its message, for the window's thread
/// to report.
/// </summary>
internal sealed class GameStart
{
    public required FilePreferences Preferences { get; init; }
    public required App App { get; init; }
    public string? SceneError { get; init; }

    public static GameStart Make(DesktopOptions options, ILog log, ContentStore content, HostServices host, Task<RaylibAudio> audio,
        TaskCompletionSource<bool> folderClaim)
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
