using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// What the process holds, written on request as one line on standard output, for a maintainer or a soak run
/// watching the game from outside: SIGUSR1 asks for the line, SIGUSR2 asks for it after the C heap has given its
/// free pages back to the system (to tell memory in use from memory the allocator keeps). The line is
/// <c>memory: key=value ...</c>, sizes in kB: the resident set and its anonymous part, the .NET heap, the C heap
/// (glibc's arenas: how many, their size, what is in use and free, and the large blocks it maps apart), the
/// textures the game keeps (atlas pages, textures of their own, the font's, the layer's), and where the game is
/// (its scene, the open overlays, the LCD view). Nothing is measured or made until it is asked for.
/// </summary>
public sealed class MemoryReport : IDisposable
{
    private const int SigUsr1 = 10, SigUsr2 = 12;

    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile int asked; // 0 none, 1 a report, 2 a trim and a report
    private readonly TextWriter output;

    public MemoryReport(TextWriter? output = null)
    {
        this.output = output ?? Console.Out;
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            registrations.Add(PosixSignalRegistration.Create((PosixSignal)SigUsr1, c => { c.Cancel = true; asked = Math.Max(asked, 1); }));
            registrations.Add(PosixSignalRegistration.Create((PosixSignal)SigUsr2, c => { c.Cancel = true; asked = 2; }));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            // Without the signals there is no report; the game runs as ever.
        }
    }

    /// <summary>Whether a report was asked for since the last one (read once a frame; costs nothing otherwise).</summary>
    public bool Asked => asked != 0;

    /// <summary>Writes the report asked for, with the game's own figures and where it is.</summary>
    public void Write(Func<string> gameFigures)
    {
        var trim = asked == 2;
        asked = 0;
        if (trim && OperatingSystem.IsLinux()) MallocTrim(0);
        var line = new StringBuilder("memory:");
        if (trim) line.Append(" trimmed=1");
        Status(line);
        var gc = GC.GetGCMemoryInfo();
        Add(line, "gc-heap", gc.HeapSizeBytes / 1024);
        Add(line, "gc-committed", gc.TotalCommittedBytes / 1024);
        Add(line, "gc-count", GC.CollectionCount(0));
        CHeap(line);
        line.Append(' ').Append(gameFigures());
        lock (output)
        {
            output.WriteLine(line.ToString());
            output.Flush();
        }
    }

    private static void Add(StringBuilder line, string key, long value)
        => line.Append(' ').Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The resident set, its anonymous part and the thread count, from /proc/self/status.</summary>
    private static void Status(StringBuilder line)
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/self/status"))
            {
                var key = l.StartsWith("VmRSS:", StringComparison.Ordinal) ? "rss"
                    : l.StartsWith("RssAnon:", StringComparison.Ordinal) ? "rss-anon"
                    : l.StartsWith("Threads:", StringComparison.Ordinal) ? "threads" : null;
                if (key == null) continue;
                var value = l[(l.IndexOf(':') + 1)..].Trim();
                var space = value.IndexOf(' ');
                if (space > 0) value = value[..space];
                line.Append(' ').Append(key).Append('=').Append(value);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>glibc's own account of the C heap; nothing on another C library.</summary>
    private static void CHeap(StringBuilder line)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var m = MallInfo2();
            // Arena: what the arenas took from the system; in use and free within them; mapped: large blocks apart.
            Add(line, "malloc-arena", (long)(m.Arena / 1024));
            Add(line, "malloc-used", (long)(m.UsedBlocks / 1024));
            Add(line, "malloc-free", (long)(m.FreeBlocks / 1024));
            Add(line, "malloc-mapped", (long)(m.MappedBytes / 1024));
            Add(line, "malloc-mapped-count", (long)m.MappedBlocks);
            Add(line, "malloc-arenas", ArenaCount());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>How many arenas glibc has made, from its malloc_info report ("heap nr" elements).</summary>
    private static unsafe int ArenaCount()
    {
        // The stream writes where its buffer and size are when it is closed: locals of this frame, not copies.
        IntPtr buffer = IntPtr.Zero;
        nuint size = 0;
        var stream = OpenMemStream(&buffer, &size);
        if (stream == IntPtr.Zero) return -1;
        try
        {
            MallocInfo(0, stream);
        }
        finally
        {
            FClose(stream);
        }
        try
        {
            var xml = Marshal.PtrToStringUTF8(buffer, (int)size);
            var count = 0;
            for (var at = xml.IndexOf("<heap nr=", StringComparison.Ordinal); at >= 0; at = xml.IndexOf("<heap nr=", at + 1, StringComparison.Ordinal))
                count++;
            return count;
        }
        finally
        {
            Free(buffer);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint Arena, OrdinaryBlocks, SmallBlocks, MappedBlocks, MappedBytes, UsedSmall, FreeSmall, UsedBlocks, FreeBlocks, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo MallInfo2();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "malloc_info")]
    private static extern int MallocInfo(int options, IntPtr stream);

    [DllImport("libc", EntryPoint = "open_memstream")]
    private static extern unsafe IntPtr OpenMemStream(IntPtr* buffer, nuint* size);

    [DllImport("libc", EntryPoint = "fclose")]
    private static extern int FClose(IntPtr stream);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void Free(IntPtr p);

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
