using Moatrun.Platform.Desktop.Overlays;
using Moatrun.Platform.Desktop.Services;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>The host's own services, which need neither the window nor the game: made before either.</summary>
internal sealed class HostServices
{
    public readonly DesktopDialog Dialog = new();
    public readonly DesktopScreenCapture Capture = new();
    public readonly DesktopVibrator Vibrator = new(Raylib.GetTime);
    public readonly HouseAdvertService Adverts = new();
    public readonly IBoardsClient Boards;
    public readonly DesktopWebOpener Web;

    public HostServices(ILog log, ContentStore content, IBoardsClient boards)
    {
        Boards = boards;
        Web = new DesktopWebOpener(log, notices: Dialog, localRoot: content.Root);
    }
}
