using Moatrun.Platform;

namespace Moatrun.Desktop.TestApp;

/// <summary>
/// Measures what the main thread allocates over a stretch of steady frames (after the pictures and the font
/// are made) and reports it.
/// </summary>
public sealed class AllocationProbe : Component
{
    public const int From = 60;
    public const int To = 180;

    private int frame;
    private long start;

    public override void Update(float dt)
    {
        frame++;
        if (frame == From) start = GC.GetAllocatedBytesForCurrentThread();
        if (frame == To)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            Report.Line($"allocated {bytes} bytes in {To - From} frames");
        }
    }
}
