using System.Buffers.Binary;
using System.Text;

namespace Moxaro.Engine.Backend;

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>The values (addresses relative to the image) of the wanted symbols that the file's symbol table holds; empty for a file that is not such an ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1) return found;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (entrySize < 64 || sectionsAt <= 0 || sectionsAt + (long)entrySize * count > span.Length) return found;
        // Compared as bytes: the table holds thousands of names, and only a few are wanted.
        var wanted = Array.ConvertAll(names, n => Encoding.ASCII.GetBytes(n));
        for (var i = 0; i < count; i++)
        {
            var section = span.Slice((int)(sectionsAt + (long)i * entrySize), entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var (offset, size, symbolSize) = (ReadLong(section, 0x18), ReadLong(section, 0x20), ReadLong(section, 0x38));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            if (link >= count || symbolSize < 24 || offset + size > span.Length) continue;
            var strings = span.Slice((int)(sectionsAt + (long)link * entrySize), entrySize);
            var (stringsAt, stringsSize) = (ReadLong(strings, 0x18), ReadLong(strings, 0x20));
            if (stringsAt + stringsSize > span.Length) continue;
            var table = span.Slice((int)stringsAt, (int)stringsSize);
            for (long at = offset; at + symbolSize <= offset + size; at += symbolSize)
            {
                var symbol = span.Slice((int)at, (int)symbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt <= 0 || nameAt >= table.Length) continue;
                var rest = table[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var w = 0; w < wanted.Length; w++)
                {
                    if (name.SequenceEqual(wanted[w])) found[names[w]] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                }
            }
        }
        return found;
    }

    private static long ReadLong(ReadOnlySpan<byte> s, int at) => (long)BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
