using System.Collections.Concurrent;
using Raylib_cs;
using SkiaSharp;
using Moatrun.Platform.Desktop.Host;
using Svg.Skia;

namespace Moatrun.Platform.Desktop.Pictures;

/// <summary>
/// Textures of the pictures. An SVG is rasterised at the pixel size it covers on screen, so it stays sharp at any
/// window size and pixel density; it is rasterised again only when that size moves by more than a tenth, and a
/// texture of an old size goes once it has not been drawn for a while. A PNG is loaded once, at its own size.
/// Small rasterisations share atlas pages, so that a scene of many small pictures (the LCD's segments) draws
/// from one texture and the renderer can batch them: every change of texture costs a draw call.
/// <para>
/// With a disk cache, a rasterisation made once is read back in later runs, and an SVG whose every size on screen
/// is on disk is never read at all. While <see cref="Deferring"/> is on, a picture missing at its size is only
/// noted; <see cref="ProduceWanted"/> then makes all of them at once, on every core, so a first frame of many
/// pictures waits for the slowest rather than for all of them in a row. <see cref="Warm"/> makes pictures that are
/// not on screen yet in the background, so that a segment lit for the first time later costs nothing then.
/// </para>
/// </summary>
public sealed unsafe class PictureCache : IDisposable
{
    /// <summary>How far the size on screen may drift from a texture's size before the picture is rasterised again.</summary>
    public const float SizeTolerance = 0.1f;

    /// <summary>Frames a texture of an SVG may go undrawn before it is freed (when the picture has another).</summary>
    public const int IdleFrames = 300;

    public const int MaxTextureSize = 4096;

    /// <summary>
    /// Side of an atlas page, in pixels: not a power of two, so that the pages are of one kind with the pictures'
    /// own textures (see <see cref="DrawingKinds"/>).
    /// </summary>
    public const int AtlasSize = 2040;

    /// <summary>
    /// A page's texture has only the rows its pieces reach, in steps of this many (never a power of two, whatever
    /// the multiple): the driver keeps a texture's every row in memory, and a scene's pictures fill a third to a
    /// half of a whole page.
    /// </summary>
    public const int AtlasRowStep = 120;

    /// <summary>Rasterisations up to this size on both sides go into the atlas; larger ones get their own texture.</summary>
    public const int AtlasMaxPiece = 1024;

    private sealed class Sized
    {
        public Texture2D Texture;
        public Rectangle Source;
        public int Width, Height;
        public long LastUsed;
        public AtlasPage? Page;
    }

    /// <summary>A texture shared by many pictures (see <see cref="AtlasPages{TPage}"/>); each piece has a one-pixel border.</summary>
    private sealed class AtlasPage
    {
        public Texture2D Texture;

        /// <summary>Rows written so far: what a taller texture must take over.</summary>
        public int Written;
    }

    /// <summary>
    /// Textures of pages that grew or were packed again, with the frame they were left in: that frame's drawings
    /// may still come from them, so they go in a later frame (see <see cref="Replaced"/>).
    /// </summary>
    private readonly List<(Texture2D Texture, long Frame)> outgrown = new();

    /// <summary>The frame whose drawings are being collected or drawn (see <see cref="TakeInWarmed"/>).</summary>
    private long updateFrame;

    /// <summary>A trim asked for a page to be packed again, before the next frame's drawings are collected.</summary>
    private bool repackDue, piecesFreed;

    private sealed class Entry
    {
        public Picture Picture = null!;
        public string? Key;
        public bool SvgTried;
        public SKSvg? Svg;
        public SKRect Bounds;
        public Texture2D Png;
        public bool HasPng;
        public bool Failed;
        public float Aspect = 1;
        public readonly List<Sized> Sizes = new(2);
    }

    /// <summary>Pixels made off the main thread, waiting to become a texture.</summary>
    private sealed record Made(Entry Entry, int Width, int Height, NativePixels Pixels);

    private readonly Dictionary<Picture, Entry> entries = new();
    private readonly AtlasPages<AtlasPage> pages = new(AtlasSize, NewPage, page => Raylib.UnloadTexture(page.Texture));
    private byte[] padBuffer = new byte[256 * 1024];
    private long lastFrame;
    private bool heapWorked;
    private readonly HeapTrim heapTrim = new();
    private readonly ILog log;
    private readonly RasterDiskCache? disk;
    private readonly List<(Entry Entry, int Width, int Height)> wanted = new();
    private readonly ConcurrentQueue<Made> warmed = new();
    private Task? warming;
    private Task? makingAhead;

    /// <summary>What <see cref="Preload"/> read of an SVG file ahead of the window.</summary>
    private sealed class Preloaded
    {
        public string? Key;
        public SKSvg? Svg;
        public SKRect Bounds;
        public bool HasBounds;
    }

    private readonly ConcurrentDictionary<string, Lazy<Preloaded>> preloaded = new(StringComparer.Ordinal);
    private Task<string[]>? listing;
    private Task? preloading;

    public PictureCache(ILog log, RasterDiskCache? disk = null)
    {
        this.log = log;
        this.disk = disk;
    }

