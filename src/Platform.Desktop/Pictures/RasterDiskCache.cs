using System.Buffers.Binary;

namespace Moatrun.Platform.Desktop.Pictures;

/// <summary>
/// Rasterised pictures kept on disk between runs, so that a second start skips reading and drawing the SVGs: a
/// picture is keyed by the SHA-256 of its file's contents, and each rasterisation by that and its pixel size.
/// Files are written whole under a temporary name and then renamed, so a crash never leaves half of one; a file
/// that does not read back as expected is ignored and written again. When the folder grows past its limit the
/// files used longest ago go. Any failure of the disk costs only the time: the picture is drawn from its SVG.
/// </summary>
public sealed class RasterDiskCache
{
    /// <summary>Changes when the way pictures are rasterised changes, so old files are not used.</summary>
    private const string Format = "raster-cache-1";

    private const uint Magic = 0x4d525231; // "MRR1"
    public const long DefaultLimitBytes = 128L * 1024 * 1024;

    private readonly string folder;
    private readonly long limitBytes;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> fetched = new(StringComparer.Ordinal);
    private readonly ILog log;
    private volatile bool broken;
    private volatile bool prefetchDropped;
    private long writes;
    private long writtenSinceTrim;
    private int trimming;

    public RasterDiskCache(string folder, ILog log, long limitBytes = DefaultLimitBytes)
    {
        this.folder = Path.Combine(folder, "pictures");
        this.log = log;
        this.limitBytes = limitBytes;
    }

    public string Folder => folder;

