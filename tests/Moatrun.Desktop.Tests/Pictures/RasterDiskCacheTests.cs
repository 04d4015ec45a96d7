using Moatrun.Platform;
using Moatrun.Platform.Desktop.Pictures;

namespace Moatrun.Desktop.Tests;

public sealed class RasterDiskCacheTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("moatrun-raster-cache-").FullName;

    // Two pictures with the same contents share a key, and are read and drawn on several threads at once: keeping
    // both at the same moment must neither fail nor stop the cache for the rest of the run.
    [Fact]
    public void The_same_picture_kept_by_many_threads_at_once_is_kept_once_and_the_cache_goes_on_working()
    {
        var log = new MemoryLog();
        var cache = new RasterDiskCache(dir, log);
        var pixels = Enumerable.Range(0, 8 * 4 * 4).Select(i => (byte)i).ToArray();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            cache.StoreBounds("same", 1, 2, 8, 4);
            cache.StorePixels("same", 8, 4, pixels);
        });
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("could not write"));

        cache.StoreBounds("later", 0, 0, 3, 5);
        Assert.True(cache.TryLoadBounds("later", out _, out _, out var w, out var h));
        Assert.Equal((3f, 5f), (w, h));
        Assert.True(cache.TryLoadBounds("same", out var l, out var t, out _, out _));
        Assert.Equal((1f, 2f), (l, t));
        var read = new byte[pixels.Length];
        Assert.True(cache.TryLoadPixels("same", 8, 4, read));
        Assert.Equal(pixels, read);
        Assert.False(cache.TryLoadPixels("same", 4, 8, new byte[pixels.Length]));
        Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp"));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
