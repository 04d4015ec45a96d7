/*
 * Builds damaged fonts in memory from the game's real one and checks that FontFileCheck.Problem
 * gives the expected reason for each, and null for the intact file. The damage is aimed by reading
 * the font's own table directory, so the cases do not depend on where a table lies in the file. A
 * last test puts a cut font beside a good one on disk and checks that FontAtlas.FindIn skips it
 * with a warning.
 */
using System.Buffers.Binary;
using Moatrun.Platform;
using Moatrun.Platform.Desktop.Labels;

namespace Moatrun.Desktop.Tests;

/// <summary>Fonts broken the ways a file gets broken, each turned away with its reason before raylib reads it.</summary>
public sealed class FontFileCheckTests
{
    /// <summary>
    /// Shared by all the cases, so nothing may write into it: Patched edits a clone, and the range
    /// slices are copies too.
    /// </summary>
    private static readonly byte[] Good = File.ReadAllBytes(FontAtlas.FindIn(FixtureScene.Content)!);

    private static byte[] Patched(Func<byte[], byte[]> change) => change((byte[])Good.Clone());

    /// <summary>The offset of a table's directory record.</summary>
    private static int Record(byte[] f, string tag)
    {
        // The directory starts with a 12-byte header holding the table count at byte 4, all
        // big-endian, followed by 16-byte records that each begin with a four-letter tag.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (var i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException("no table " + tag);
    }

    /// <summary>
    /// The table's place in the file, counted from its start, is the 32-bit field 8 bytes into its
    /// record.
    /// </summary>
    private static int TableAt(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, tag) + 8));

    /// <summary>
    /// Each font is made by a function, run only inside the test. Cutting at 40 bytes leaves the
    /// header and first record (12 + 16 = 28) and 12 bytes of the second, so the directory itself
    /// is incomplete. The patched cases keep the file's length and spoil one tag, byte or count, so
    /// only a check of the tables' contents can notice them.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Broken => new()
    {
        { "empty", () => [], "the file is empty" },
        { "a few bytes", () => [0, 1, 0, 0, 0, 1], "too short" },
        { "a PNG renamed", () => Png.Encode(2, 2, new byte[12], 3), "it is a PNG picture, not a font" },
        { "text", () => "not a font at all, just some words"u8.ToArray(), "not a TrueType or OpenType font" },
        { "a collection", () => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12], "font collection" },
        { "cut in the directory", () => Good[..40], "cut short inside its table directory" },
        { "cut in half", () => Good[..(Good.Length / 2)], "reaches past the end of the file" },
        { "no cmap", () => Patched(f => { "cmaX"u8.CopyTo(f.AsSpan(Record(f, "cmap"))); return f; }), "no 'cmap' table" },
        { "head damaged", () => Patched(f => { f[TableAt(f, "head") + 12] ^= 0xFF; return f; }), "'head' table is damaged" },
        { "more glyphs than loca", () => Patched(f => { BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableAt(f, "maxp") + 4), 65535); return f; }), "'loca' table" },
        { "too many metrics", () => Patched(f => { BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(TableAt(f, "hhea") + 34), 65535); return f; }), "'hmtx' table is shorter" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_font_is_turned_away_with_its_reason(string what, Func<byte[]> make, string reason)
    {
        var problem = FontFileCheck.Problem(make());
        Assert.True(problem != null && problem.Contains(reason), $"{what}: {problem ?? "accepted"}");
    }

    [Fact]
    public void The_games_font_passes()
    {
        Assert.Null(FontFileCheck.Problem(Good));
    }

    [Fact]
    public void A_bad_font_that_sorts_first_is_passed_over_for_the_next_good_one()
    {
        var root = Directory.CreateTempSubdirectory("moatrun-fonts-").FullName;
        try
        {
            var fonts = Directory.CreateDirectory(Path.Combine(root, "Fonts")).FullName;
            // The name sorts before Good.ttf, so the search meets this one first. At 1000 bytes
            // the directory is whole but the tables it points to are not, hence the reason
            // expected in the warning.
            File.WriteAllBytes(Path.Combine(fonts, "AAA-stray.otf"), Good[..1000]);
            File.WriteAllBytes(Path.Combine(fonts, "Good.ttf"), Good);
            var log = new MemoryLog();
            Assert.Equal(Path.Combine(fonts, "Good.ttf"), FontAtlas.FindIn(root, log));
            var warning = Assert.Single(log.Lines).Message;
            Assert.Contains("AAA-stray.otf", warning);
            Assert.Contains("past the end of the file", warning);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
