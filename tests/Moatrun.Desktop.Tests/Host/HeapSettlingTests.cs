using Moatrun.Platform.Desktop.Host;

namespace Moatrun.Desktop.Tests;

public sealed class HeapSettlingTests
{
    // The collection comes once a scene, after its first frames, never while its pictures are still being made,
    // and in a frame that draws nothing unless none comes for a while.
    [Fact]
    public void Collects_once_a_scene_when_its_picture_work_is_done_preferring_a_frame_that_draws_nothing()
    {
        var settling = new HeapSettling();
        var collectedAt = new List<long>();
        void Run(long from, long to, int loads, Func<long, bool> busy, Func<long, bool> idle)
        {
            for (var f = from; f < to; f++)
                if (settling.Frame(f, loads, busy(f), idle(f))) collectedAt.Add(f);
        }

        // The start: pictures busy until frame 50, every frame drawn until 70.
        Run(0, 200, 1, f => f < 50, f => f >= 70);
        Assert.Equal([70L], collectedAt);

        // A new scene, idle throughout: once, its first frames past.
        Run(200, 400, 2, _ => false, _ => true);
        Assert.Equal([70L, 200 + HeapSettling.AfterFrames], collectedAt);

        // A scene drawn every frame (a game under way): it does not wait for a still frame for ever.
        Run(400, 600, 3, _ => false, _ => false);
        Assert.Equal([70L, 230, 400 + HeapSettling.AfterFrames + HeapSettling.WaitForIdleFrames], collectedAt);
        Assert.Equal(3, settling.Collections);
    }
}
