using System.Numerics;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Window;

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

    [Theory]
    // window w, h; the part in view fills one side and is centred on the other
    [InlineData(1280, 720)]
    [InlineData(2000, 720)]
    [InlineData(800, 1000)]
    public void A_part_of_the_canvas_in_view_fills_the_window_centred_and_clicks_beside_it_are_off_it(float w, float h)
    {
        var view = new Rect(232, 56, 816, 642);
        var vp = new Viewport(w, h, 2f, view);
        var scale = Math.Min(w / 816, h / 642);
        Assert.Equal(scale, vp.Scale, 4);
        Assert.Equal(2 * scale, vp.PixelScale, 4);
        var on = vp.CanvasOnScreen;
        Assert.Equal(((w - 816 * scale) / 2, (h - 642 * scale) / 2, 816 * scale, 642 * scale), (on.X, on.Y, on.Width, on.Height), new Near());
        // The view's corner comes back as the same canvas point, and the canvas beyond it is off the view.
        var corner = vp.ToCanvas(new Vector2(on.X, on.Y));
        Assert.Equal(232, corner.X, 2);
        Assert.Equal(698, corner.Y, 2);
        Assert.True(vp.IsOnCanvas(new Vector2(on.X + 2, on.Y + 2)));
        Assert.False(vp.IsOnCanvas(new Vector2(on.X - 2, on.Y + on.Height / 2)), "left of the view");
        Assert.False(vp.IsOnCanvas(new Vector2(on.X + on.Width + 2, on.Y + on.Height / 2)), "right of the view");
        // No view, or one of no size, is the whole canvas.
        Assert.Equal(new Viewport(w, h).CanvasOnScreen, new Viewport(w, h, 1f, new Rect(0, 0, 0, 0)).CanvasOnScreen);
    }

    private sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b)
            => Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3 && Math.Abs(a.Item3 - b.Item3) < 1e-3 && Math.Abs(a.Item4 - b.Item4) < 1e-3;

        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Fact]
    public void Pictures_are_rasterised_at_the_real_pixel_density()
    {
        var vp = new Viewport(1280, 720, pixelsPerUnit: 2f);
        Assert.Equal(1f, vp.Scale);
        Assert.Equal(2f, vp.PixelScale);
    }
}
