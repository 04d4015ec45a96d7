namespace Moatrun.Platform;

/// <summary>
/// A running timed sequence (a C# iterator of waits). Its first step runs inside
/// <see cref="Component.StartSequence"/>; it ends when the iterator ends, when it is stopped,
/// or when the component that owns it is destroyed.
/// </summary>
public sealed class Sequence
{
    private readonly App app;
    private IEnumerator<Wait>? steps;
    internal readonly Component owner;
    internal double resumeAt;
    internal long resumeFrame;
    internal Wait.Kind waitKind;
    private bool stepping;

    internal Sequence(App app, Component owner, IEnumerator<Wait> steps)
    {
        this.app = app;
        this.owner = owner;
        this.steps = steps;
    }

    /// <summary>True until the sequence has run its last step or was stopped.</summary>
    public bool IsRunning => steps != null;

    /// <summary>Ends the sequence for good. Harmless on a finished sequence or from its own last step.</summary>
    public void Stop()
    {
        var s = steps;
        if (s == null) return;
        steps = null;
        // Disposing a running iterator from inside itself throws; it ends itself as soon as its step returns.
        if (!stepping) s.Dispose();
    }

    /// <summary>Runs one step; false when the sequence has ended.</summary>
    internal bool Step()
    {
        var s = steps;
        if (s == null) return false;
        bool more;
        stepping = true;
        try
        {
            more = s.MoveNext();
        }
        catch
        {
            steps = null;
            throw;
        }
        finally
        {
            stepping = false;
        }
        if (steps == null)
        {
            // Stopped from inside its own step.
            s.Dispose();
            return false;
        }
        if (!more)
        {
            steps = null;
            s.Dispose();
            return false;
        }
        var w = s.Current;
        waitKind = w.kind;
        resumeFrame = app.FrameCount;
        resumeAt = app.Time + w.seconds;
        return true;
    }
}
