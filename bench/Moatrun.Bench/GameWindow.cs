using Moatrun.Platform;
using Moatrun.Platform.Desktop.Host;

namespace Moatrun.Bench;

/// <summary>The game scene in a window of a given size on a data folder of its own, thrown away afterwards.</summary>
internal static class GameWindow
{
    /// <summary>Runs the game scene until <paramref name="done"/> says so after a frame; returns the host's exit code.</summary>
    /// <param name="cache">Where its pictures are kept between runs.</param>
    public static int Run(int width, int height, int? frameRateCap, float? frameStep, string cache, Func<App, long, bool> done)
    {
        var data = Directory.CreateTempSubdirectory("moatrun-bench-").FullName;
        try
        {
            return DesktopHost.Run(new DesktopOptions
            {
                Scene = SceneNames.Game,
                Components = GameComponents.Create(),
                DataDir = data,
                CacheDir = cache,
                Title = "Moatrun bench: game",
                LogName = "moatrun",
                WindowWidth = width,
                WindowHeight = height,
                FrameRateCap = frameRateCap,
                FrameStep = frameStep,
                AfterDraw = (app, frame) =>
                {
                    if (done(app, frame)) app.Quit();
                },
            });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
