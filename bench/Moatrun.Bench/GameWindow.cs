using Moatrun.Platform.Desktop.Host;


namespace Moatrun.Bench;

/// <summary>The game scene in a bench-sized window on a data folder of its own, thrown away afterwards.</summary>
internal static class GameWindow
{
    /// <summary>
    /// Runs the game scene, kept going by a <see cref="PlayDriver"/> when <paramref name="play"/> is set, until
    /// <paramref name="done"/> says so after a frame; returns the host's exit code.
    /// </summary>
    /// <param name="oldLook">The old-LCD look under the reflector plate: one more picture over the whole LCD.</param>
    public static int Run(bool play, bool oldLook, Func<long, bool> done, int? frameRateCap = null, bool layer = true)
    {
        var driver = new PlayDriver();
        var data = Directory.CreateTempSubdirectory("moatrun-bench-").FullName;
        if (oldLook) File.WriteAllText(Path.Combine(data, "preferences.json"), PlayDriver.OldLookPreferences);
        try
        {
            return DesktopHost.Run(new DesktopOptions
            {
                Scene = SceneNames.Game,
                Components = GameComponents.Create(),
                DataDir = data,
                Title = "Moatrun bench: game",
                LogName = "moatrun",
                WindowWidth = WindowFrames.Width,
                WindowHeight = WindowFrames.Height,
                FrameRateCap = frameRateCap,
                LayerCache = layer,
                AfterDraw = (app, frame) =>
                {
                    if (play) driver.Drive(app, frame);
                    if (done(frame)) app.Quit();
                },
            });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
