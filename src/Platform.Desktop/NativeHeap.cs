using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop;

/// <summary>
/// The C library's allocator, set for a program that makes and frees blocks of megabytes: pictures on their way to
/// the GPU, and textures, which a software GL driver keeps in the C heap too. glibc maps such a block on its own
/// and unmaps it when freed, until the first one is freed; then it raises its threshold to that block's size (up to
/// 32 MB), and from there on blocks of many megabytes are cut from its arenas, one per thread that allocates (the
/// game has dozens: the GL driver's, the pictures' makers), where freed space stays with the arena and is seldom
/// given back. A soak of resizes and scene changes showed it: hundreds of megabytes free in the arenas, never
/// returned. A fixed threshold keeps large blocks mapped on their own, so that freeing one gives its memory back to
/// the system at once. A threshold the user set (<c>MALLOC_MMAP_THRESHOLD_</c>, or <c>GLIBC_TUNABLES</c>) is kept.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks this large or larger are mapped on their own and given back as soon as they are freed.</summary>
    public const int MapThreshold = 256 * 1024;

    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD

    /// <summary>Sets the threshold, once, before the window and the pictures; says in the debug log what it did.</summary>
    public static void Configure(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!OperatingSystem.IsLinux()) return;
        var own = Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_");
        var tunables = Environment.GetEnvironmentVariable("GLIBC_TUNABLES");
        if (!string.IsNullOrEmpty(own) || tunables?.Contains("mmap_threshold", StringComparison.Ordinal) == true)
        {
            log.Debug("C heap: the mmap threshold set in the environment is kept");
            return;
        }
        try
        {
            log.Debug(MallOpt(MmapThresholdOption, MapThreshold) == 1
                ? $"C heap: blocks of {MapThreshold / 1024} kB and more are mapped apart"
                : "C heap: the allocator did not take the mmap threshold");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library than glibc: its own ways stand.
        }
    }

    /// <summary>
    /// Gives the system back the free pages inside the C heap's arenas (glibc's malloc_trim): call after work that
    /// took and freed much, off the frame's thread, since it walks every arena.
    /// </summary>
    public static void GiveBackFree()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);
}
