using System.Runtime;

namespace Moatrun.Platform.Desktop.Host;

/// <summary>
/// One full, compacting collection of the .NET heap when the start, or a change of scene, has done its work: the
/// scene files read, the pictures made or read back from the disk cache, the layouts built. What that work left
/// (parsed documents, pictures read ahead and not taken, arrays of the large-object heap) is garbage by then, but a
/// game that allocates nothing in a frame would keep it, and the memory under it, until some later collection
/// that may never come. The collection gives the emptied memory back to the system. It waits until the pictures
/// are no longer being made, and runs once per scene, in a frame that draws nothing if one comes soon: a few
/// milliseconds with the heap this game has.
/// </summary>
public sealed class HeapSettling
{
    /// <summary>Frames after a scene loads before the collection is due (a scene's own start runs over its first frames).</summary>
    public const int AfterFrames = 30;

    /// <summary>Frames the collection waits at most for one that draws nothing.</summary>
    public const int WaitForIdleFrames = 60;

    private int sceneLoads = -1;
    private long dueAt = -1;

    /// <summary>How many collections it made, for the tests and the debug log.</summary>
    public int Collections { get; private set; }

    /// <summary>
    /// Call once a frame, after it is shown: true when it collected. <paramref name="busy"/> says that picture
    /// work is still under way; <paramref name="drewNothing"/> that this frame drew nothing.
    /// </summary>
    public bool Frame(long frame, int loads, bool busy, bool drewNothing)
    {
        if (loads != sceneLoads)
        {
            sceneLoads = loads;
            dueAt = frame + AfterFrames;
        }
        if (dueAt < 0 || frame < dueAt || busy) return false;
        if (!drewNothing && frame < dueAt + WaitForIdleFrames) return false;
        dueAt = -1;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Collections++;
        return true;
    }
}
