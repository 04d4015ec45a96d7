using System.Buffers.Binary;
using SkiaSharp;

namespace Moatrun.Desktop.Tests;

/// <summary>
/// Reads a window's pixels out of the screen file of an Xvfb started with -fbdir (XWD: a big-endian header, the
/// window name, the colour table, then the rows, here 32 bits a pixel in the server's byte order). Only the rows
/// asked for are read, so a small part of the window can be looked at every millisecond or so.
/// </summary>
internal static class ScreenFile
{
    /// <param name="x">Where the window is on the screen.</param>
    /// <param name="only">The part of the window to read, in its pixels; the rest stays black.</param>
    public static Shot Grab(string file, int x, int y, int width, int height, (int X, int Y, int Width, int Height)? only = null)
    {
        using var f = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[100];
        if (RandomAccess.Read(f, header, 0) < header.Length) throw new InvalidDataException($"{file}: no XWD header");
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(i * 4));
        var headerSize = (int)Field(0);
        var screenWidth = (int)Field(4);
        var screenHeight = (int)Field(5);
        var littleEndian = Field(7) == 0;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var colours = (int)Field(19);
        if (bitsPerPixel != 32) throw new InvalidDataException($"{file}: {bitsPerPixel} bits a pixel, not 32");
        long pixels = headerSize + colours * 12;
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // The picture is filled row by row in one buffer and handed to the bitmap at once: setting it a pixel at a
        // time costs over a second for a big window, too slow for a test that looks every 50 ms.
        var rgba = new byte[width * height * 4];
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        var line = new byte[bytesPerLine];
        var (ox, oy, ow, oh) = only ?? (0, 0, width, height);
        var col0 = Math.Max(Math.Max(0, ox), -x);
        var col1 = Math.Min(Math.Min(width, ox + ow), screenWidth - x);
        for (var row = Math.Max(0, oy); row < Math.Min(height, oy + oh); row++)
        {
            var sy = y + row;
            if (sy < 0 || sy >= screenHeight || col0 >= col1) continue;
            RandomAccess.Read(f, line, pixels + (long)sy * bytesPerLine);
            var to = rgba.AsSpan(row * width * 4);
            for (var col = col0; col < col1; col++)
            {
                var at = line.AsSpan((x + col) * 4);
                var v = littleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(at) : BinaryPrimitives.ReadUInt32BigEndian(at);
                var o = col * 4;
                to[o] = (byte)(v >> 16);
                to[o + 1] = (byte)(v >> 8);
                to[o + 2] = (byte)v;
            }
        }
        var into = bitmap.GetPixels();
        for (var row = 0; row < height; row++)
            System.Runtime.InteropServices.Marshal.Copy(rgba, row * width * 4, into + row * bitmap.RowBytes, width * 4);
        return new Shot(bitmap);
    }
}
