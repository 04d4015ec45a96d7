/*
 * Walks the section headers of an ELF file to its symbol table, follows that table's link to the
 * strings holding the names, and collects the values of the wanted functions. GlfwHooks uses them
 * to reach functions raylib's library does not export: it works out the load address from an
 * exported function and adds the value. A file of another kind gives an empty result, while a
 * failure to read it reaches the caller as an exception.
 */
using System.Buffers.Binary;
using System.Text;

namespace Moatrun.Platform.Desktop.Window;

/// <summary>Reads the values of named functions from the full symbol table (.symtab) of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymTab = 2, FunctionType = 2;

    /// <summary>The named functions found, by name; those missing are left out (all of them for a stripped file).</summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        var span = elf.AsSpan();
        // e_ident: the magic, 64-bit class, little-endian data.
        if (elf.Length < 64 || span[0] != 0x7f || span[1] != 'E' || span[2] != 'L' || span[3] != 'F' || span[4] != 2 || span[5] != 1)
            return found;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3a..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3c..]);
        // The fields read below end at byte 0x38 + 8 = 64 of a section header, so a shorter one
        // cannot be read.
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > elf.Length) return found;
        for (var s = 0; s < sectionCount; s++)
        {
            var h = span.Slice((int)(sectionsAt + s * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(h[4..]) != SymTab) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]);
            var entry = (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x38..]);
            // A 64-bit symbol takes 24 bytes; the minimum also keeps the loop below advancing.
            if (entry < 24 || link >= sectionCount || offset + size > elf.Length) continue;
            // For a symbol table, the link is the index of the section with its names.
            var strings = span.Slice((int)(sectionsAt + link * sectionSize), sectionSize);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > elf.Length) continue;
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            for (long at = offset; at + entry <= offset + size; at += entry)
            {
                var sym = span.Slice((int)at, (int)entry);
                // The low four bits are the type; the high four, the binding, are ignored, so
                // local functions count too.
                if ((sym[4] & 0xf) != FunctionType) continue;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                // Zero marks a function the file only imports.
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= table.Length) continue;
                var end = table[nameAt..].IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.ASCII.GetString(table.Slice(nameAt, end));
                // A name met twice keeps its last value.
                foreach (var n in names)
                    if (n == name) found[n] = value;
            }
        }
        return found;
    }
}