    /// <summary>
    /// Starts reading every SVG under a folder in the background, on every core: its key and bounds from the disk
    /// cache, with the rasterisations kept there, else the SVG itself. Nothing here needs the window, so it runs
    /// while the window opens, and the first frame finds the pictures read. The files in <paramref name="first"/>
    /// (the first scene's) are read before the others; a picture asked for before its turn is read at once by the
    /// thread that asks (or waited for, if a reader has it in hand), not after all the others.
    /// </summary>
    public void Preload(string folder, IReadOnlyCollection<string>? first = null)
    {
        listing = Task.Run(() =>
        {
            string[] files;
            try
            {
                files = Directory.GetFiles(folder, "*.svg", SearchOption.AllDirectories);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Array.Empty<string>();
            }
            for (var i = 0; i < files.Length; i++)
            {
                var full = files[i] = Path.GetFullPath(files[i]);
                preloaded[full] = new Lazy<Preloaded>(() => ReadAhead(full), LazyThreadSafetyMode.ExecutionAndPublication);
            }
            return files;
        });
        preloading = listing.ContinueWith(listed =>
        {
            var soon = new HashSet<string>(StringComparer.Ordinal);
            if (first != null)
                foreach (var f in first)
                    if (preloaded.ContainsKey(Path.GetFullPath(f))) soon.Add(Path.GetFullPath(f));
            ReadAll(soon, AllButOne);
            var rest = new List<string>(listed.Result.Length);
            foreach (var f in listed.Result)
                if (!soon.Contains(f)) rest.Add(f);
            // The other scenes' pictures are wanted only when a scene of theirs loads: a few cores read them, and the
            // first frame's pictures and the window's thread (which compiles the GL driver's shaders meanwhile) keep the rest.
            ReadAll(rest, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) });
            if (disk != null)
            {
                var keys = new List<string>();
                foreach (var pre in preloaded.Values)
                    if (pre.Value.Key != null) keys.Add(pre.Value.Key);
                disk.Prefetch(keys);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Every core but one, which is left to the thread that draws.</summary>
    private static readonly ParallelOptions AllButOne = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };

    private void ReadAll(IEnumerable<string> files, ParallelOptions options) => Parallel.ForEach(files, options, full =>
    {
        // Taken by a frame meanwhile: read there already.
        if (preloaded.TryGetValue(full, out var pre)) _ = pre.Value;
    });

    private static Task? readerSetUp;

    /// <summary>
    /// Starts the SVG reader's own set-up in the background: its first picture costs a fifth of a second or more
    /// (its element types, styles and parsers are made on first use, one thread at a time), the longest step of a
    /// first start. Call as early as the program can; a later read waits only for what is left of it.
    /// </summary>
    public static void BeginReaderSetUp() => readerSetUp ??= Task.Run(() =>
    {
        try
        {
            const string Tiny = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 2 2\"><rect width=\"1\" height=\"1\" fill=\"#fff\" style=\"opacity:1\"/><path d=\"M0 0L1 1Z\" stroke=\"#000\"/></svg>";
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(Tiny));
            using var svg = new SKSvg();
            svg.Load(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: a real picture that does not read says why when it is read.
        }
    });

    /// <summary>What reading ahead finds of one SVG file; never throws for a file that does not read.</summary>
    private Preloaded ReadAhead(string full)
    {
        var pre = new Preloaded { Key = disk != null ? RasterDiskCache.KeyOf(full) : null };
        if (pre.Key != null && disk!.TryLoadBounds(pre.Key, out var l, out var t, out var w, out var h))
        {
            pre.Bounds = new SKRect(l, t, l + w, t + h);
            pre.HasBounds = true;
            return pre;
        }
        // A file that does not read is left to the frame that draws it, which says why.
        try
        {
            // Taken as read only by the test the scene's check makes, so that the check can trust it.
            var svg = new SKSvg();
            var pic = SvgRootProblem(full) == null ? svg.Load(full) : null;
            if (pic != null && pic.CullRect.Width > 0 && pic.CullRect.Height > 0)
            {
                pre.Svg = svg;
                pre.Bounds = pic.CullRect;
                pre.HasBounds = true;
                // Kept at once, drawn or not: the next start knows it read well without reading it.
                if (pre.Key != null) disk!.StoreBounds(pre.Key, pre.Bounds.Left, pre.Bounds.Top, pre.Bounds.Width, pre.Bounds.Height);
            }
            else
            {
                svg.Dispose();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Debug($"picture {full} not read ahead: {e.Message}");
        }
        return pre;
    }

    /// <summary>While on, a picture missing at the size asked for is noted for <see cref="ProduceWanted"/> instead of made.</summary>
    public bool Deferring { get; set; }

    /// <summary>Whether pictures were noted as missing since the last <see cref="ProduceWanted"/>.</summary>
    public bool HasWanted => wanted.Count > 0;

    /// <summary>Rises whenever a texture is made, freed or moved: what a picture is drawn with may differ from then on.</summary>
    public int Changes { get; private set; }

    /// <summary>Width over height of the picture as drawn, for aspect-keeping images.</summary>
    public float AspectOf(Picture p)
    {
        var e = EntryOf(p);
        return e.Failed ? 1f : e.Aspect;
    }

    /// <summary>
    /// The texture, and the part of it, to draw a picture with at a size in framebuffer pixels; false when it
    /// cannot be drawn.
    /// </summary>
    public bool TryGet(Picture p, float pixelWidth, float pixelHeight, long frame, out Texture2D texture, out Rectangle source)
    {
        texture = default;
        source = default;
        lastFrame = frame;
        var e = EntryOf(p);
        if (e.Failed) return false;
        if (e.HasPng)
        {
            texture = e.Png;
            source = new Rectangle(0, 0, e.Png.Width, e.Png.Height);
            return true;
        }
        var w = Math.Clamp((int)MathF.Ceiling(pixelWidth), 1, MaxTextureSize);
        var h = Math.Clamp((int)MathF.Ceiling(pixelHeight), 1, MaxTextureSize);
        Sized? best = null;
        var bestErr = float.MaxValue;
        for (var i = 0; i < e.Sizes.Count; i++)
        {
            var s = e.Sizes[i];
            var err = Math.Max(Math.Abs(s.Width - w) / (float)w, Math.Abs(s.Height - h) / (float)h);
            if (err < bestErr)
            {
                bestErr = err;
                best = s;
            }
        }
        // Within a pixel or within the tolerance, the texture at hand is as good as a new one.
        if (best == null || !CloseEnough(best, w, h))
        {
            var ready = TakeWarmed(e, w, h, frame);
            if (ready != null)
            {
                best = ready;
            }
            else if (Deferring)
            {
                wanted.Add((e, w, h));
                return best != null && Use(best, frame, out texture, out source);
            }
            else
            {
                var made = UploadAndFree(e, w, h, MakePixels(e, w, h));
                if (made == null) return best != null && Use(best, frame, out texture, out source);
                AddSize(e, made, frame);
                best = made;
            }
        }
        return Use(best, frame, out texture, out source);
    }

    /// <summary>Whether a texture of this size may be drawn at that one: within a pixel, or within the tolerance.</summary>
    private static bool CloseEnough(Sized s, int w, int h)
        => Math.Max(Math.Abs(s.Width - w) / (float)w, Math.Abs(s.Height - h) / (float)h) <= SizeTolerance
            || (Math.Abs(s.Width - w) <= 1 && Math.Abs(s.Height - h) <= 1);

    /// <summary>Makes every picture noted while deferring, the pixels on all cores and the textures here.</summary>
    public void ProduceWanted()
    {
        if (wanted.Count == 0) return;
        var jobs = new List<(Entry Entry, int Width, int Height)>(wanted.Count);
        foreach (var want in wanted)
            if (!jobs.Contains(want)) jobs.Add(want);
        wanted.Clear();
        var pixels = new NativePixels?[jobs.Count];
        Parallel.For(0, jobs.Count, i => pixels[i] = MakePixels(jobs[i].Entry, jobs[i].Width, jobs[i].Height));
        for (var i = 0; i < jobs.Count; i++)
        {
            var (e, w, h) = jobs[i];
            var made = UploadAndFree(e, w, h, pixels[i]);
            if (made != null) AddSize(e, made, lastFrame);
        }
    }

    /// <summary>
    /// Makes pictures at these sizes in the background, one core's worth, for pictures that are not drawn yet;
    /// each becomes a texture the first time it is asked for, or at the next <see cref="Trim"/>. A call while the
    /// last one still runs does nothing and returns false.
    /// </summary>
    public bool Warm(IReadOnlyList<(Picture Picture, int Width, int Height)> sizes)
    {
        if (Warming) return false;
        var jobs = new List<(Entry Entry, int Width, int Height)>();
        foreach (var (p, pw, ph) in sizes)
        {
            var e = EntryOf(p);
            if (e.Failed || e.HasPng) continue;
            int w = Math.Clamp(pw, 1, MaxTextureSize), h = Math.Clamp(ph, 1, MaxTextureSize);
            // A size that drawing would take as it is needs no other.
            var have = false;
            foreach (var s in e.Sizes) have |= CloseEnough(s, w, h);
            if (!have && !jobs.Contains((e, w, h))) jobs.Add((e, w, h));
        }
        settleDue = true;
        if (jobs.Count == 0) return true;
        warming = Task.Run(() =>
        {
            foreach (var (e, w, h) in jobs)
            {
                if (MakePixels(e, w, h) is { } made) warmed.Enqueue(new Made(e, w, h, made));
            }
        });
        return true;
    }

    /// <summary>
    /// Makes pictures at these sizes now, on every core, for a first frame that is not drawn yet (the window still
    /// opening): each becomes a texture the first time it is asked for at its size. Call from one thread while no
    /// other uses the cache; the task it returns touches only the pictures' pixels and the disk cache, so the cache
    /// may be used again at once, and the pixels are taken in whether or not it has finished.
    /// </summary>
    public Task MakeAhead(IReadOnlyList<(Picture Picture, int Width, int Height)> sizes)
    {
        var jobs = new List<(Entry Entry, int Width, int Height)>(sizes.Count);
        foreach (var (p, pw, ph) in sizes)
        {
            var e = EntryOf(p);
            if (e.Failed || e.HasPng) continue;
            var job = (e, Math.Clamp(pw, 1, MaxTextureSize), Math.Clamp(ph, 1, MaxTextureSize));
            if (!jobs.Contains(job)) jobs.Add(job);
        }
        if (jobs.Count == 0) return Task.CompletedTask;
        var making = Task.Run(() => Parallel.ForEach(jobs, AllButOne, job =>
        {
            if (MakePixels(job.Entry, job.Width, job.Height) is { } made) warmed.Enqueue(new Made(job.Entry, job.Width, job.Height, made));
        }));
        makingAhead = making;
        return making;
    }

    /// <summary>
    /// Takes in what the background made, once it has made all of it, as textures (call before a frame's drawings
    /// are collected); costs nothing otherwise. Until then the pixels wait outside the GPU.
    /// </summary>
    public void TakeInWarmed(long frame)
    {
        updateFrame = frame;
        ReleaseOutgrown(frame);
        if (repackDue)
        {
            repackDue = false;
            Repack();
        }
        if (warming is { IsCompleted: false }) return;
        if (!warmed.IsEmpty) TakeWarmed(null, 0, 0, frame);
        if (settleDue) Settle();
    }

    /// <summary>A warm-up was asked for and what it leaves behind is not let go yet; settled: that happened once.</summary>
    private bool settleDue, settledOnce;

    /// <summary>
    /// Once every picture of the scene is made at the window's size (the warm-up done): what was read ahead for
    /// other scenes and sizes (the disk cache of earlier runs, up to a quarter of its limit) goes, and so do the
    /// SVG documents read to make the textures, the ones read ahead for other scenes too. Kept, they would hold
    /// megabytes for the rest of the run; a picture wanted at a size made neither before nor on disk reads its
    /// SVG again, as every picture of a start from the disk cache does.
    /// </summary>
    private void Settle()
    {
        disk?.DropPrefetched();
        // The reading ahead may still be parsing (it takes the documents' places itself), and the making ahead
        // of the first frame's pictures may still be drawing from them: their turn comes later.
        if (preloading is { IsCompleted: false } || makingAhead is { IsCompleted: false }) return;
        settleDue = false;
        settledOnce = true;
        foreach (var pre in preloaded.Values)
        {
            if (!pre.IsValueCreated || pre.Value.Svg is not { } ahead) continue;
            pre.Value.Svg = null;
            ahead.Dispose();
        }
        foreach (var (_, e) in entries)
        {
            // A picture being made again in the background (an atlas page emptied) holds its entry meanwhile.
            lock (e)
            {
                if (e.Svg == null) continue;
                e.Svg.Dispose();
                e.Svg = null;
                e.SvgTried = false;
            }
        }
    }

    /// <summary>
    /// Whether the start's or a scene's picture work is still going on (reading ahead, pictures made in the
    /// background or waiting to be taken in): until it ends, garbage of it is still being made.
    /// </summary>
    public bool Busy => preloading is { IsCompleted: false } || makingAhead is { IsCompleted: false } || Warming || !warmed.IsEmpty || settleDue || !settledOnce;

    /// <summary>Whether pictures are being made in the background (see <see cref="Warm"/>).</summary>
    public bool Warming => warming is { IsCompleted: false };

    /// <summary>A picture the background made at this size, as a texture; null when there is none.</summary>
    private Sized? TakeWarmed(Entry? e, int w, int h, long frame)
    {
        if (warmed.IsEmpty) return null;
        // Everything that came in is uploaded now: few pictures, and each only once.
        Sized? hit = null;
        while (warmed.TryDequeue(out var m))
        {
            var made = UploadAndFree(m.Entry, m.Width, m.Height, m.Pixels);
            if (made == null) continue;
            AddSize(m.Entry, made, frame);
            if (m.Entry == e && Math.Abs(m.Width - w) <= 1 && Math.Abs(m.Height - h) <= 1) hit = made;
        }
        return hit;
    }

    private static bool Use(Sized s, long frame, out Texture2D texture, out Rectangle source)
    {
        s.LastUsed = frame;
        texture = s.Texture;
        source = s.Source;
        return true;
    }

    /// <summary>Sizes of a picture kept that were not drawn in the last frames: the one drawn last, for a way back.</summary>
    public const int SpareSizes = 1;

    /// <summary>
    /// Takes a new size of a picture, and frees those of its other sizes that the last frames did not draw but
    /// the most recent of them: a window resized again and again makes a picture at size after size, and without
    /// this each would stay until <see cref="Trim"/> found it idle, hundreds of megabytes of them. A size drawn
    /// this frame or the one before stays (two objects may show one picture at two sizes); so does the most recent
    /// other one, so that a window put back to its size (fullscreen and back) finds its pictures there.
    /// </summary>
    private void AddSize(Entry e, Sized made, long frame)
    {
        made.LastUsed = Math.Max(made.LastUsed, frame - 2);
        e.Sizes.Add(made);
        Changes++;
        var spare = -1;
        for (var i = 0; i < e.Sizes.Count; i++)
        {
            var s = e.Sizes[i];
            if (s == made || frame - s.LastUsed <= 1) continue;
            if (spare < 0 || s.LastUsed > e.Sizes[spare].LastUsed) spare = i;
        }
        for (var i = e.Sizes.Count - 1; i >= 0; i--)
        {
            var s = e.Sizes[i];
            if (s == made || i == spare || frame - s.LastUsed <= 1) continue;
            Free(s);
            e.Sizes.RemoveAt(i);
        }
    }

    /// <summary>
    /// After a change of scene: frees every texture of the SVG pictures that the new scene does not show (not even
    /// hidden) and that the last frames did not draw (an overlay's), so that the atlas keeps only what the scene
    /// may need. A picture let go is made again, from the disk cache, if it is drawn again.
    /// </summary>
    public void ReleaseOthers(IReadOnlySet<Picture> keep, long frame)
    {
        foreach (var (p, e) in entries)
        {
            if (e.HasPng || keep.Contains(p)) continue;
            for (var i = e.Sizes.Count - 1; i >= 0; i--)
            {
                if (frame - e.Sizes[i].LastUsed <= 1) continue;
                Free(e.Sizes[i]);
                e.Sizes.RemoveAt(i);
            }
        }
        // What was read ahead for the first frames and never taken goes too.
        disk?.DropPrefetched();
    }

    /// <summary>
    /// Frees textures of sizes no longer drawn (a picture keeps at least its last-used one), and takes in what the
    /// background made meanwhile. After pictures were made or freed, the C heap is asked, off this thread, to give
    /// the system back the pages left free: making them takes and frees many small blocks on many threads, and
    /// what they leave in the C library's arenas is otherwise kept.
    /// </summary>
    public void Trim(long frame)
    {
        TakeWarmed(null, 0, 0, frame);
        // Over the pairs rather than Values, which makes a collection object the first time.
        foreach (var (_, e) in entries)
        {
            if (e.Sizes.Count < 2) continue;
            var newest = 0;
            for (var i = 1; i < e.Sizes.Count; i++)
                if (e.Sizes[i].LastUsed > e.Sizes[newest].LastUsed) newest = i;
            for (var i = e.Sizes.Count - 1; i >= 0; i--)
            {
                if (i == newest || frame - e.Sizes[i].LastUsed <= IdleFrames) continue;
                Free(e.Sizes[i]);
                e.Sizes.RemoveAt(i);
                if (i < newest) newest--;
            }
        }
        // Only after pieces went: otherwise no page has holes it had not at the last look.
        repackDue = piecesFreed && evacuation == null;
        piecesFreed = false;
        Evacuate();
        if (!heapWorked || !heapTrim.TryStart()) return;
        heapWorked = false;
    }

    /// <summary>The C heap's trim as a work item made once, so that starting it costs a frame no garbage.</summary>
    private sealed class HeapTrim : IThreadPoolWorkItem
    {
        private int running;

        /// <summary>Queues the trim unless one is still running; false then.</summary>
        public bool TryStart()
        {
            if (Interlocked.CompareExchange(ref running, 1, 0) != 0) return false;
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            return true;
        }

        public void Execute()
        {
            try
            {
                NativeHeap.GiveBackFree();
            }
            finally
            {
                Volatile.Write(ref running, 0);
            }
        }
    }

    /// <summary>
    /// <see cref="Check"/>, answered from the reading ahead where it has the answer: an SVG read there with a size,
    /// or whose contents match a rasterisation kept on disk (which only a picture that read well has), is not
    /// read a second time while the scene loads.
    /// </summary>
    public string? CheckReadAhead(Picture p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (p.IsSvg)
        {
            // The scene may be loading on another thread than the one that draws; a finished wait costs nothing.
            listing?.Wait();
            if (preloaded.TryGetValue(Path.GetFullPath(p.File), out var pre) && pre.Value.HasBounds) return null;
        }
        return Check(p);
    }

    /// <summary>
    /// Whether a picture's file can be drawn, read the way drawing will read it: null when it can, else why not
    /// (for <see cref="ContentStore.PictureCheck"/>). An SVG must parse and have a size; a PNG must decode.
    /// </summary>
    public static string? Check(Picture p)
    {
        ArgumentNullException.ThrowIfNull(p);
        try
        {
            if (new FileInfo(p.File).Length == 0) return "is empty";
            if (p.IsSvg)
            {
                // The SVG reader fails on XML of another kind with no word of why, so the root is looked at first.
                if (SvgRootProblem(p.File) is { } root) return root;
                using var svg = new SKSvg();
                var pic = svg.Load(p.File);
                if (pic == null) return "is not an SVG picture that can be read";
                if (pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0) return "has no drawable size (width and height, or a viewBox)";
                return null;
            }
            using var codec = SKCodec.Create(p.File, out var result);
            if (codec == null) return $"is not a picture that can be read ({result})";
            if (codec.Info.Width <= 0 || codec.Info.Height <= 0) return "has no size";
            if (codec.Info.Width > MaxTextureSize || codec.Info.Height > MaxTextureSize)
                return $"is {codec.Info.Width} x {codec.Info.Height} pixels, larger than the {MaxTextureSize} x {MaxTextureSize} a texture may be";
            using var bitmap = new SKBitmap(codec.Info.WithColorType(SKColorType.Rgba8888));
            var decoded = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
            return decoded is SKCodecResult.Success ? null : $"does not decode ({decoded})";
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            return $"does not parse: {Reason(x)}";
        }
    }

    /// <summary>
    /// Null when the file's root element is an SVG one with a size; otherwise what it is instead. Read without
    /// document type definitions, which a picture has no use for.
    /// </summary>
    private static string? SvgRootProblem(string file)
    {
        var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore, XmlResolver = null };
        using var reader = System.Xml.XmlReader.Create(file, settings);
        while (reader.Read())
        {
            if (reader.NodeType != System.Xml.XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") return $"is XML but not an SVG picture (its root element is <{reader.Name}>)";
            if (reader.GetAttribute("viewBox") == null && (reader.GetAttribute("width") == null || reader.GetAttribute("height") == null))
                return "has no drawable size (width and height, or a viewBox)";
            return null;
        }
        return "has no SVG element";
    }

    /// <summary>The innermost message of a failure, which says what is wrong in the file.</summary>
    private static string Reason(Exception x)
    {
        while (x.InnerException != null) x = x.InnerException;
        return x.Message.TrimEnd('.', ' ');
    }

    private Entry EntryOf(Picture p)
    {
        if (entries.TryGetValue(p, out var e)) return e;
        e = new Entry { Picture = p };
        entries[p] = e;
        listing?.Wait();
        if (preloaded.TryRemove(Path.GetFullPath(p.File), out var ahead) && ahead.Value is { HasBounds: true } pre)
        {
            e.Key = pre.Key;
            e.Bounds = pre.Bounds;
            e.Aspect = pre.Bounds.Width / pre.Bounds.Height;
            e.Svg = pre.Svg;
            e.SvgTried = pre.Svg != null;
            return e;
        }
        try
        {
            if (p.IsSvg)
            {
                // With its bounds on disk, the SVG is read only if a size it is drawn at is not.
                e.Key = disk != null ? RasterDiskCache.KeyOf(p.File) : null;
                if (e.Key != null && disk!.TryLoadBounds(e.Key, out var l, out var t, out var bw, out var bh))
                {
                    e.Bounds = new SKRect(l, t, l + bw, t + bh);
                    e.Aspect = bw / bh;
                }
                else if (LoadSvg(e))
                {
                    if (e.Key != null) disk!.StoreBounds(e.Key, e.Bounds.Left, e.Bounds.Top, e.Bounds.Width, e.Bounds.Height);
                }
            }
            else
            {
                var tex = Raylib.LoadTexture(p.File);
                if (tex.Id == 0) Fail(e, p, "raylib could not read it");
                else
                {
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    e.Png = tex;
                    e.HasPng = true;
                    e.Aspect = tex.Width / (float)tex.Height;
                }
            }
        }
        catch (Exception x) when (x is not OutOfMemoryException)
        {
            Fail(e, p, x.Message);
        }
        return e;
    }

    private void Fail(Entry e, Picture p, string why)
    {
        e.Failed = true;
        log.Error($"Cannot draw the picture {p.Path} ({p.File}): {why}.");
    }

    /// <summary>Reads the SVG of an entry, once; false (and the entry failed) when it cannot be drawn.</summary>
    private bool LoadSvg(Entry e)
    {
        if (e.SvgTried) return e.Svg != null;
        e.SvgTried = true;
        var svg = new SKSvg();
        var pic = svg.Load(e.Picture.File);
        if (pic == null || pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0)
        {
            svg.Dispose();
            Fail(e, e.Picture, "it has no drawable size");
            return false;
        }
        e.Svg = svg;
        e.Bounds = pic.CullRect;
        e.Aspect = pic.CullRect.Width / pic.CullRect.Height;
        return true;
    }

    /// <summary>
    /// The pixels of a picture at a size, from the disk cache or rasterised from its SVG (and then kept on disk);
    /// null when it cannot be made. Safe on any thread: one entry is made by one thread at a time. The pixels are
    /// outside the .NET heap, and the caller frees them once they are a texture.
    /// </summary>
    private NativePixels? MakePixels(Entry e, int w, int h)
    {
        lock (e)
        {
            var pixels = new NativePixels(w, h);
            try
            {
                if (e.Key != null && disk!.TryLoadPixels(e.Key, w, h, pixels.Span)) return Keep(ref pixels);
                if (!LoadSvg(e)) return null;
                var pic = e.Svg!.Picture;
                if (pic == null) return null;
                var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using (var bitmap = new SKBitmap())
                {
                    if (!bitmap.InstallPixels(info, pixels.Address, w * 4)) return null;
                    using var canvas = new SKCanvas(bitmap);
                    canvas.Clear(SKColors.Transparent);
                    canvas.Scale(w / e.Bounds.Width, h / e.Bounds.Height);
                    canvas.Translate(-e.Bounds.Left, -e.Bounds.Top);
                    canvas.DrawPicture(pic);
                    canvas.Flush();
                }
                if (e.Key != null) disk!.StorePixels(e.Key, w, h, pixels.Span);
                return Keep(ref pixels);
            }
            catch (Exception x) when (x is not OutOfMemoryException)
            {
                log.Error($"Cannot draw the picture {e.Picture.Path} ({e.Picture.File}): {x.Message}.");
                return null;
            }
            finally
            {
                pixels?.Dispose();
            }
        }
    }

    /// <summary>Hands pixels on to the caller, out of the reach of the finally that frees them otherwise.</summary>
    private static NativePixels Keep(ref NativePixels? pixels)
    {
        var kept = pixels!;
        pixels = null;
        return kept;
    }

    /// <summary>
    /// Turns pixels into a texture or an atlas piece and frees them; null (and an error logged) when the GPU
    /// refuses or there were none.
    /// </summary>
    private Sized? UploadAndFree(Entry e, int w, int h, NativePixels? pixels)
    {
        if (pixels == null) return null;
        heapWorked = true;
        using (pixels)
        {
            var rgba = pixels.Span;
            var made = w <= AtlasMaxPiece && h <= AtlasMaxPiece ? IntoAtlas(rgba, w, h) : OwnTexture(rgba, w, h);
            if (made == null) log.Error($"Cannot hand the picture {e.Picture.Path} to the GPU.");
            return made;
        }
    }

    /// <summary>A texture made of RGBA pixels, one level, as raylib copies them.</summary>
    private static Texture2D Upload(byte* rgba, int w, int h) => Raylib.LoadTextureFromImage(new Raylib_cs.Image
    {
        Data = rgba,
        Width = w,
        Height = h,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    });

    /// <summary>
    /// A texture of a picture's own, of the atlas pages' kind: a side that is a power of two gets a column or row
    /// more, a copy of the picture's last, so that filtering at that edge reads the picture's own pixels.
    /// </summary>
    private static Sized? OwnTexture(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int tw = DrawingKinds.TextureSide(w), th = DrawingKinds.TextureSide(h);
        Texture2D tex;
        if (tw == w && th == h)
        {
            fixed (byte* data = rgba) tex = Upload(data, w, h);
        }
        else
        {
            using var padded = new NativePixels(tw, th);
            var dst = padded.Span;
            for (var row = 0; row < th; row++)
            {
                var line = rgba.Slice(Math.Min(row, h - 1) * w * 4, w * 4);
                var to = dst.Slice(row * tw * 4, tw * 4);
                line.CopyTo(to);
                if (tw > w) line.Slice((w - 1) * 4, 4).CopyTo(to.Slice(w * 4));
            }
            tex = Upload((byte*)padded.Address, tw, th);
        }
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Sized { Texture = tex, Source = new Rectangle(0, 0, w, h), Width = w, Height = h };
    }

    private Sized? IntoAtlas(ReadOnlySpan<byte> src, int w, int h)
    {
        int pw = w + 2, ph = h + 2;
        if (!pages.TryPlace(pw, ph, out var page, out var x, out var y)) return null;
        if (!Reach(page, y + ph))
        {
            pages.Free(page, x, y, pw);
            return null;
        }
        WritePiece(page, x, y, src, w, h);
        return new Sized { Texture = page.Texture, Source = new Rectangle(x + 1, y + 1, w, h), Width = w, Height = h, Page = page };
    }

    /// <summary>Puts a picture's pixels into a page with their one-pixel border, the border's corner at (x, y).</summary>
    private void WritePiece(AtlasPage page, int x, int y, ReadOnlySpan<byte> src, int w, int h)
    {
        int pw = w + 2, ph = h + 2;
        // The border repeats the picture's edge pixels, so that filtering at the edge never reads a neighbour.
        // One buffer for every upload, so that pictures made in the background cost the frame that takes them no garbage.
        var padded = PadBuffer(pw * ph * 4);
        for (var row = 0; row < ph; row++)
        {
            var sy = Math.Clamp(row - 1, 0, h - 1);
            var line = src.Slice(sy * w * 4, w * 4);
            var dst = padded.AsSpan(row * pw * 4, pw * 4);
            line.CopyTo(dst.Slice(4));
            line.Slice(0, 4).CopyTo(dst);
            line.Slice((w - 1) * 4, 4).CopyTo(dst.Slice((pw - 1) * 4));
        }
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, pw, ph), padded);
        page.Written = Math.Max(page.Written, y + ph);
    }

