using System.Numerics;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>
/// Remembers, for every image and label drawn, how many frames its drawing has stayed the same, judged by the
/// change counters the drawing carries rather than by its fields; and whether the frame as a whole draws the same
/// picture as the last one. It then picks the drawings for the layer: those unchanged long enough (or already in
/// it and unchanged since) that no drawing before them outside the layer overlaps.
/// </summary>
internal sealed class ChangeTracker
{
    /// <summary>Frames a drawing must stay the same before it joins the layer: what changes often stays out.</summary>
    public const int StableFrames = 90;

    /// <summary>Frames a drawing that left the scene is remembered for.</summary>
    private const int ForgetFrames = 600;

    /// <summary>What is remembered of one image or label between frames.</summary>
    public sealed class Track
    {
        public Drawing Last;
        public long Seen = -2;
        public int Stable;
        public bool InLayer;
    }

    private readonly Dictionary<Component, Track> tracks = new(ReferenceEqualityComparer.Instance);
    // Sized ahead, so that the first sweep that forgets something does not grow it in the middle of a game.
    private readonly List<Component> forgotten = new(16);
    private Track[] current = new Track[128];
    private Track?[] previous = new Track?[128];
    private int previousCount;
    private Rectangle[] live = new Rectangle[64];
    private int liveCount;
    private long tick;
    private Viewport lastViewport;
    private Vector2 lastOffset;
    private bool seenAny;

    /// <summary>The tracks of this frame's drawings, in order.</summary>
    public Track[] Current => current;

    /// <summary>Whether the last frame's drawings differ from the one before's in any way that shows.</summary>
    public bool Changed { get; private set; }

    /// <summary>Notes this frame's drawings against the last frame's.</summary>
    public void Note(Drawing[] drawings, int count, in Viewport vp, Vector2 offset)
    {
        tick++;
        // A new window size or a shake moves every drawing: none of them is the same as before.
        var viewMoved = !seenAny || !SameViewport(vp, lastViewport) || offset != lastOffset;
        seenAny = true;
        lastViewport = vp;
        lastOffset = offset;
        var changed = viewMoved || count != previousCount;
        if (current.Length < count) current = new Track[Math.Max(count, current.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            ref var d = ref drawings[i];
            if (!tracks.TryGetValue(d.Owner, out var track))
            {
                track = new Track();
                tracks[d.Owner] = track;
            }
            var continued = track.Seen == tick - 1;
            if (continued && !viewMoved && track.Last.SameAs(d))
            {
                if (track.Stable < int.MaxValue) track.Stable++;
            }
            else
            {
                track.Stable = 0;
                changed = true;
                if (!continued) track.InLayer = false;
            }
            // The same drawings in another order paint another picture.
            if (!changed && !ReferenceEquals(previous[i], track)) changed = true;
            track.Last = d;
            track.Seen = tick;
            current[i] = track;
        }
        if (previous.Length < count) previous = new Track?[current.Length];
        Array.Copy(current, previous, count);
        for (var i = count; i < previousCount; i++) previous[i] = null;
        previousCount = count;
        Changed = changed;
    }

    /// <summary>Marks each of the frame's drawings as coming from the layer or drawn over it.</summary>
    public void ChooseLayer(Drawing[] drawings, int count)
    {
        liveCount = 0;
        for (var i = 0; i < count; i++)
        {
            ref var d = ref drawings[i];
            var t = current[i];
            var steady = t.Stable >= StableFrames || (t.InLayer && t.Stable > 0);
            d.Cached = steady && !OverlapsLive(d.Bounds);
            if (d.Cached) continue;
            if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
            live[liveCount++] = d.Bounds;
        }
    }

    /// <summary>Remembers which drawings went into the layer this frame.</summary>
    public void NoteLayer(Drawing[] drawings, int count)
    {
        for (var i = 0; i < count; i++) current[i].InLayer = drawings[i].Cached;
    }

    /// <summary>Forgets what it kept of images and labels no longer drawn.</summary>
    public void Sweep()
    {
        foreach (var (c, t) in tracks)
            if (c.IsDestroyed || tick - t.Seen > ForgetFrames) forgotten.Add(c);
        foreach (var c in forgotten) tracks.Remove(c);
        forgotten.Clear();
    }

    private bool OverlapsLive(Rectangle r)
    {
        for (var i = 0; i < liveCount; i++)
            if (DrawingCollector.Overlaps(r, live[i])) return true;
        return false;
    }

    public static bool SameViewport(in Viewport a, in Viewport b)
        => a.WindowWidth == b.WindowWidth && a.WindowHeight == b.WindowHeight && a.PixelsPerUnit == b.PixelsPerUnit && a.View == b.View;
}
