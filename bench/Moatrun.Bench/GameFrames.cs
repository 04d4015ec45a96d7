using Moatrun.Platform;
using static Moatrun.GameManager;

namespace Moatrun.Bench;

/// <summary>The game scene's frame: the clock with its idle pictures, and a game with the lights sweeping.</summary>
public static class GameFrames
{
    private static HeadlessApp Start() => HeadlessApp.Start(SceneNames.Game, new HeadlessOptions
    {
        Clock = new FixedClock(new DateTime(2026, 12, 23, 10, 0, 0)),
        Random = new SeededRandom(1),
        Preferences = new MemoryPreferences(),
        Audio = new SilentAudio(),
        Components = GameComponents.Create(),
    });

    public static FrameMeter.Result ClockMode()
    {
        using var host = Start();
        return FrameMeter.Measure("game scene, clock mode", host.App);
    }

    /// <summary>
    /// Play in steady state: Wrigg waits at the gate square's neighbour, which no beam reaches standing, while the
    /// lights sweep and redraw; the miss, the blink and the restart of each catch fall into the measured frames
    /// too, and the game is restarted between measurements so that it never ends.
    /// </summary>
    public static FrameMeter.Result Play(bool gameA)
    {
        using var host = Start();
        var gm = host.Find("GameManager").GetComponent<GamePlayManager>()!;
        var pl = host.Find("GameManager").GetComponent<PlayerManager>()!;
        host.Step();
        var gameKey = gameA ? "GameAKey" : "GameBKey";
        host.Click(gameKey);
        // The sweep alone: keep Wrigg on square 2 (no beam stands on it) by walking there after each nudge.
        var app = host.App;
        void Frame()
        {
            if (gm.IsPlayStatusGamePlay() && pl.GetPlayerSegment() == DisplayManager.Segment.Player1)
                host.Click("LeftSwitch");
            if (gm.PlayStatus == PlayStatus.GameOver) host.Click(gameKey);
            app.Step(1 / 60f);
        }
        for (var i = 0; i < 20000; i++) Frame();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        const int frames = 20000;
        var sequenceStarts = 0;
        for (var i = 0; i < frames; i++)
        {
            var p = gm.PlayStatus;
            Frame();
            if (p == PlayStatus.Play && gm.PlayStatus != PlayStatus.Play) sequenceStarts++;
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var where = pl.GetPlayerSegment();
        return new FrameMeter.Result($"game scene, {(gameA ? "Game A" : "Game B")} play ({sequenceStarts} phase changes, on {where}, {gm.PlayStatus})", frames,
            sw.Elapsed.TotalMicroseconds / frames, bytes / (double)frames);
    }
}