    /// <summary>The rows a page's texture gets for pieces down to this row: half as many again, at least.</summary>
    public static int RowsFor(int needed, int had)
    {
        var rows = Math.Max(needed, had + had / 2);
        rows = (rows + AtlasRowStep - 1) / AtlasRowStep * AtlasRowStep;
        return Math.Clamp(rows, AtlasRowStep, AtlasSize);
    }

    /// <summary>
    /// Makes a page's texture reach down to a row: a taller texture takes over the rows written so far (read back
    /// from the GPU), and every piece on the page now comes from it. False when no taller texture can be had.
    /// </summary>
    private bool Reach(AtlasPage page, int row)
    {
        var old = page.Texture;
        if (row <= old.Height) return true;
        var tex = PageTexture(RowsFor(row, old.Height));
        if (tex.Id == 0) return false;
        if (page.Written > 0)
        {
            var had = Rlgl.ReadTexturePixels(old.Id, old.Width, old.Height, PixelFormat.UncompressedR8G8B8A8);
            if (had == null)
            {
                Rlgl.UnloadTexture(tex.Id);
                return false;
            }
            Rlgl.UpdateTexture(tex.Id, 0, 0, AtlasSize, page.Written, PixelFormat.UncompressedR8G8B8A8, had);
            Raylib.MemFree(had);
        }
        foreach (var (_, e) in entries)
            foreach (var s in e.Sizes)
                if (s.Page == page) s.Texture = tex;
        GiveNewTexture(page, tex);
        log.Debug($"atlas page grown to {AtlasSize}x{tex.Height}");
        return true;
    }

