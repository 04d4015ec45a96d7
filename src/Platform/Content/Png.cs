/*
 * Builds a PNG in memory as a signature followed by IHDR, one IDAT and IEND, and reads the size
 * back from such a header. Encode checks its input, compresses the rows and passes each chunk body
 * to WriteChunk, which frames it with a length and a checksum. The checksum uses a table built
 * once, when the type is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Moatrun.Platform;

/// <summary>A small PNG writer for 8-bit RGB and RGBA pictures.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes rows top to bottom, 3 (RGB) or 4 (RGBA) bytes a pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels));
        if (width <= 0 || height <= 0 || pixels.Length != width * height * channels)
            throw new ArgumentException("pixel buffer does not match the size");
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        // Colour type 2 is RGB and 6 is RGBA. Bytes 10 to 12 stay zero: deflate, the standard
        // filter set, no interlacing.
        ihdr[9] = (byte)(channels == 3 ? 2 : 6);
        WriteChunk(ms, "IHDR"u8, ihdr);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, since that writes its last
            // bytes; leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var stride = width * channels;
                for (var y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, 0 for none, so a 2x2 RGB picture
                    // compresses 2 * (1 + 6) = 14 bytes.
                    z.WriteByte(0);
                    z.Write(pixels.Slice(y * stride, stride));
                }
            }
            // GetBuffer returns the whole capacity, so the span is cut to the length written.
            WriteChunk(ms, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        }
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    /// <summary>Reads width and height from a PNG header, or throws if it is not one.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || png[0] != 0x89 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G')
            throw new InvalidDataException("not a PNG file");
        // Width sits at 16, after the signature (8), chunk length (4) and chunk type (4).
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length, so the running value carries from one
        // call to the next and is inverted only at the end.
        var crc = Crc(0xffffffffu, type);
        crc = Crc(crc, data) ^ 0xffffffffu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
