using System.Runtime.InteropServices;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// The C library's allocator, set for a program that makes and frees blocks of megabytes on many threads: pictures
/// on their way to the GPU, and textures, which a software GL driver keeps in the C heap too.
/// <para>
/// glibc maps a large block on its own and unmaps it when freed, until the first one is freed; then it raises its
/// threshold to that block's size (up to 32 MB), and from there on blocks of many megabytes are cut from its arenas,
/// where freed space stays with the arena and is seldom given back. A soak of resizes and scene changes showed it:
/// hundreds of megabytes free in the arenas, never returned. A fixed threshold keeps large blocks mapped on their
/// own, so that freeing one gives its memory back to the system at once.
/// </para>
/// <para>
/// glibc also gives every thread that allocates an arena of its own, up to eight per core: the game has some sixty
/// threads (the GL driver's, the pictures' makers, the runtime's), and each arena keeps what its thread freed. With
/// the threshold fixed, a soak still saw the arenas' room grow with their number (from 57 to 73 arenas, 80 to 111
/// MB); four arenas kept it flat, at the same speed. What is left free in them is given back after picture work
/// (<see cref="GiveBackFree"/>).
/// </para>
/// A setting the user made in the environment (<c>MALLOC_MMAP_THRESHOLD_</c>, <c>MALLOC_ARENA_MAX</c>, or
/// <c>GLIBC_TUNABLES</c>) is kept.
/// </summary>
public static class NativeHeap
{
    /// <summary>Blocks this large or larger are mapped on their own and given back as soon as they are freed.</summary>
    public const int MapThreshold = 256 * 1024;

    /// <summary>Arenas the threads share.</summary>
    public const int Arenas = 4;

    private const int MmapThresholdOption = -3, ArenaMaxOption = -8; // M_MMAP_THRESHOLD, M_ARENA_MAX

    /// <summary>Sets the threshold and the arenas, once, before the window and the pictures; says in the debug log what it did.</summary>
    public static void Configure(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (!OperatingSystem.IsLinux()) return;
        var tunables = Environment.GetEnvironmentVariable("GLIBC_TUNABLES") ?? "";
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_")) || tunables.Contains("mmap_threshold", StringComparison.Ordinal))
                log.Debug("C heap: the mmap threshold set in the environment is kept");
            else if (MallOpt(MmapThresholdOption, MapThreshold) == 1)
                log.Debug($"C heap: blocks of {MapThreshold / 1024} kB and more are mapped apart");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX")) || tunables.Contains("arena_max", StringComparison.Ordinal))
                log.Debug("C heap: the arena count set in the environment is kept");
            else if (MallOpt(ArenaMaxOption, Arenas) == 1)
                log.Debug($"C heap: threads share {Arenas} arenas");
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
