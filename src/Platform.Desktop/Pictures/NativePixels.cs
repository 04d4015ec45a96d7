using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop.Pictures;

/// <summary>
/// RGBA pixels of one picture in memory of the C heap rather than the .NET heap: a rasterisation lives only until
/// it is a texture, and a block this size (often megabytes) handed straight back to the C library, which gives it
/// back to the system at once (see <see cref="NativeHeap"/>), leaves nothing behind; in the .NET heap it would
/// wait, with every other one, for a full collection that a game which allocates nothing in a frame seldom makes.
/// </summary>
internal sealed unsafe class NativePixels : IDisposable
{
    private byte* data;

    public NativePixels(int width, int height)
    {
        Width = width;
        Height = height;
        Length = checked(width * height * 4);
        data = (byte*)NativeMemory.Alloc((nuint)Length);
    }

    public int Width { get; }
    public int Height { get; }
    public int Length { get; }

    public IntPtr Address => data != null ? (IntPtr)data : throw new ObjectDisposedException(nameof(NativePixels));

    public Span<byte> Span => data != null ? new Span<byte>(data, Length) : throw new ObjectDisposedException(nameof(NativePixels));

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
        GC.SuppressFinalize(this);
    }

    ~NativePixels()
    {
        if (data != null) NativeMemory.Free(data);
    }
}
