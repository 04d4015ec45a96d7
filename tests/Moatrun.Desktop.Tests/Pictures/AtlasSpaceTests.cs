using Moatrun.Platform.Desktop.Pictures;

namespace Moatrun.Desktop.Tests;

public sealed class AtlasSpaceTests
{
    private const int PageSize = 2048;

    private sealed class Page
    {
        public bool Unloaded;
    }

    private readonly record struct Piece(Page Page, int X, int Y, int W, int H);

    // A window resized again and again: every picture of a scene is made at a new size each time and the size
    // before last is given back, while a few pictures keep their size for a long while (their new size is within
    // the tolerance of the old) and so stay wherever they were put. The room given back must be taken again, on
    // whichever page it is, so that the pages stay as few as the pictures need however long it goes on; pieces never overlap nor leave
    // their page; and once everything is given back a single empty page is left, whole.
    [Fact]
    public void Pictures_made_at_size_after_size_keep_to_a_few_pages_and_never_overlap()
    {
        var made = new List<Page>();
        var pages = new AtlasPages<Page>(PageSize, () =>
        {
            var p = new Page();
            made.Add(p);
            return p;
        }, p => p.Unloaded = true);
        var random = new Random(7);
        // The shapes of a scene's pictures: many small segments, some wide strips, a few large pieces.
        var shapes = new List<(int W, int H)>();
        for (var i = 0; i < 48; i++) shapes.Add((random.Next(12, 90), random.Next(12, 90)));
        for (var i = 0; i < 10; i++) shapes.Add((random.Next(200, 420), random.Next(16, 60)));
        for (var i = 0; i < 4; i++) shapes.Add((random.Next(200, 330), random.Next(200, 330)));
        // Each picture's size now and the one before it, as the picture cache keeps them.
        var now = new Piece?[shapes.Count];
        var before = new Piece?[shapes.Count];
        var most = 0;
        for (var r = 0; r < 600; r++)
        {
            var scale = 0.5 + random.NextDouble();
            for (var i = 0; i < shapes.Count; i++)
            {
                var steady = i % 8 == 0;
                if (steady && r % 60 != 0) continue;
                var (w, h) = shapes[i];
                int pw = Math.Max(1, (int)(w * scale)) + 2, ph = Math.Max(1, (int)(h * scale)) + 2;
                Assert.True(pages.TryPlace(pw, ph, out var page, out var x, out var y), $"no room for {pw} x {ph} at resize {r}");
                if (before[i] is { } old) pages.Free(old.Page, old.X, old.Y, old.W);
                before[i] = now[i];
                now[i] = new Piece(page, x, y, pw, ph);
            }
            most = Math.Max(most, pages.Count);
            if (r % 50 == 0) AssertApart(now.Concat(before).OfType<Piece>().ToList());
        }
        // Two sizes of these pictures take about half a page; the packer they replace needed four pages here.
        Assert.True(most <= 2, $"{most} pages of {PageSize} x {PageSize} for two sizes of {shapes.Count} pictures");
        foreach (var p in now.Concat(before).OfType<Piece>()) pages.Free(p.Page, p.X, p.Y, p.W);
        Assert.Equal(1, pages.Count);
        Assert.Equal(made.Count - 1, made.Count(p => p.Unloaded));
        Assert.True(pages.TryPlace(PageSize, PageSize, out var last, out var fx, out var fy));
        Assert.Equal((0, 0), (fx, fy));
        Assert.False(last.Unloaded);
    }

    private static void AssertApart(List<Piece> pieces)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            Assert.False(a.Page.Unloaded, $"{a} is on a page that was unloaded");
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= PageSize && a.Y + a.H <= PageSize, $"{a} leaves the page");
            for (var j = i + 1; j < pieces.Count; j++)
            {
                var b = pieces[j];
                var overlap = a.Page == b.Page && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a} and {b} overlap");
            }
        }
    }

    // A page's texture has the rows its pieces reach: a step at least half as tall again as before, so that a
    // scene's first frame grows it a few times rather than once a piece, never a power of two (the pictures'
    // kind of texture), and never past the page.
    [Theory]
    [InlineData(1, 0, 120)]
    [InlineData(120, 0, 120)]
    [InlineData(121, 120, 240)]
    [InlineData(361, 360, 600)]
    [InlineData(700, 360, 720)]
    [InlineData(1500, 1440, 2040)]
    [InlineData(2040, 1920, 2040)]
    public void A_page_grows_by_half_at_least_in_steps_that_are_never_a_power_of_two(int needed, int had, int rows)
    {
        var got = PictureCache.RowsFor(needed, had);
        Assert.Equal(rows, got);
        Assert.True(got >= needed && (got & (got - 1)) != 0, $"{got} rows for {needed}");
    }

    // Packed again, a page takes the arrangement it is given; a space of another size, or a page that is not one
    // of the atlas's, is a mistake.
    [Fact]
    public void A_page_packed_again_takes_its_new_arrangement()
    {
        var pages = new AtlasPages<Page>(PageSize, () => new Page(), p => p.Unloaded = true);
        Assert.True(pages.TryPlace(100, 100, out var page, out _, out _));
        var space = new AtlasSpace(PageSize);
        Assert.True(space.TryPlace(PageSize, PageSize, out _, out _));
        pages.Rearrange(page, space);
        // The new arrangement has the page full: the next piece needs a page of its own.
        Assert.True(pages.TryPlace(100, 100, out var other, out _, out _));
        Assert.NotSame(page, other);
        Assert.Throws<ArgumentException>(() => pages.Rearrange(page, new AtlasSpace(PageSize / 2)));
        Assert.Throws<InvalidOperationException>(() => pages.Rearrange(new Page(), new AtlasSpace(PageSize)));
    }
}
