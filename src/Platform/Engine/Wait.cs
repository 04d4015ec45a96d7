namespace Moatrun.Platform;

/// <summary>What a timed sequence waits for before its next step.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Seconds, EndOfFrame }

    internal readonly Kind kind;
    internal readonly float seconds;

    private Wait(Kind kind, float seconds)
    {
        this.kind = kind;
        this.seconds = seconds;
    }

    /// <summary>Resume in the first frame in which at least this many seconds have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.Seconds, seconds);

    /// <summary>Resume at the end of this frame, after everything has been drawn.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0);
}
