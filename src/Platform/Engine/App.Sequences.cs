/*
 * Runs the app's timed sequences. Starting one steps it at once, and one that goes on joins a
 * shared list, which BeginFrame passes over for timed waits and EndFrame for end-of-frame waits.
 * Ended sequences are only noted during a pass and leave the list after it, so that the indexes
 * hold.
 */
namespace Moatrun.Platform;

public sealed partial class App
{
    private readonly List<Sequence> sequences = new(16);

    public int SequenceCount => sequences.Count;

    /// <summary>How many sequences owned by a component are running now.</summary>
    public int RunningSequenceCount(Component owner)
    {
        var n = 0;
        foreach (var s in sequences)
            if (s.owner == owner && s.IsRunning) n++;
        return n;
    }

    internal Sequence StartSequence(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var s = new Sequence(this, owner, steps);
        // With a destroyed owner the caller still gets a sequence, but it is neither stepped nor
        // listed here.
        if (owner.destroyed) return s;
        if (s.Step()) sequences.Add(s);
        return s;
    }

    private void RunSequences(Wait.Kind phase)
    {
        // Sequences that a step starts land past this count and wait for a later pass.
        var n = sequences.Count;
        var anyEnded = false;
        for (var i = 0; i < n; i++)
        {
            var s = sequences[i];
            if (!s.IsRunning) { anyEnded = true; continue; }
            // An end-of-frame wait asked for between frames resumes at the end of the next one.
            var due = phase == Wait.Kind.EndOfFrame
                ? s.waitKind == Wait.Kind.EndOfFrame
                : s.waitKind == Wait.Kind.Seconds && s.resumeFrame < FrameCount && Time >= s.resumeAt - 1e-6;
            if (!due) continue;
            if (s.owner.destroyed) { s.Stop(); anyEnded = true; continue; }
            if (!s.Step()) anyEnded = true;
        }
        if (anyEnded) sequences.RemoveAll(static s => !s.IsRunning);
    }
}
