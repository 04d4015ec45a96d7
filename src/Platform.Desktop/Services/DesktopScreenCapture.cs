using Raylib_cs;

namespace Moatrun.Platform.Desktop.Services;

/// <summary>Reads the frame drawn so far (called at the end of a frame) and encodes it as an RGB PNG.</summary>
public sealed class DesktopScreenCapture : IScreenCapture
{
    /// <summary>Called before the screen is read, so that a frame the host had nothing new to draw is drawn whole.</summary>
    public Action? BeforeReading { get; set; }

    public unsafe byte[] CapturePng()
    {
        BeforeReading?.Invoke();
        // The framebuffer's own pixels: raylib's screen image multiplies the window by the desktop's content
        // scale, which a window made in plain pixels (DesktopWindow) must not have.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var image = new Raylib_cs.Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (w > 0 && h > 0) image.Data = Rlgl.ReadScreenPixels(w, h);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidOperationException("the screen could not be read");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var count = image.Width * image.Height;
            var src = new ReadOnlySpan<byte>(image.Data, count * 4);
            var rgb = new byte[count * 3];
            for (int i = 0, j = 0; i < src.Length; i += 4, j += 3)
            {
                rgb[j] = src[i];
                rgb[j + 1] = src[i + 1];
                rgb[j + 2] = src[i + 2];
            }
            return Png.Encode(image.Width, image.Height, rgb, 3);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
