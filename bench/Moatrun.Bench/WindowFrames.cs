using System.Diagnostics;
using Moatrun.Platform;
using Raylib_cs;

namespace Moatrun.Bench;

/// <summary>
/// The frame cost of the game in its window against an empty Raylib window of the same size, in one process on
/// the same display, all uncapped (no frame-rate cap, no waiting for the display), so a frame costs what it
/// takes to make. Wall time per frame is the frame rate's inverse; CPU time per frame counts every thread of the
/// process, the software renderer's included.
/// </summary>
public static class WindowFrames
{
    public const int Width = 1280, Height = 720;
    public const int Warmup = 300, Frames = 1500;

    public readonly record struct Result(string Name, int Frames, double WallMicroseconds, double CpuMicroseconds, double BytesPerFrame,
        int AllocatingFrames, long MostBytesInAFrame);

    /// <summary>Times frames from one frame's end of drawing to another's; allocation-free between the two marks.</summary>
    private sealed class Meter(int warmup, int frames)
    {
        private readonly long[] marks = new long[frames + 1];
        private long startTicks, endTicks, startBytes, endBytes;
        private TimeSpan startCpu, endCpu;
        public bool Done { get; private set; }

        /// <summary>Call once per frame at the same point of the loop; true once the measured frames are over.</summary>
        public bool Tick(long frame)
        {
            if (frame == warmup)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                startCpu = Process.GetCurrentProcess().TotalProcessorTime;
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                startTicks = Stopwatch.GetTimestamp();
            }
            if (frame >= warmup && frame <= warmup + frames) marks[frame - warmup] = GC.GetAllocatedBytesForCurrentThread();
            if (frame == warmup + frames)
            {
                endTicks = Stopwatch.GetTimestamp();
                endBytes = GC.GetAllocatedBytesForCurrentThread();
                endCpu = Process.GetCurrentProcess().TotalProcessorTime;
                Done = true;
            }
            return Done;
        }

        public Result Result(string name)
        {
            // Which frames allocated, and how much the worst did: a steady frame allocates nothing, and the odd
            // one that does (a picture or glyph seen for the first time) shows here rather than in the mean alone.
            int allocating = 0;
            long most = 0;
            for (var i = 1; i < marks.Length; i++)
            {
                var d = marks[i] - marks[i - 1];
                if (d > 0) allocating++;
                most = Math.Max(most, d);
            }
            return new(name, frames,
                Stopwatch.GetElapsedTime(startTicks, endTicks).TotalMicroseconds / frames,
                (endCpu - startCpu).TotalMicroseconds / frames,
                (endBytes - startBytes) / (double)frames, allocating, most);
        }
    }

    /// <summary>Clear and present, nothing else.</summary>
    public static Result EmptyWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Width, Height, "Moatrun bench: empty window");
        Raylib.SetTargetFPS(0);
        var meter = new Meter(Warmup, Frames);
        try
        {
            for (long frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                var done = meter.Tick(frame);
                Raylib.EndDrawing();
                if (done) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return meter.Result("empty Raylib window (clear, present)");
    }

    /// <summary>The game scene through the desktop host, in clock mode or in a game kept going.</summary>
    public static Result Game(bool play, bool layer = true, bool reflector = false)
    {
        var meter = new Meter(Warmup, Frames);
        var code = GameWindow.Run(play, oldLook: reflector, meter.Tick, frameRateCap: 0, layer);
        if (code != 0 || !meter.Done) throw new InvalidOperationException($"the game's window run ended with {code} before the measured frames were over");
        return meter.Result((play ? "game scene, Game A play" : "game scene, clock mode") + (reflector ? ", reflector" : "") + (layer ? "" : ", no layer"));
    }

    public static void Run()
    {
        // Empty window before and after the game, to see the machine did not change speed meanwhile.
        var empty = EmptyWindow();
        Print(empty, empty);
        // The scene drawn whole every frame, then with what stays the same kept in a layer.
        Print(Game(play: false, layer: false), empty);
        Print(Game(play: true, layer: false), empty);
        Print(Game(play: false), empty);
        Print(Game(play: true), empty);
        Print(Game(play: true, layer: false, reflector: true), empty);
        Print(Game(play: true, reflector: true), empty);
        var again = EmptyWindow();
        Print(again, empty);
        Console.WriteLine($"uncapped frames of {Width}x{Height}, {Frames} measured after {Warmup}; ratios against the first empty window");
    }

    private static void Print(Result r, Result empty)
        => Console.WriteLine($"{r.Name,-48} wall {r.WallMicroseconds,8:F0} us/frame ({r.WallMicroseconds / empty.WallMicroseconds,4:F2}x)  cpu {r.CpuMicroseconds,8:F0} us/frame ({r.CpuMicroseconds / empty.CpuMicroseconds,4:F2}x)  {r.BytesPerFrame,8:F2} bytes/frame ({r.AllocatingFrames} frames allocated, at most {r.MostBytesInAFrame} bytes)");
}
