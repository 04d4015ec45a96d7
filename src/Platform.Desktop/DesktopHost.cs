namespace Moatrun.Platform.Desktop;

/// <summary>Runs the game in a Raylib window.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window, runs the game until it quits or the window closes; returns the exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        _ = options;
        Console.Error.WriteLine("moatrun: the desktop window is not built yet");
        return 1;
    }
}
