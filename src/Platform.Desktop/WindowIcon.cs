using Raylib_cs;

namespace Moatrun.Platform.Desktop;

/// <summary>Gives the window the program's icon, for the title bar, the task bar and the window switcher.</summary>
internal static class WindowIcon
{
    /// <summary>Sets the icon from a PNG file; a file that is missing or cannot be read is a warning, not a failure.</summary>
    public static bool Set(string path, ILog log)
    {
        if (!File.Exists(path))
        {
            log.Warning($"window icon {path} not found; the window keeps the desktop's default icon");
            return false;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.Warning($"window icon {path} could not be read as a picture; the window keeps the desktop's default icon");
            return false;
        }
        try
        {
            // The window system wants 8-bit RGBA.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            log.Debug($"window icon {path} ({image.Width}x{image.Height})");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