    /// <summary>A page's pieces now come from another texture (theirs pointed at it already); the old one goes later.</summary>
    private void GiveNewTexture(AtlasPage page, Texture2D tex)
    {
        outgrown.Add((page.Texture, updateFrame));
        page.Texture = tex;
        heapWorked = true;
        Changes++;
    }

    /// <summary>
    /// Packs a page's pieces again into as few rows as they need, when that saves at least this many: pieces of a
    /// scene left (freed) leave holes that the next scene's pieces, placed below them meanwhile, keep the page
    /// tall around.
    /// </summary>
    public const int RepackSaving = 2 * AtlasRowStep;

    /// <summary>
    /// Packs one page again (see <see cref="RepackSaving"/>): its pieces read back from the GPU and written into a
    /// texture of the rows they need, the tallest first. False when no page gains enough.
    /// </summary>
    private bool Repack()
    {
        foreach (var page in pages.All)
        {
            var pieces = new List<Sized>();
            foreach (var (_, e) in entries)
                foreach (var s in e.Sizes)
                    if (s.Page == page) pieces.Add(s);
            if (pieces.Count == 0) continue;
            pieces.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
            var space = new AtlasSpace(AtlasSize);
            var places = new (int X, int Y)[pieces.Count];
            var bottom = 0;
            var fits = true;
            for (var i = 0; i < pieces.Count && fits; i++)
            {
                fits = space.TryPlace(pieces[i].Width + 2, pieces[i].Height + 2, out var x, out var y);
                places[i] = (x, y);
                bottom = Math.Max(bottom, y + pieces[i].Height + 2);
            }
            var rows = RowsFor(bottom, 0);
            if (!fits || rows + RepackSaving > page.Texture.Height) continue;
            var old = page.Texture;
            var had = (byte*)Rlgl.ReadTexturePixels(old.Id, old.Width, old.Height, PixelFormat.UncompressedR8G8B8A8);
            if (had == null) return false;
            var tex = PageTexture(rows);
            if (tex.Id == 0)
            {
                Raylib.MemFree(had);
                return false;
            }
            for (var i = 0; i < pieces.Count; i++)
            {
                var s = pieces[i];
                // The piece with its border, row by row out of the page read back.
                int pw = s.Width + 2, ph = s.Height + 2, fromX = (int)s.Source.X - 1, fromY = (int)s.Source.Y - 1;
                var padded = PadBuffer(pw * ph * 4);
                for (var row = 0; row < ph; row++)
                    new ReadOnlySpan<byte>(had + ((long)(fromY + row) * old.Width + fromX) * 4, pw * 4).CopyTo(padded.AsSpan(row * pw * 4));
                var (x, y) = places[i];
                Raylib.UpdateTextureRec(tex, new Rectangle(x, y, pw, ph), padded);
                s.Texture = tex;
                s.Source = new Rectangle(x + 1, y + 1, s.Width, s.Height);
            }
            Raylib.MemFree(had);
            pages.Rearrange(page, space);
            page.Written = bottom;
            GiveNewTexture(page, tex);
            log.Debug($"atlas page packed again: {pieces.Count} pieces in {rows} rows, of {old.Height}");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Counts the atlas textures let go for others. The frame after one must be drawn whole: the GL driver (Mesa)
    /// keeps a deleted texture's memory while the drawing it last took part in stands, and a frame drawn in part
    /// leaves it standing, a whole page's worth for as long as the scene stays still.
    /// </summary>
    public int Replaced { get; private set; }

    /// <summary>
    /// Unloads the textures pages left in an earlier frame (all of them, at the end); the drawings are collected
    /// again, from the textures that took their place.
    /// </summary>
    private void ReleaseOutgrown(long frame = long.MaxValue)
    {
        for (var i = outgrown.Count - 1; i >= 0; i--)
        {
            if (frame <= outgrown[i].Frame) continue;
            Raylib.UnloadTexture(outgrown[i].Texture);
            outgrown.RemoveAt(i);
            Replaced++;
            Changes++;
        }
    }

    /// <summary>Pieces of the last atlas page, made again in the background, to be moved onto the other pages.</summary>
    private sealed record Moving(Entry Entry, Sized Size, NativePixels Pixels);

    private Task<List<Moving>>? evacuation;

    /// <summary>
    /// Empties the last atlas page into the others when they have room for its pieces, and it holds no more than a
    /// quarter page of them: a page stays as long as a single piece is on it, so after sizes come and go (a window
    /// resized, scenes changed) a few pieces could keep a 16 MB page each. The pieces are made again in the
    /// background (from the disk cache, mostly) and moved at the next trim.
    /// </summary>
    private void Evacuate()
    {
        if (evacuation is { IsCompleted: true } done)
        {
            evacuation = null;
            foreach (var m in done.Result)
            {
                using (m.Pixels)
                {
                    var s = m.Size;
                    // Freed or moved meanwhile, or no room now: it stays.
                    if (s.Page == null || s.Page != pages.Last || !m.Entry.Sizes.Contains(s)) continue;
                    if (!pages.TryPlace(s.Width + 2, s.Height + 2, out var page, out var x, out var y, besides: s.Page)) continue;
                    if (!Reach(page, y + s.Height + 2))
                    {
                        pages.Free(page, x, y, s.Width + 2);
                        continue;
                    }
                    WritePiece(page, x, y, m.Pixels.Span, s.Width, s.Height);
                    pages.Free(s.Page, (int)s.Source.X - 1, (int)s.Source.Y - 1, s.Width + 2);
                    s.Texture = page.Texture;
                    s.Source = new Rectangle(x + 1, y + 1, s.Width, s.Height);
                    s.Page = page;
                    heapWorked = true;
                    Changes++;
                }
            }
            return;
        }
        if (evacuation != null || pages.Count < 2 || pages.Last is not { } last) return;
        var moving = new List<(Entry Entry, Sized Size, int Width, int Height)>();
        long area = 0;
        foreach (var (_, e) in entries)
        {
            foreach (var s in e.Sizes)
            {
                if (s.Page != last) continue;
                moving.Add((e, s, s.Width, s.Height));
                area += (long)(s.Width + 2) * (s.Height + 2);
            }
        }
        if (moving.Count == 0 || area > (long)AtlasSize * AtlasSize / 4) return;
        evacuation = MakeAgain(moving);
    }

    // A method of its own: a lambda capturing Evacuate's locals would cost every call, even one that moves nothing.
    private Task<List<Moving>> MakeAgain(List<(Entry Entry, Sized Size, int Width, int Height)> moving) => Task.Run(() =>
    {
        var made = new List<Moving>(moving.Count);
        foreach (var (e, s, w, h) in moving)
            if (MakePixels(e, w, h) is { } px) made.Add(new Moving(e, s, px));
        return made;
    });

    /// <summary>A new page, a few rows tall: it grows as pieces need (<see cref="Reach"/>).</summary>
    private static AtlasPage? NewPage()
    {
        var tex = PageTexture(AtlasRowStep);
        return tex.Id == 0 ? null : new AtlasPage { Texture = tex };
    }

    /// <summary>
    /// A page's texture of this many rows, bilinear; its id 0 when the GPU refuses. Storage only, not cleared:
    /// nothing reads a page outside its pieces and their one-pixel borders, and a cleared page costs a fill and upload.
    /// </summary>
    private static Texture2D PageTexture(int rows)
    {
        var id = Rlgl.LoadTexture(null, AtlasSize, rows, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = AtlasSize, Height = rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id != 0) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>The one buffer every piece is padded or copied in on its way to a page, at least this many bytes.</summary>
    private byte[] PadBuffer(int bytes)
    {
        if (padBuffer.Length < bytes) padBuffer = new byte[Math.Max(bytes, padBuffer.Length * 2)];
        return padBuffer;
    }

    private void Free(Sized s)
    {
        heapWorked = true;
        Changes++;
        var page = s.Page;
        if (page == null)
        {
            Raylib.UnloadTexture(s.Texture);
            return;
        }
        pages.Free(page, (int)s.Source.X - 1, (int)s.Source.Y - 1, s.Width + 2);
        piecesFreed = true;
    }

    /// <summary>What the cache holds now, for <see cref="MemoryReport"/>: counts, and texture sizes in kB.</summary>
    public string Figures()
    {
        int sizes = 0, own = 0, pngs = 0, live = 0;
        long ownBytes = 0, pngBytes = 0;
        foreach (var (_, e) in entries)
        {
            sizes += e.Sizes.Count;
            foreach (var s in e.Sizes)
            {
                if (s.Page != null) continue;
                own++;
                ownBytes += 4L * s.Width * s.Height;
            }
            if (e.HasPng)
            {
                pngs++;
                // With its mipmaps, a third more.
                pngBytes += 4L * e.Png.Width * e.Png.Height * 4 / 3;
            }
        }
        live = pages.Pieces;
        long atlasBytes = 0;
        foreach (var t in pages.All) atlasBytes += 4L * t.Texture.Width * t.Texture.Height;
        return FormattableString.Invariant(
            $"pictures={entries.Count} picture-sizes={sizes} atlas-pages={pages.Count} atlas-pieces={live} atlas-kb={atlasBytes / 1024} own-textures={own} own-kb={ownBytes / 1024} png-textures={pngs} png-kb={pngBytes / 1024} warmed-waiting={warmed.Count}");
    }

    public void Dispose()
    {
        // The background may still be reading an SVG this frees.
        warming?.Wait();
        makingAhead?.Wait();
        if (evacuation != null)
            foreach (var m in evacuation.Result) m.Pixels.Dispose();
        preloading?.Wait();
        foreach (var pre in preloaded.Values)
            if (pre.IsValueCreated) pre.Value.Svg?.Dispose();
        preloaded.Clear();
        while (warmed.TryDequeue(out var m)) m.Pixels.Dispose();
        foreach (var e in entries.Values)
        {
            foreach (var s in e.Sizes)
                if (s.Page == null) Raylib.UnloadTexture(s.Texture);
            e.Sizes.Clear();
            if (e.HasPng) Raylib.UnloadTexture(e.Png);
            e.HasPng = false;
            e.Svg?.Dispose();
            e.Svg = null;
        }
        entries.Clear();
        pages.Clear();
        ReleaseOutgrown();
    }
}
