/*
 * Builds a map from function names to addresses out of an ELF library's bytes. Read checks the
 * file header, walks the section headers and, for a symbol table, follows its link to the string
 * table that holds the names. Function then answers from the finished map without going back to
 * the file.
 */
using System.Buffers.Binary;
using System.Text;

namespace PhotoReel.Desktop;

/// <summary>
/// Reads a 64-bit little-endian ELF file's symbol tables, local symbols included, so that a
/// function a shared library keeps to itself can still be found by name.
/// </summary>
internal sealed class ElfSymbols
{
    private const uint SymbolTable = 2;
    private const uint DynamicSymbolTable = 11;
    private readonly Dictionary<string, ulong> _functions = new(StringComparer.Ordinal);

    private ElfSymbols()
    {
    }

    /// <summary>The symbols of the file, or null when it is not a 64-bit little-endian ELF file.</summary>
    public static ElfSymbols? Read(string path)
    {
        var b = File.ReadAllBytes(path);
        // Byte 4 is the class (2 for 64-bit) and byte 5 the byte order (1 for little-endian). The
        // minimum of 64 bytes keeps the fixed header reads below in range.
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
        {
            return null;
        }

        var symbols = new ElfSymbols();
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(0x28));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(0x3A));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(0x3C));
        // A file without section headers has offset 0 here and also gives null.
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + ((long)sectionSize * sectionCount) > b.Length)
        {
            return null;
        }

        ReadOnlySpan<byte> Section(int index) => b.AsSpan((int)(sectionsAt + ((long)index * sectionSize)), 64);

        for (var i = 0; i < sectionCount; i++)
        {
            var s = Section(i);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(s[4..]);
            if (type != SymbolTable && type != DynamicSymbolTable)
            {
                continue;
            }

            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[24..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(s[32..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
            // A table that runs past the end of the file is skipped, and the others are still
            // read.
            if (link >= sectionCount || offset + size > b.Length)
            {
                continue;
            }

            var strings = Section(link);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]);
            var stringsSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]);
            if (stringsAt + stringsSize > b.Length)
            {
                continue;
            }

            var names = b.AsSpan((int)stringsAt, (int)stringsSize);
            // Entries are 24 bytes and a partial last one is ignored: a size of 60 gives entries
            // at 0 and 24 only.
            for (var at = offset; at + 24 <= offset + size; at += 24)
            {
                var sym = b.AsSpan((int)at, 24);
                // The low four bits hold the symbol's type, 2 being a function. The high bits hold
                // its binding and are ignored, which lets local symbols through.
                var isFunction = (sym[4] & 0xF) == 2;
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                // Value 0 marks a function imported from elsewhere, and name offset 0 means no
                // name.
                if (!isFunction || value == 0 || nameAt <= 0 || nameAt >= names.Length)
                {
                    continue;
                }

                var end = names[nameAt..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? names[nameAt..] : names.Slice(nameAt, end));
                // The first entry wins when a name occurs again, as it does for functions listed
                // in both tables.
                symbols._functions.TryAdd(name, value);
            }
        }

        return symbols;
    }

    /// <summary>The function's address relative to the library's load address.</summary>
    public ulong? Function(string name) => _functions.TryGetValue(name, out var v) ? v : null;
}
