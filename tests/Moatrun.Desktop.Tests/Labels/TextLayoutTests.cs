using Moatrun.Platform;
using Moatrun.Platform.Desktop.Labels;

namespace Moatrun.Desktop.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Latin letters half a size wide, Japanese ones a full size, as in the bundled font roughly.</summary>
    private sealed class Metrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float size) => codepoint >= 0x3000 ? size : size / 2;
    }

    private static TextLayout Lay(string markup, float width, TextAlign align = TextAlign.Left, float size = 20, float height = 100)
    {
        var l = new TextLayout();
        l.Build(RichText.Parse(markup, size), 1f, width, height, align, new Metrics());
        return l;
    }

    private static string Line(TextLayout l, float y)
    {
        var s = "";
        foreach (var g in l.Glyphs)
            if (Math.Abs(g.Y - y) < 0.01f) s += char.ConvertFromUtf32(g.Codepoint);
        return s;
    }

    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 35)]
    [InlineData(TextAlign.Right, 70)]
    public void Lines_are_aligned_in_the_width(TextAlign align, float firstX)
    {
        // "abc" is 30 wide in a 100 wide rect; a trailing space does not count.
        var l = Lay("abc ", 100, align);
        Assert.Equal(firstX, l.Glyphs[0].X, 3);
    }

    [Fact]
    public void A_long_line_breaks_at_its_last_space_and_Japanese_anywhere()
    {
        var l = Lay("aaaa bbbb cccc", 100); // each word 40 wide: two fit on a line
        Assert.Equal(2, l.LineCount);
        var ys = l.Glyphs.ToArray().Select(g => g.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal("aaaa bbbb", Line(l, ys[0]).TrimEnd());
        Assert.Equal("cccc", Line(l, ys[1]));
        Assert.Equal(0, l.Glyphs.ToArray().First(g => g.Codepoint == 'c').X, 3);

        var j = Lay("テストテストテスト", 100); // 20 each: five to a line
        Assert.Equal(2, j.LineCount);
    }

    [Theory]
    [InlineData("テストテストしょう。", "テストテス", "トしょう。")] // the break falls before an ordinary character: as before
    [InlineData("テストテスょう", "テストテ", "スょう")]        // a small kana takes the character before it along
    [InlineData("テストテス」。", "テストテ", "ス」。")]        // so does a closer, and a run of them goes down together
    [InlineData("あっっっっっっ", "あっ", "っっっっっ")]      // never more than a few carried: a line of them still breaks
    public void A_Japanese_line_never_starts_with_a_small_kana_a_stop_or_a_closer(string text, string first, string second)
    {
        var l = Lay(text, 100); // 20 each: five to a line
        var ys = l.Glyphs.ToArray().Select(g => g.Y).Distinct().OrderBy(y => y).ToArray();
        Assert.Equal(first, Line(l, ys[0]));
        Assert.Equal(second, Line(l, ys[1]));
        Assert.Equal(0, l.Glyphs[first.Length].X, 3);
    }

    [Fact]
    public void Line_breaks_and_sizes_of_the_markup_shape_the_block()
    {
        var l = Lay("ab\n<size=40>cd</size>", 0, height: 200);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(40, l.MaxSize);
        Assert.Equal((20 + 40) * TextLayout.LineSpacing, l.Height, 3);
        var c = l.Glyphs.ToArray().First(g => g.Codepoint == 'c');
        var a = l.Glyphs[0];
        Assert.True(c.Y > a.Y + 20, "the second line is below the first");
        // The block is centred vertically; each line's glyphs sit in the middle of its line spacing.
        Assert.Equal((200 - l.Height) / 2 + 20 * (TextLayout.LineSpacing - 1) / 2, a.Y, 3);
        Assert.Equal(40, c.Size);
    }

    [Fact]
    public void Coloured_runs_keep_their_colour_and_others_take_the_label_colour()
    {
        var l = Lay("a<color=#ff0000>b</color>c", 0);
        Assert.Null(l.Glyphs[0].Color);
        Assert.Equal(new Color(1, 0, 0, 1), l.Glyphs[1].Color);
        Assert.Null(l.Glyphs[2].Color);
    }
}
