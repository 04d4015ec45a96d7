using System.Buffers.Binary;

namespace Moatrun.Platform.Desktop.Labels;

/// <summary>
/// Reads a TrueType or OpenType font's tables far enough to know that raylib's font reader can take it. That reader
/// trusts the file: offsets that point past its end, a glyph index table shorter than the glyph count, or no
/// character map send it reading wild memory. So every table it uses is looked at here first, and a font that
/// fails is never handed to it.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Larger than any font the game would ship; a file this size is not read whole.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Null when the font can be loaded; otherwise what is wrong with it, for a message.</summary>
    public static string? Problem(string file)
    {
        using var bytes = FontFileBytes.Read(file, out var problem);
        return bytes == null ? problem : Problem(bytes.Span);
    }

    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length == 0) return "the file is empty";
        if (f.Length < 12) return "it is too short to be a font";
        var version = U32(f, 0);
        var cff = version == 0x4F54544F; // "OTTO": OpenType with CFF outlines
        if (version == 0x74746366) return "it is a font collection (.ttc), not a single font";
        if (version is not (0x00010000 or 0x74727565) && !cff)
        {
            if (f[0] == 0x89 && f[1] == (byte)'P' && f[2] == (byte)'N' && f[3] == (byte)'G') return "it is a PNG picture, not a font";
            return "it is not a TrueType or OpenType font (its first bytes say otherwise)";
        }
        int tables = U16(f, 4);
        if (tables == 0) return "it has no tables";
        if (12 + 16 * tables > f.Length) return "it is cut short inside its table directory";

        int cmap = -1, cmapLen = 0, head = -1, headLen = 0, hhea = -1, hheaLen = 0, hmtxLen = 0, maxp = -1, maxpLen = 0;
        int loca = -1, locaLen = 0, glyfLen = 0;
        bool hasHmtx = false, hasGlyf = false, hasCff = false;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + 16 * i;
            var tag = U32(f, rec);
            var offset = U32(f, rec + 8);
            var length = U32(f, rec + 12);
            if (offset > (uint)f.Length || length > (uint)f.Length - offset)
                return $"it is cut short: its '{Tag(tag)}' table reaches past the end of the file";
            var o = (int)offset;
            var l = (int)length;
            switch (Tag(tag))
            {
                case "cmap": cmap = o; cmapLen = l; break;
                case "head": head = o; headLen = l; break;
                case "hhea": hhea = o; hheaLen = l; break;
                case "hmtx": hasHmtx = true; hmtxLen = l; break;
                case "maxp": maxp = o; maxpLen = l; break;
                case "loca": loca = o; locaLen = l; break;
                case "glyf": hasGlyf = true; glyfLen = l; break;
                case "CFF ": hasCff = true; break;
            }
        }
        foreach (var (name, present) in new[] { ("cmap", cmap >= 0), ("head", head >= 0), ("hhea", hhea >= 0), ("hmtx", hasHmtx), ("maxp", maxp >= 0) })
            if (!present) return $"it has no '{name}' table";
        if (cff && !hasCff) return "it has no 'CFF ' table for its outlines";
        if (!cff && (loca < 0 || !hasGlyf)) return "it has no 'loca' and 'glyf' tables for its outlines";

        if (headLen < 54 || U32(f, head + 12) != 0x5F0F3CF5) return "its 'head' table is damaged";
        if (U16(f, head + 18) == 0) return "its 'head' table gives no units per em";
        var longOffsets = U16(f, head + 50);
        if (longOffsets > 1) return "its 'head' table is damaged";
        if (maxpLen < 6) return "its 'maxp' table is damaged";
        int glyphs = U16(f, maxp + 4);
        if (glyphs == 0) return "it has no glyphs";
        if (hheaLen < 36) return "its 'hhea' table is damaged";
        int metrics = U16(f, hhea + 34);
        if (metrics == 0 || hmtxLen < 4 * metrics) return "its 'hmtx' table is shorter than its 'hhea' says";

        if (!cff)
        {
            var entry = longOffsets == 1 ? 4 : 2;
            if (locaLen < (glyphs + 1) * entry) return "its 'loca' table is shorter than its glyph count";
            long previous = 0;
            for (var g = 0; g <= glyphs; g++)
            {
                long at = longOffsets == 1 ? U32(f, loca + 4 * g) : U16(f, loca + 2 * g) * 2L;
                if (at < previous || at > glyfLen) return "its 'loca' table points outside its 'glyf' table";
                previous = at;
            }
        }
        return CheckCmap(f, cmap, cmapLen);
    }

    /// <summary>A Unicode character map of a kind the reader knows, inside its table.</summary>
    private static string? CheckCmap(ReadOnlySpan<byte> f, int cmap, int len)
    {
        if (len < 4) return "its 'cmap' table is damaged";
        int count = U16(f, cmap + 2);
        if (4 + 8 * count > len) return "its 'cmap' table is cut short";
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var sub = U32(f, rec + 4);
            if (sub + 4 > (uint)len) return "its 'cmap' table points outside itself";
            var at = cmap + (int)sub;
            int format = U16(f, at);
            long subLen = format is 8 or 10 or 12 or 13 ? (at + 8 <= f.Length ? U32(f, at + 4) : uint.MaxValue) : U16(f, at + 2);
            if (at + subLen > cmap + len) return "its character map is cut short";
            if (format is 0 or 4 or 6 or 12 or 13) return null;
        }
        return "it has no Unicode character map";
    }

    private static string Tag(uint tag)
        => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);

    private static uint U32(ReadOnlySpan<byte> f, int at) => at >= 0 && at + 4 <= f.Length ? BinaryPrimitives.ReadUInt32BigEndian(f[at..]) : 0;

    private static ushort U16(ReadOnlySpan<byte> f, int at) => at >= 0 && at + 2 <= f.Length ? BinaryPrimitives.ReadUInt16BigEndian(f[at..]) : (ushort)0;
}
