using System.Globalization;
using Moatrun.Platform.Desktop.Host;
using Raylib_cs;

namespace Moatrun.Bench;

/// <summary>
/// The empty Raylib window the game is measured against, run as a child of the bench so that it is watched
/// from outside like the game: the same size, the same frame pacing as the game's loop (a sleep to each frame's
/// time), on the same display.
/// </summary>
public static class EmptyWindow
{
    /// <summary>
    /// busy: clears and presents every frame at 60 Hz; still: draws its first frame, then only reads input at
    /// 60 Hz, as a window does that draws only when something changes; launch: shows a grey first frame, then
    /// ends a moment later; frames: clears and presents as fast as it can, saying on standard output when its
    /// measured frames begin and end.
    /// </summary>
    public static int Run(string mode, int width, int height, int warmup, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(mode == "frames" ? 0 : ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Moatrun bench: empty window");
        Raylib.SetTargetFPS(0);
        try
        {
            if (mode == "launch")
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 128, 255));
                Raylib.EndDrawing();
                // Open a second more, as a window that stays open would be: the GL driver keeps what it compiled.
                var end = Raylib.GetTime() + 1;
                var tick = Raylib.GetTime();
                while (Raylib.GetTime() < end && !Raylib.WindowShouldClose())
                {
                    Raylib.PollInputEvents();
                    Pace(ref tick, 1.0 / DesktopHost.TargetFps);
                }
                return 0;
            }
            var period = mode == "frames" ? 0 : 1.0 / DesktopHost.TargetFps;
            var next = Raylib.GetTime() + period;
            for (long frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                if (mode != "still" || frame == 1)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Raylib_cs.Color.Black);
                    Raylib.EndDrawing();
                }
                else
                {
                    Raylib.PollInputEvents();
                }
                if (mode == "frames")
                {
                    if (frame == warmup) Console.WriteLine("mark start 0");
                    if (frame == warmup + frames)
                    {
                        Console.WriteLine("mark end 0");
                        return 0;
                    }
                }
                if (period > 0) Pace(ref next, period);
            }
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Sleeps until the frame's time, as the game's loop does; a late frame starts the count again.</summary>
    private static void Pace(ref double next, double period)
    {
        var wait = next - Raylib.GetTime();
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        next = Math.Max(next + period, Raylib.GetTime());
    }

    public static int RunChild(string[] args)
    {
        // empty-window MODE WIDTHxHEIGHT [WARMUP FRAMES]
        var size = args[2].Split('x');
        int Arg(int i, int otherwise) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : otherwise;
        return Run(args[1], int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture), Arg(3, 0), Arg(4, 0));
    }
}
