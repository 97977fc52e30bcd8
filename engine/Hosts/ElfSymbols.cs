/*
 * Loads a whole library file into memory and walks its section headers to each full symbol table,
 * then resolves every entry's name through the string table linked to that section. GlfwHooks
 * turns the resulting values into callable addresses by adding the load base, which it gets by
 * subtracting the value of InitWindow from that function's loaded address. A file or table that
 * fails a check yields no entries instead of an exception, so callers must test which names are
 * present; errors from reading the file do reach them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kiln.Hosts;

/// <summary>
/// Reads symbol values from the full symbol table of a 64-bit little-endian ELF shared library,
/// including the local ones its dynamic table does not export.
/// </summary>
/// <remarks>
/// <para><b>Threads:</b> pure file reading; any thread.</para>
/// </remarks>
internal static class ElfSymbols
{
    const uint SymbolTable = 2; // SHT_SYMTAB

    /// <summary>The values (offsets from the load base) of the named symbols that the file defines.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // The length test comes first because the header fields read below end at byte 0x3E,
        // inside these 64 bytes.
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 /* 64-bit */ || span[5] != 1 /* little-endian */)
            return found;

        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // The last field read from a section header is 8 bytes at 0x38, so a header needs at least
        // 64 bytes; larger ones work because sectionSize is the stride.
        if (sectionSize < 64 || sectionOffset + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return found;

        var wanted = new HashSet<string>(names);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionOffset + s * sectionSize, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // Index of the section that holds this table's names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ulong entrySize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (entrySize < 24 || link >= sectionCount || offset + size > (ulong)file.Length) continue;

            var strings = span.Slice((int)sectionOffset + link * sectionSize, sectionSize);
            ulong strOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (strOffset + strSize > (ulong)file.Length) continue;
            var table = span.Slice((int)strOffset, (int)strSize);

            // Only whole entries are read: with size 50 and entrySize 24, the loop visits offsets
            // 0 and 24 and stops at 48.
            for (ulong e = offset; e + entrySize <= offset + size; e += entrySize)
            {
                var entry = span.Slice((int)e, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                ushort sectionIndex = BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]);
                if (sectionIndex == 0 || nameAt <= 0 || nameAt >= table.Length) continue; // undefined or nameless
                var rest = table[nameAt..];
                int end = rest.IndexOf((byte)0);
                // Names end at a zero byte: -1 means no terminator before the table's end, 0 an
                // empty name.
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(rest[..end]);
                // If a name occurs more than once, the last defined entry wins.
                if (wanted.Contains(name))
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            }
        }
        return found;
    }
}
