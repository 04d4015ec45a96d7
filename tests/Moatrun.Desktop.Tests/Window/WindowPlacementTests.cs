using Moatrun.Platform.Desktop.Window;


namespace Moatrun.Desktop.Tests;

/// <summary>Where the first window goes, worked out without a window: the sizes of the screens players have.</summary>
public sealed class WindowPlacementTests
{
    private static readonly FrameExtents Openbox = new(1, 1, 20, 5);

    public static TheoryData<ScreenRect, FrameExtents, float, int?, int?, ScreenRect> Cases => new()
    {
        // Small screens: the canvas's shape, shrunk to nine tenths of the room the frame leaves, centred with the frame.
        { new(0, 0, 1024, 600), Openbox, 1f, null, null, new(52, 49, 919, 517) },
        { new(0, 0, 1024, 768), Openbox, 1f, null, null, new(52, 133, 919, 517) },
        { new(0, 0, 1280, 720), Openbox, 1f, null, null, new(84, 55, 1112, 625) },
        { new(0, 0, 1366, 768), Openbox, 1f, null, null, new(89, 57, 1188, 668) },
        // Room to spare: the canvas's own size, never grown; a panel at the top moves the middle down.
        { new(0, 0, 1920, 1080), Openbox, 1f, null, null, new(320, 187, 1280, 720) },
        { new(0, 32, 1920, 1048), Openbox, 1f, null, null, new(320, 203, 1280, 720) },
        // A second monitor's work area, to the right of the first.
        { new(1920, 0, 1920, 1080), default, 1f, null, null, new(2240, 180, 1280, 720) },
        // A high-density desktop: twice the pixels where they fit, shrunk to the room where they do not.
        { new(0, 0, 3840, 2160), Openbox, 2f, null, null, new(640, 367, 2560, 1440) },
        { new(0, 0, 2560, 1440), Openbox, 2f, null, null, new(148, 91, 2264, 1273) },
        // An asked size is kept, times the content scale; one side alone keeps the canvas's shape.
        { new(0, 0, 1280, 800), default, 1f, 960, 540, new(160, 130, 960, 540) },
        { new(0, 0, 1280, 800), default, 2f, 480, 270, new(160, 130, 960, 540) },
        { new(0, 0, 1280, 800), default, 1f, 640, null, new(320, 220, 640, 360) },
        // Larger than the work area: the frame's top left corner stays on it, so the title bar can be reached.
        { new(0, 24, 1024, 744), Openbox, 1f, 1600, 900, new(1, 44, 1600, 900) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void First_window(ScreenRect work, FrameExtents frame, float scale, int? width, int? height, ScreenRect want)
        => Assert.Equal(want, WindowPlacement.First(work, frame, scale, width, height));

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_content_scale_that_makes_no_sense_counts_as_one(float scale)
        => Assert.Equal(WindowPlacement.First(new(0, 0, 1920, 1080), default, 1f, null, null),
            WindowPlacement.First(new(0, 0, 1920, 1080), default, scale, null, null));

    [Fact]
    public void The_work_area_is_taken_within_the_monitor_and_the_monitor_where_they_do_not_meet()
    {
        var monitor = new ScreenRect(1920, 0, 1280, 1024);
        // The work area spans both monitors of a two-monitor desktop, less a panel at the top.
        Assert.Equal(new ScreenRect(1920, 30, 1280, 994), WindowPlacement.Within(monitor, new ScreenRect(0, 30, 3200, 1050)));
        Assert.Equal(monitor, WindowPlacement.Within(monitor, new ScreenRect(0, 0, 1920, 1080)));
    }
}
