using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop.Labels;

/// <summary>
/// A font file read whole into memory of the C heap, for as long as a check or a rasterisation needs it. The
/// bundled font is megabytes: in the .NET heap each reading would stay until a full collection, which a game that
/// allocates nothing in a frame seldom makes; a block this size handed back to the C library is given back to the
/// system at once.
/// </summary>
internal sealed unsafe class FontFileBytes : IDisposable
{
    private byte* data;

    private FontFileBytes(int length)
    {
        Length = length;
        data = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
    }

    public int Length { get; private set; }

    public byte* Pointer => data != null ? data : throw new ObjectDisposedException(nameof(FontFileBytes));

    public ReadOnlySpan<byte> Span => new(Pointer, Length);

    /// <summary>The file's bytes, or null with what kept them from being read.</summary>
    public static FontFileBytes? Read(string file, out string? problem)
    {
        problem = null;
        FontFileBytes? bytes = null;
        try
        {
            // A folder in the file's place is no file either.
            if (!File.Exists(file))
            {
                problem = "the file is not there";
                return null;
            }
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(handle);
            if (length > FontFileCheck.MaxBytes)
            {
                problem = $"it is larger than {FontFileCheck.MaxBytes / (1024 * 1024)} MB";
                return null;
            }
            bytes = new FontFileBytes((int)length);
            var read = 0;
            while (read < bytes.Length)
            {
                var n = RandomAccess.Read(handle, new Span<byte>(bytes.data + read, bytes.Length - read), read);
                if (n == 0) break;
                read += n;
            }
            // A file cut short while it was read is checked as what was read.
            bytes.Length = read;
            var done = bytes;
            bytes = null;
            return done;
        }
        catch (FileNotFoundException)
        {
            problem = "the file is not there";
        }
        catch (DirectoryNotFoundException)
        {
            problem = "the file is not there";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }
        finally
        {
            bytes?.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
        GC.SuppressFinalize(this);
    }

    ~FontFileBytes()
    {
        if (data != null) NativeMemory.Free(data);
    }
}
