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

    // A window resized again and again has every picture made at size after size, and each is kept: the folder
    // must keep to its limit while the run goes on, not only from the next start, and the cache must go on working.
    [Fact]
    public void A_run_that_keeps_size_after_size_keeps_the_folder_near_its_limit()
    {
        const long Limit = 64 * 1024;
        var log = new MemoryLog();
        var cache = new RasterDiskCache(dir, log, Limit);
        var pixels = new byte[32 * 32 * 4];
        for (var size = 0; size < 100; size++) cache.StorePixels("resized", 32, 32 + size, new byte[32 * (32 + size) * 4]);
        // What the folder holds, the files the trim takes away meanwhile aside.
        long Total() => new DirectoryInfo(cache.Folder).EnumerateFiles().Sum(f => f.Exists ? SizeOf(f) : 0);
        static long SizeOf(FileInfo f)
        {
            try
            {
                return f.Length;
            }
            catch (FileNotFoundException)
            {
                return 0;
            }
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Total() > 2 * Limit && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Assert.True(Total() <= 2 * Limit, $"{Total() / 1024} kB kept against a limit of {Limit / 1024} kB");
        cache.StorePixels("after", 32, 32, pixels);
        Assert.True(cache.TryLoadPixels("after", 32, 32, new byte[pixels.Length]));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("could not"));
    }

    // What is read ahead for the first frames is held only until the first scene has its pictures: once let go,
    // a reading ahead still under way (or a late one) keeps nothing more, and a picture comes from the disk.
    [Fact]
    public void Rasterisations_read_ahead_are_let_go_and_none_is_kept_after()
    {
        var cache = new RasterDiskCache(dir, new MemoryLog());
        var pixels = new byte[16 * 16 * 4];
        cache.StorePixels("early", 16, 16, pixels);
        cache.StorePixels("later", 16, 16, pixels);
        var files = Directory.GetFiles(cache.Folder, "*.rgba");

        cache.Prefetch(["early"]);
        foreach (var f in files) File.Delete(f);
        Assert.True(cache.TryLoadPixels("early", 16, 16, new byte[pixels.Length]), "read ahead, it needs no file");

        cache.StorePixels("early", 16, 16, pixels);
        cache.StorePixels("later", 16, 16, pixels);
        cache.DropPrefetched();
        cache.Prefetch(["early", "later"]);
        foreach (var f in Directory.GetFiles(cache.Folder, "*.rgba")) File.Delete(f);
        Assert.False(cache.TryLoadPixels("early", 16, 16, new byte[pixels.Length]), "read ahead after it was let go");
        Assert.False(cache.TryLoadPixels("later", 16, 16, new byte[pixels.Length]), "read ahead after it was let go");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
