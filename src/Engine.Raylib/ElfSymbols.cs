/*
 * Looks up function symbols by reading the ELF file itself, so the library need not be loaded.
 * ReadFunctions checks the file header, then walks the section headers through its local Section
 * function, which returns a section's bytes and the header fields needed to interpret them. Each
 * symbol table leads through its link field to the string table that holds its names. Malformed
 * headers raise InvalidDataException, while a name that is not found is simply missing from the
 * result.
 */
using System.Buffers.Binary;
using System.Text;

namespace GameHost.Engine.Raylib;

/// Reads the values of named functions from the full symbol table of a 64-bit little-endian ELF
/// shared library (the table a library that is not stripped keeps beside its exported one).
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int Function = 2;

    /// The value of each of <paramref name="names"/> found as a defined function; the others are left out.
    public static Dictionary<string, ulong> ReadFunctions(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // A 64-bit section header takes 64 bytes; the last field read below starts at 0x38 and
        // ends exactly there.
        if (entrySize < 64 || sectionsAt + (ulong)(entrySize * count) > (ulong)data.Length)
            throw new InvalidDataException($"{path}: section headers out of range");
        ReadOnlySpan<byte> Section(int index, out uint type, out int link, out int symbolSize)
        {
            var h = data.AsSpan((int)sectionsAt + index * entrySize, entrySize);
            type = BinaryPrimitives.ReadUInt32LittleEndian(h[4..]);
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]);
            var size = BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]);
            link = (int)BinaryPrimitives.ReadUInt32LittleEndian(h[0x28..]);
            symbolSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(h[0x38..]);
            if (offset + size > (ulong)data.Length) throw new InvalidDataException($"{path}: section {index} out of range");
            return data.AsSpan((int)offset, (int)size);
        }
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        // Comparing with the set's count lets the walk stop early even when the caller repeats a
        // name.
        for (var i = 0; i < count && found.Count < wanted.Count; i++)
        {
            var table = Section(i, out var type, out var link, out var symbolSize);
            if (type != SymbolTable || symbolSize < 24 || link >= count) continue;
            var strings = Section(link, out _, out _, out _);
            for (var at = 0; at + symbolSize <= table.Length; at += symbolSize)
            {
                var symbol = table.Slice(at, symbolSize);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                // The low four bits hold the type and the high four the binding: 0x12, a global
                // function, gives 2. Section index 0 marks an import defined elsewhere.
                if ((symbol[4] & 0xF) != Function || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = Encoding.UTF8.GetString(rest[..end]);
                // If a name occurs twice in one table, the later entry wins.
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}