    /// <summary>The key of a picture's file contents; null when the file cannot be read.</summary>
    public static string? KeyOf(string file)
    {
        try
        {
            var sha = new Sha256();
            sha.Append(System.Text.Encoding.ASCII.GetBytes(Format));
            sha.Append(File.ReadAllBytes(file));
            return Convert.ToHexStringLower(sha.Finish());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The picture's drawn bounds (left, top, width, height), as stored with its first rasterisation.</summary>
    public bool TryLoadBounds(string key, out float left, out float top, out float width, out float height)
    {
        left = top = width = height = 0;
        var bytes = Read(Path.Combine(folder, key + ".bounds"));
        if (bytes == null || bytes.Length != 20 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic) return false;
        left = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(4));
        top = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(8));
        width = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(12));
        height = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(16));
        return width > 0 && height > 0 && float.IsFinite(left) && float.IsFinite(top);
    }

    public void StoreBounds(string key, float left, float top, float width, float height)
    {
        var bytes = new byte[20];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4), left);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(8), top);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(12), width);
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(16), height);
        Write(Path.Combine(folder, key + ".bounds"), bytes, default);
    }

    /// <summary>
    /// Reads the RGBA pixels (unpremultiplied, rows top first) of a rasterisation at this size into
    /// <paramref name="into"/>, which holds exactly width x height x 4 bytes; false when there is none that reads.
    /// The file is read straight into the buffer, so a picture read back costs no garbage.
    /// </summary>
    public bool TryLoadPixels(string key, int width, int height, Span<byte> into)
    {
        if (into.Length != width * height * 4) throw new ArgumentException("the buffer does not hold the picture's pixels exactly", nameof(into));
        var file = RasterFile(key, width, height);
        if (fetched.TryRemove(file, out var early))
        {
            if (!HeaderMatches(early, early.Length, width, height)) return false;
            early.AsSpan(PixelsAt).CopyTo(into);
            return true;
        }
        if (broken) return false;
        try
        {
            if (!File.Exists(file)) return false;
            using (var handle = File.OpenHandle(file))
            {
                Span<byte> header = stackalloc byte[PixelsAt];
                var length = RandomAccess.GetLength(handle);
                if (RandomAccess.Read(handle, header, 0) != PixelsAt || !HeaderMatches(header, length, width, height)) return false;
                var read = 0;
                while (read < into.Length)
                {
                    var n = RandomAccess.Read(handle, into[read..], PixelsAt + read);
                    if (n <= 0) return false;
                    read += n;
                }
            }
            // Used now: the trim keeps it over those not used for a while.
            File.SetLastAccessTimeUtc(file, DateTime.UtcNow);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("picture cache: could not read " + file + ": " + e.Message);
            return false;
        }
    }

    private static bool HeaderMatches(ReadOnlySpan<byte> header, long length, int width, int height)
        => length == PixelsAt + (long)width * height * 4
            && BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
            && BinaryPrimitives.ReadInt32LittleEndian(header[4..]) == width
            && BinaryPrimitives.ReadInt32LittleEndian(header[8..]) == height;

    /// <summary>Where the pixels start in a rasterisation's file.</summary>
    public const int PixelsAt = 12;

    /// <summary>Keeps a rasterisation, written from the caller's pixels as they are (no copy of them is made).</summary>
    public void StorePixels(string key, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Span<byte> header = stackalloc byte[PixelsAt];
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        Write(RasterFile(key, width, height), header, rgba);
    }

    /// <summary>
    /// Reads every rasterisation kept for these keys into memory, whatever its size, so that the frame that needs
    /// them does not wait for the disk; what no frame takes is dropped with the cache.
    /// </summary>
    public void Prefetch(IReadOnlyCollection<string> keys)
    {
        if (broken || keys.Count == 0) return;
        var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
        string[] files;
        try
        {
            if (!Directory.Exists(folder)) return;
            files = Directory.GetFiles(folder, "*.rgba");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        long total = 0;
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            var dash = name.IndexOf('-');
            if (dash < 0 || !wanted.Contains(name[..dash])) continue;
            // Dropped meanwhile: the first scene has its pictures, and what is read now would only wait to go.
            if (prefetchDropped) break;
            var bytes = Read(f);
            if (bytes == null) continue;
            fetched[f] = bytes;
            if (prefetchDropped)
            {
                fetched.TryRemove(f, out _);
                break;
            }
            // Enough for the pictures of a few window sizes; the rest come from the disk if asked for.
            if ((total += bytes.Length) > limitBytes / 4) break;
        }
    }

    /// <summary>Deletes the files used longest ago while the folder holds more than its limit.</summary>
    public void Trim()
    {
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return;
            // A file being written now (the run trims while it writes) is left to its writer, and one that goes
            // while the folder is read (a write put in place, a picture read back) is passed over.
            var recent = DateTime.UtcNow - TimeSpan.FromMinutes(1);
            var files = new List<(FileInfo File, long Length, DateTime Used)>();
            foreach (var f in dir.EnumerateFiles())
            {
                try
                {
                    if (f.Extension == ".tmp" && f.LastWriteTimeUtc >= recent) continue;
                    files.Add((f, f.Length, f.LastAccessTimeUtc));
                }
                catch (FileNotFoundException)
                {
                }
            }
            long total = 0;
            foreach (var f in files) total += f.Length;
            if (total <= limitBytes) return;
            files.Sort((a, b) => a.Used.CompareTo(b.Used));
            // Down to three quarters, so that it is not trimmed again at every start.
            foreach (var f in files)
            {
                if (total <= limitBytes * 3 / 4) break;
                total -= f.Length;
                f.File.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("picture cache: could not trim " + folder + ": " + e.Message);
        }
    }

    private string RasterFile(string key, int width, int height) => Path.Combine(folder, $"{key}-{width}x{height}.rgba");

    private byte[]? Read(string file)
    {
        if (broken) return null;
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            // Used now: the trim keeps it over those not used for a while.
            File.SetLastAccessTimeUtc(file, DateTime.UtcNow);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Debug("picture cache: could not read " + file + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Lets go of what <see cref="Prefetch"/> read that no picture has taken, and of what it would read from now
    /// on: by then the pictures of the first scene are made, and the rest come from the disk if asked for.
    /// </summary>
    public void DropPrefetched()
    {
        prefetchDropped = true;
        fetched.Clear();
    }

    private void Write(string file, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        if (broken) return;
        // A name of this write's own: two pictures with the same contents may be kept at once, by two threads.
        var temp = file + "." + Environment.ProcessId + "-" + Interlocked.Increment(ref writes) + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(first);
                stream.Write(second);
            }
            File.Move(temp, file, overwrite: true);
            // A run that makes many sizes (a window resized again and again) trims the folder as it goes, in the
            // background, rather than only at the next start.
            if (Interlocked.Add(ref writtenSinceTrim, first.Length + second.Length) > limitBytes / 4 && Interlocked.Exchange(ref trimming, 1) == 0)
            {
                Task.Run(() =>
                {
                    try
                    {
                        // Again while the writes meanwhile came to as much.
                        do
                        {
                            Interlocked.Exchange(ref writtenSinceTrim, 0);
                            Trim();
                        }
                        while (Interlocked.Read(ref writtenSinceTrim) > limitBytes / 4);
                    }
                    finally
                    {
                        Volatile.Write(ref trimming, 0);
                    }
                });
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write to is not tried again this run.
            broken = true;
            log.Debug("picture cache: could not write " + file + ": " + e.Message + "; pictures are drawn from their files");
            try
            {
                File.Delete(temp);
            }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
