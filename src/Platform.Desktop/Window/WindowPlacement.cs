namespace Moatrun.Platform.Desktop.Window;

/// <summary>A rectangle of the desktop in pixels, origin top left.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>How far the window manager's frame reaches beyond the window on each side, in pixels.</summary>
public readonly record struct FrameExtents(int Left, int Right, int Top, int Bottom);

/// <summary>Where the first window goes: its size and the position of its drawing area on the desktop.</summary>
public static class WindowPlacement
{
    /// <summary>A first window takes no more than this share of the room the work area leaves for it.</summary>
    public const float RoomShare = 0.9f;

    /// <summary>
    /// The first window's drawing area: the asked size, or else the canvas's size shrunk (never grown) to fit the work
    /// area with its frame, both times the desktop's content scale; centred in the work area with its frame, and
    /// where it is larger than the work area, its frame's top left corner kept on it so the title bar can be reached.
    /// </summary>
    public static ScreenRect First(ScreenRect workArea, FrameExtents frame, float contentScale, int? width, int? height)
    {
        var scale = contentScale > 0 && float.IsFinite(contentScale) ? contentScale : 1f;
        var roomW = Math.Max(1, workArea.Width - frame.Left - frame.Right);
        var roomH = Math.Max(1, workArea.Height - frame.Top - frame.Bottom);
        int w, h;
        if (width != null || height != null)
        {
            // Asked for: one side given keeps the canvas's shape.
            var aw = width ?? (int)MathF.Round(height!.Value * App.CanvasWidth / App.CanvasHeight);
            var ah = height ?? (int)MathF.Round(width!.Value * App.CanvasHeight / App.CanvasWidth);
            w = Math.Max(1, (int)MathF.Round(aw * scale));
            h = Math.Max(1, (int)MathF.Round(ah * scale));
        }
        else
        {
            var s = Math.Min(scale, Math.Min(roomW * RoomShare / App.CanvasWidth, roomH * RoomShare / App.CanvasHeight));
            w = Math.Max(1, (int)(App.CanvasWidth * s));
            h = Math.Max(1, (int)(App.CanvasHeight * s));
        }
        var outerW = w + frame.Left + frame.Right;
        var outerH = h + frame.Top + frame.Bottom;
        var x = workArea.X + Math.Max(0, (workArea.Width - outerW) / 2);
        var y = workArea.Y + Math.Max(0, (workArea.Height - outerH) / 2);
        return new ScreenRect(x + frame.Left, y + frame.Top, w, h);
    }

    /// <summary>The part of a monitor inside the work area; the whole monitor where they do not meet.</summary>
    public static ScreenRect Within(ScreenRect monitor, ScreenRect workArea)
    {
        var x0 = Math.Max(monitor.X, workArea.X);
        var y0 = Math.Max(monitor.Y, workArea.Y);
        var x1 = Math.Min(monitor.X + monitor.Width, workArea.X + workArea.Width);
        var y1 = Math.Min(monitor.Y + monitor.Height, workArea.Y + workArea.Height);
        return x1 > x0 && y1 > y0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : monitor;
    }
}
