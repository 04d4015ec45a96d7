/*
 * Steps the app unmeasured first, so that compiling and first-use work is mostly done, then
 * collects garbage and times a second run of frames on the calling thread.
 */
using System.Diagnostics;
using Moatrun.Platform;

namespace Moatrun.Bench;

/// <summary>Runs frames of an app and reports the steady-state cost of one frame.</summary>
public static class FrameMeter
{
    public readonly record struct Result(string Name, int Frames, double MicrosecondsPerFrame, double BytesPerFrame);

    public static Result Measure(string name, App app, int warmupFrames = 20000, int frames = 20000, float dt = 1 / 60f)
    {
        for (var i = 0; i < warmupFrames; i++) app.Step(dt);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Counts this thread's allocations only; what other threads allocate meanwhile is left
        // out.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) app.Step(dt);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 1000 bytes over 20000 frames gives 0.05, not 0.
        return new Result(name, frames, sw.Elapsed.TotalMicroseconds / frames, bytes / (double)frames);
    }

    public static void Print(Result r)
        => Console.WriteLine($"{r.Name,-40} {r.MicrosecondsPerFrame,10:F2} us/frame {r.BytesPerFrame,10:F3} bytes/frame ({r.Frames} frames)");
}
