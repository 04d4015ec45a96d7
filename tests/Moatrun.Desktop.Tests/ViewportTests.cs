using System.Numerics;
using Moatrun.Platform;
using Moatrun.Platform.Desktop;

namespace Moatrun.Desktop.Tests;

public sealed class ViewportTests
{
    [Theory]
    // window w, h, expected scale, bars left/right, bars top/bottom
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1000, 1000, 0.78125, 0, 218.75)]
    [InlineData(2000, 720, 1.0, 360, 0)]
    [InlineData(640, 480, 0.5, 0, 60)]
    public void Canvas_fits_the_window_with_bars_on_the_spare_sides(float w, float h, float scale, float barX, float barY)
    {
        var vp = new Viewport(w, h);
        Assert.Equal(scale, vp.Scale, 4);
        Assert.Equal(barX, vp.OffsetX, 3);
        Assert.Equal(barY, vp.OffsetY, 3);
        // The canvas's top-left corner (0, 720 with y up) is the top-left of the picture area in the window.
        var whole = vp.ToScreen(new Rect(0, 0, App.CanvasWidth, App.CanvasHeight));
        Assert.Equal((barX, barY, w - 2 * barX, h - 2 * barY), (whole.X, whole.Y, whole.Width, whole.Height));
    }

    [Fact]
    public void A_mouse_position_maps_back_to_the_canvas_point_drawn_there()
    {
        var vp = new Viewport(1000, 1000);
        // A rect near the top-left of the canvas lands near the top of the letterboxed area.
        var r = vp.ToScreen(new Rect(100, 600, 50, 20));
        Assert.Equal(100 * vp.Scale, r.X, 3);
        Assert.Equal(vp.OffsetY + (720 - 620) * vp.Scale, r.Y, 3);
        var centre = vp.ToCanvas(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Assert.Equal(125, centre.X, 3);
        Assert.Equal(610, centre.Y, 3);
        Assert.False(vp.IsOnCanvas(new Vector2(500, 100)), "a click on the top bar is off the canvas");
        Assert.True(vp.IsOnCanvas(new Vector2(500, 500)));
    }

    [Fact]
    public void Pictures_are_rasterised_at_the_real_pixel_density()
    {
        var vp = new Viewport(1280, 720, pixelsPerUnit: 2f);
        Assert.Equal(1f, vp.Scale);
        Assert.Equal(2f, vp.PixelScale);
    }
}
