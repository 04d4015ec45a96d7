using System.Globalization;

namespace Moatrun.Bench;

/// <summary>
/// The game's frames back to back, run as a child of the bench at a given window size: the game scene in Game A,
/// played by a <see cref="PlayDriver"/>, each frame advancing the game by a 60th of a second (so that it is the
/// same frame as at 60 Hz) and drawn at once without waiting for the next frame's time. It says on standard
/// output when its measured frames begin and end, with the bytes allocated meanwhile, so that the bench can read
/// its CPU time from outside.
/// </summary>
public static class WindowFrames
{
    public static int RunChild(string[] args)
    {
        // game-frames WIDTHxHEIGHT WARMUP FRAMES CACHE
        var size = args[1].Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        int warmup = int.Parse(args[2], CultureInfo.InvariantCulture), frames = int.Parse(args[3], CultureInfo.InvariantCulture);
        var driver = new PlayDriver();
        long startBytes = 0;
        var allocating = 0;
        long lastBytes = 0, most = 0;
        return GameWindow.Run(width, height, frameRateCap: 0, frameStep: 1 / 60f, cache: args[4], (app, frame) =>
        {
            driver.Drive(app, frame);
            if (frame == warmup)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Console.WriteLine("mark start 0");
                startBytes = lastBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frame > warmup)
            {
                // Which frames allocated, and how much the worst did: a steady frame allocates nothing, and the
                // odd one that does shows here rather than in the mean alone.
                var now = GC.GetAllocatedBytesForCurrentThread();
                if (now > lastBytes) allocating++;
                most = Math.Max(most, now - lastBytes);
                lastBytes = now;
            }
            if (frame != warmup + frames) return false;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            Console.WriteLine($"mark end {bytes} {allocating} {most}");
            return true;
        });
    }
}
