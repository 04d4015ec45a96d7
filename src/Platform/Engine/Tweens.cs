using System.Numerics;

namespace Moatrun.Platform;

/// <summary>
/// Value tweens: a float or a 2-D value moved from one value to another over a duration, calling back with
/// every intermediate value; the last call is at t = 1. A new tween never cancels a running one; tweens advance in
/// the order they were started, so when two drive one thing the later one's value stands in each frame, from the
/// frame it starts in (its first call, at t = 0, gives its starting value). That holds for a tween started by
/// another's callback too: it joins the frame's pass behind the one that started it.
/// Finished tweens go back to a pool, so starting one in steady state allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private sealed class Tween
    {
        public SceneObject owner = null!;
        public Vector2 from, to;
        public float duration, delay;
        public double startTime;
        public Ease ease;
        public Action<float>? onFloat;
        public Action<Vector2>? onVector;
        public Action? onComplete;

        /// <summary>Started by the callback of a tween that itself joined this frame late: it first moves next frame.</summary>
        public bool waitsForNextFrame;
    }

    private readonly App app;
    private readonly List<Tween> running = new(256);
    private readonly Stack<Tween> pool = new(256);

    // True while the pass calls back tweens that were started earlier in the same pass.
    private bool advancingLateComers;

    // The app's time at the last pass: a tween started after the time moved on and before this frame's pass was
    // started by the frame's own work (an update reading a key, a timer), and starts with the frame, as one started
    // by input before the frame does; so the frame that starts it shows its first step.
    private double passTime;

    internal TweenRunner(App app) => this.app = app;

    public int RunningCount => running.Count;

    public void Float(SceneObject owner, float from, float to, float duration, float delay, Ease ease,
        Action<float> onUpdate, Action? onComplete = null)
    {
        var t = Rent(owner, duration, delay, ease, onComplete);
        t.from = new Vector2(from, 0);
        t.to = new Vector2(to, 0);
        t.onFloat = onUpdate;
        running.Add(t);
    }

    public void Vector(SceneObject owner, Vector2 from, Vector2 to, float duration, float delay, Ease ease,
        Action<Vector2> onUpdate, Action? onComplete = null)
    {
        var t = Rent(owner, duration, delay, ease, onComplete);
        t.from = from;
        t.to = to;
        t.onVector = onUpdate;
        running.Add(t);
    }

    private Tween Rent(SceneObject owner, float duration, float delay, Ease ease, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!(duration > 0)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween needs a positive duration.");
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.owner = owner;
        t.duration = duration;
        t.delay = Math.Max(0, delay);
        t.ease = ease;
        t.startTime = Math.Min(app.Time, passTime);
        t.onComplete = onComplete;
        // A chain of tweens each starting the next from its first call would otherwise never let the frame end.
        t.waitsForNextFrame = advancingLateComers;
        return t;
    }

    internal void Advance()
    {
        passTime = app.Time;
        // The list may grow while it is walked: tweens started by a callback are advanced in this pass too, after
        // the one that started them.
        var count = running.Count;
        var write = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            advancingLateComers = i >= count;
            var done = false;
            if (t.owner.IsDestroyed)
            {
                done = true;
            }
            else if (t.waitsForNextFrame)
            {
                t.waitsForNextFrame = false;
            }
            else
            {
                var elapsed = app.Time - t.startTime - t.delay;
                if (elapsed >= 0)
                {
                    var k = (float)Math.Min(1.0, elapsed / t.duration);
                    if (t.onFloat != null)
                        t.onFloat(Easing.Apply(t.ease, t.from.X, t.to.X, k));
                    else
                        t.onVector!(new Vector2(Easing.Apply(t.ease, t.from.X, t.to.X, k), Easing.Apply(t.ease, t.from.Y, t.to.Y, k)));
                    if (k >= 1f)
                    {
                        done = true;
                        t.onComplete?.Invoke();
                    }
                }
            }
            if (done)
            {
                t.owner = null!;
                t.onFloat = null;
                t.onVector = null;
                t.onComplete = null;
                pool.Push(t);
            }
            else
            {
                running[write++] = t;
            }
        }
        advancingLateComers = false;
        running.RemoveRange(write, running.Count - write);
    }
}
