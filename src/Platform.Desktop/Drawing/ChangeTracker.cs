using System.Numerics;
using Moatrun.Platform.Desktop.Window;
using Raylib_cs;

namespace Moatrun.Platform.Desktop.Drawing;

/// <summary>
/// Remembers, for every image and label drawn, how many frames its drawing has stayed the same, judged by the
/// change counters the drawing carries rather than by its fields; whether the frame as a whole draws the same
/// picture as the last one, and where the two differ (the damage: the places of the drawings that changed, came
/// or went, before and after). It then picks the drawings for the layer: those unchanged long enough (or already
/// in it and unchanged since) that no drawing before them outside the layer overlaps.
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

        /// <summary>Where it came in the frame it was last seen in.</summary>
        public int Index;

        /// <summary>Where it lies in the layer, while <see cref="InLayer"/>.</summary>
        public Rectangle LayerBounds;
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

    /// <summary>
    /// Where the last frame's picture may differ from the one before's, in window units: the places of the
    /// drawings that changed, came or went, before and after; every pixel outside them is the same. Meaningful
    /// only while <see cref="ChangedAll"/> does not hold.
    /// </summary>
    public ReadOnlySpan<Rectangle> Damage => damage.AsSpan(0, damageCount);

    /// <summary>Whether the whole picture may have changed: the window, the shake or the drawings' order.</summary>
    public bool ChangedAll { get; private set; }

    /// <summary>
    /// Whether every change of the last frame carries on one of the frame before, in colour alone: fades under way,
    /// nothing that starts, comes, goes or moves.
    /// </summary>
    public bool OnlyColoursGoOn { get; private set; }

    /// <summary>
    /// The places in the layer of drawings that were in it and have left the scene since the layer was last
    /// painted: the layer must be painted again there.
    /// </summary>
    public ReadOnlySpan<Rectangle> LeftTheLayer => leftLayer.AsSpan(0, leftLayerCount);

    private Rectangle[] leftLayer = new Rectangle[16];
    private int leftLayerCount;

    private Rectangle[] damage = new Rectangle[64];
    private int damageCount;

    private void AddDamage(in Rectangle r)
    {
        if (damageCount == damage.Length) Array.Resize(ref damage, damage.Length * 2);
        damage[damageCount++] = r;
    }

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
        var all = viewMoved;
        var fresh = viewMoved;
        damageCount = 0;
        // The frame before's places of the drawings seen in both frames rise in this frame's order unless two of
        // them swapped.
        var lastIndex = -1;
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
                // Its colour going on from the frame before's change (a fade under way), or something new.
                if (!continued || viewMoved || track.Stable != 0 || !track.Last.OnlyColourDiffers(d)) fresh = true;
                track.Stable = 0;
                changed = true;
                if (!continued) track.InLayer = false;
                // What it covered before and what it covers now.
                if (continued) AddDamage(track.Last.Bounds);
                AddDamage(d.Bounds);
            }
            if (continued)
            {
                // The same drawings in another order paint another picture.
                if (track.Index < lastIndex) all = true;
                lastIndex = track.Index;
            }
            // Another drawing in this place than the frame before's: something came, went or moved in the order.
            if (!changed && !ReferenceEquals(previous[i], track)) changed = true;
            track.Last = d;
            track.Seen = tick;
            track.Index = i;
            current[i] = track;
        }
        // What was drawn the frame before and is not now leaves its place to what lies under it.
        for (var i = 0; i < previousCount; i++)
        {
            var gone = previous[i]!;
            if (gone.Seen == tick) continue;
            changed = true;
            fresh = true;
            AddDamage(gone.Last.Bounds);
            if (gone.InLayer)
            {
                gone.InLayer = false;
                if (leftLayerCount == leftLayer.Length) Array.Resize(ref leftLayer, leftLayer.Length * 2);
                leftLayer[leftLayerCount++] = gone.LayerBounds;
            }
        }
        ChangedAll = all;
        OnlyColoursGoOn = changed && !fresh && !all;
        if (previous.Length < count) previous = new Track?[current.Length];
        Array.Copy(current, previous, count);
        for (var i = count; i < previousCount; i++) previous[i] = null;
        previousCount = count;
        Changed = changed;
    }

    /// <summary>
    /// Notes a frame whose drawings are the last frame's as they stood (nothing they come from changed): each has
    /// stayed the same a frame longer. Returns whether one outside the layer has now stayed long enough to join
    /// it, so that the layer must be chosen again; otherwise the choice stands as it was.
    /// </summary>
    public bool NoteSame()
    {
        tick++;
        var joins = false;
        for (var i = 0; i < previousCount; i++)
        {
            var t = current[i];
            if (t.Stable < int.MaxValue) t.Stable++;
            t.Seen = tick;
            if (!t.InLayer && t.Stable == StableFrames) joins = true;
        }
        damageCount = 0;
        Changed = false;
        ChangedAll = false;
        OnlyColoursGoOn = false;
        return joins;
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

    /// <summary>Remembers which drawings are in the layer as it stands this frame, and where.</summary>
    public void NoteLayer(Drawing[] drawings, int count)
    {
        for (var i = 0; i < count; i++)
        {
            current[i].InLayer = drawings[i].Cached;
            if (drawings[i].Cached) current[i].LayerBounds = drawings[i].Bounds;
        }
        leftLayerCount = 0;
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
