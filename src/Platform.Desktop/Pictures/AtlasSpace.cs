namespace Moatrun.Platform.Desktop.Pictures;

/// <summary>
/// The free and taken space of one square atlas page, in shelves: rows of pieces of about the same height, each
/// piece at its shelf's top. A piece goes on the lowest shelf of a fitting height with room for it, else on a new
/// shelf below the others, else on a shelf that has been emptied; a piece given back leaves its room to the next
/// one, and shelves emptied at the bottom or side by side join up again. So pictures made again and again at new
/// sizes (a window being resized) keep taking the room the old sizes left, instead of filling page after page.
/// </summary>
public sealed class AtlasSpace(int size)
{
    /// <summary>Shelf heights are whole multiples of this, so that pieces of nearly the same height share shelves.</summary>
    public const int HeightStep = 8;

    private sealed class Shelf
    {
        public int Y, Height, Pieces;

        /// <summary>Free runs of the shelf's row, left to right, never touching each other.</summary>
        public readonly List<(int X, int Width)> Free = new(4);
    }

    private readonly List<Shelf> shelves = new(); // top to bottom
    private int bottom;

    public int Size => size;

    /// <summary>Pieces on the page now.</summary>
    public int Pieces { get; private set; }

    public bool IsEmpty => Pieces == 0;

    /// <summary>Finds room for a piece; false when the page has none for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > size || height > size) return false;
        var want = Round(height);
        // A shelf up to half as tall again as the piece needs will do, the lowest such first.
        Shelf? best = null;
        var bestRun = -1;
        foreach (var s in shelves)
        {
            if (s.Height < height || s.Height > want + want / 2 || (best != null && s.Height >= best.Height)) continue;
            var run = FirstRun(s, width);
            if (run < 0) continue;
            best = s;
            bestRun = run;
        }
        if (best == null && bottom + want <= size)
        {
            best = new Shelf { Y = bottom, Height = want };
            best.Free.Add((0, size));
            shelves.Add(best);
            bottom += want;
            bestRun = 0;
        }
        if (best == null)
        {
            // An emptied shelf tall enough, the least tall first; what it has to spare becomes a shelf of its own.
            foreach (var s in shelves)
                if (s.Pieces == 0 && s.Height >= height && (best == null || s.Height < best.Height)) best = s;
            if (best != null && best.Height - want >= HeightStep)
            {
                var rest = new Shelf { Y = best.Y + want, Height = best.Height - want };
                rest.Free.Add((0, size));
                shelves.Insert(shelves.IndexOf(best) + 1, rest);
                best.Height = want;
            }
            bestRun = 0;
        }
        if (best == null)
        {
            // Any taller shelf with room, the least tall first: rows spent, but the piece stays on this page.
            foreach (var s in shelves)
            {
                if (s.Height < height || s.Pieces == 0 || (best != null && s.Height >= best.Height)) continue;
                var run = FirstRun(s, width);
                if (run < 0) continue;
                best = s;
                bestRun = run;
            }
        }
        if (best == null) return false;
        var (rx, rw) = best.Free[bestRun];
        if (rw == width) best.Free.RemoveAt(bestRun);
        else best.Free[bestRun] = (rx + width, rw - width);
        best.Pieces++;
        Pieces++;
        x = rx;
        y = best.Y;
        return true;
    }

    /// <summary>Gives back the room of a piece placed at (x, y) with this width.</summary>
    public void Free(int x, int y, int width)
    {
        var i = 0;
        while (i < shelves.Count && shelves[i].Y != y) i++;
        if (i == shelves.Count) throw new InvalidOperationException($"no shelf of the atlas page starts at row {y}");
        var s = shelves[i];
        // Into the free runs in order, joined with a neighbour it touches.
        var at = 0;
        while (at < s.Free.Count && s.Free[at].X < x) at++;
        s.Free.Insert(at, (x, width));
        if (at + 1 < s.Free.Count && s.Free[at].X + s.Free[at].Width == s.Free[at + 1].X)
        {
            s.Free[at] = (s.Free[at].X, s.Free[at].Width + s.Free[at + 1].Width);
            s.Free.RemoveAt(at + 1);
        }
        if (at > 0 && s.Free[at - 1].X + s.Free[at - 1].Width == s.Free[at].X)
        {
            s.Free[at - 1] = (s.Free[at - 1].X, s.Free[at - 1].Width + s.Free[at].Width);
            s.Free.RemoveAt(at);
        }
        s.Pieces--;
        Pieces--;
        if (s.Pieces > 0) return;
        // An empty shelf joins the empty ones beside it; the empty ones at the bottom give their rows back.
        if (i + 1 < shelves.Count && shelves[i + 1].Pieces == 0)
        {
            s.Height += shelves[i + 1].Height;
            shelves.RemoveAt(i + 1);
        }
        if (i > 0 && shelves[i - 1].Pieces == 0)
        {
            shelves[i - 1].Height += s.Height;
            shelves.RemoveAt(i);
        }
        while (shelves.Count > 0 && shelves[^1].Pieces == 0)
        {
            bottom = shelves[^1].Y;
            shelves.RemoveAt(shelves.Count - 1);
        }
    }

    private static int FirstRun(Shelf s, int width)
    {
        for (var i = 0; i < s.Free.Count; i++)
            if (s.Free[i].Width >= width) return i;
        return -1;
    }

    private static int Round(int height) => (height + HeightStep - 1) / HeightStep * HeightStep;
}

/// <summary>
/// The pages of an atlas and where each piece goes: on the first page with room, so that pieces gather on the
/// first pages and the later ones empty, or on a new page when none has room. A page emptied goes, but the last one
/// left, which the next piece would only make again.
/// </summary>
/// <typeparam name="TPage">What stands for a page outside (its texture).</typeparam>
public sealed class AtlasPages<TPage>(int size, Func<TPage?> make, Action<TPage> unload) where TPage : class
{
    private readonly List<(TPage Page, AtlasSpace Space)> pages = new();

    public int Count => pages.Count;

    /// <summary>Pieces on all pages.</summary>
    public int Pieces
    {
        get
        {
            var n = 0;
            foreach (var (_, space) in pages) n += space.Pieces;
            return n;
        }
    }

    /// <summary>The pages, first to last.</summary>
    public IEnumerable<TPage> All
    {
        get
        {
            foreach (var (p, _) in pages) yield return p;
        }
    }

    /// <summary>The page made last, which first-fit leaves the emptiest; null when there is none.</summary>
    public TPage? Last => pages.Count > 0 ? pages[^1].Page : null;

    /// <summary>
    /// Room for a piece, on a page made for it if need be; false when none can be had. With
    /// <paramref name="besides"/>, only on the other pages there are now (to move a piece off that one).
    /// </summary>
    public bool TryPlace(int width, int height, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TPage? page, out int x, out int y, TPage? besides = null)
    {
        foreach (var (p, space) in pages)
        {
            if (ReferenceEquals(p, besides) || !space.TryPlace(width, height, out x, out y)) continue;
            page = p;
            return true;
        }
        x = y = 0;
        page = null;
        if (width > size || height > size || besides != null) return false;
        var made = make();
        if (made == null) return false;
        var fresh = new AtlasSpace(size);
        pages.Add((made, fresh));
        if (!fresh.TryPlace(width, height, out x, out y)) return false;
        page = made;
        return true;
    }

    /// <summary>Gives back a piece's room; its page goes if that empties it and it is not the last.</summary>
    public void Free(TPage page, int x, int y, int width)
    {
        var i = 0;
        while (i < pages.Count && !ReferenceEquals(pages[i].Page, page)) i++;
        if (i == pages.Count) throw new InvalidOperationException("the piece's page is not one of the atlas's");
        var space = pages[i].Space;
        space.Free(x, y, width);
        if (!space.IsEmpty || pages.Count == 1) return;
        pages.RemoveAt(i);
        unload(page);
    }

    /// <summary>Gives a page the arrangement of its pieces that another space holds (the page packed again).</summary>
    public void Rearrange(TPage page, AtlasSpace space)
    {
        ArgumentNullException.ThrowIfNull(space);
        if (space.Size != size) throw new ArgumentException("the space is of another size than the pages", nameof(space));
        var i = 0;
        while (i < pages.Count && !ReferenceEquals(pages[i].Page, page)) i++;
        if (i == pages.Count) throw new InvalidOperationException("the page is not one of the atlas's");
        pages[i] = (page, space);
    }

    /// <summary>Unloads every page.</summary>
    public void Clear()
    {
        foreach (var (p, _) in pages) unload(p);
        pages.Clear();
    }
}
