/*
 * Turns the bytes of an ELF library into a lookup from function name to address. Read checks the
 * file header, walks the section headers for symbol tables, and takes each table's names from the
 * string section it links to. Every offset and size read from the section headers passes through
 * Within before it is used to slice, because those numbers come from the file itself. A file that
 * yields no function gives null and a reason, so an instance holds at least one entry for
 * TryGetFunction.
 */
using System.Buffers.Binary;
using System.Text;

namespace NineRooms.Engine.Desktop;

/// <summary>
/// Reads function addresses from the full symbol table of a 64-bit little-endian ELF shared library,
/// which also lists the functions the library uses inside itself but does not export.
/// </summary>
internal sealed class ElfSymbols
{
    /// <summary>
    /// Type 2 is the full symbol table; the table of exported symbols has another type and is
    /// passed over.
    /// </summary>
    private const int SectionSymbolTable = 2;
    private const int SymbolTypeFunction = 2;
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    private readonly Dictionary<string, ulong> functions;

    private ElfSymbols(Dictionary<string, ulong> functions) => this.functions = functions;

    /// <summary>The functions of the file's symbol table by name, or null with the reason when it has none to read.</summary>
    public static ElfSymbols? Read(byte[] file, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        problem = null;
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F')
        {
            problem = "not an ELF file";
            return null;
        }

        if (file[4] != 2 || file[5] != 1)
        {
            problem = "not a 64-bit little-endian ELF file";
            return null;
        }

        var span = file.AsSpan();
        var sectionsAt = U64(span, 0x28);
        var sectionHeaderSize = U16(span, 0x3A);
        var sectionCount = U16(span, 0x3C);
        // The header size must be exactly 64 because the loop below steps by that constant, not by
        // the size the file states.
        if (sectionHeaderSize != SectionHeaderSize || !Within(file, sectionsAt, (ulong)sectionCount * SectionHeaderSize))
        {
            problem = "its section table is damaged";
            return null;
        }

        var functions = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            // The range check above keeps this offset within the array's length, so the cast to
            // int loses nothing.
            var header = span.Slice((int)sectionsAt + (i * SectionHeaderSize), SectionHeaderSize);
            if (U32(header, 4) != SectionSymbolTable)
                continue;
            var tableAt = U64(header, 0x18);
            var tableSize = U64(header, 0x20);
            // For a symbol table this link field is the index of the section holding its names.
            var namesIndex = U32(header, 0x28);
            if (!Within(file, tableAt, tableSize) || namesIndex >= sectionCount)
                continue;
            var namesHeader = span.Slice((int)sectionsAt + ((int)namesIndex * SectionHeaderSize), SectionHeaderSize);
            var namesAt = U64(namesHeader, 0x18);
            var namesSize = U64(namesHeader, 0x20);
            if (!Within(file, namesAt, namesSize))
                continue;
            var names = span.Slice((int)namesAt, (int)namesSize);
            // A trailing piece shorter than one 24-byte entry is ignored.
            for (var at = tableAt; at + SymbolSize <= tableAt + tableSize; at += SymbolSize)
            {
                var symbol = span.Slice((int)at, SymbolSize);
                var value = U64(symbol, 8);
                // The low four bits hold the symbol's type, the high four its binding. Value 0
                // marks a function the library only imports.
                if ((symbol[4] & 0xF) != SymbolTypeFunction || value == 0)
                    continue;
                var nameAt = (int)U32(symbol, 0);
                if (nameAt >= names.Length)
                    continue;
                var end = names[nameAt..].IndexOf((byte)0);
                // Skips both an empty name (0) and one with no terminating zero (-1).
                if (end <= 0)
                    continue;
                // Local functions may share a name; the first one in the table is kept.
                functions.TryAdd(Encoding.ASCII.GetString(names.Slice(nameAt, end)), value);
            }
        }

        if (functions.Count == 0)
        {
            problem = "it has no symbol table (stripped)";
            return null;
        }

        return new ElfSymbols(functions);
    }

    /// <summary>The function's address relative to where the library is loaded.</summary>
    public bool TryGetFunction(string name, out ulong offset) => functions.TryGetValue(name, out offset);

    /// <summary>
    /// Subtracting instead of adding avoids ulong overflow: in a 100-byte file, at 90 with length
    /// 20 fails because 20 &gt; 10.
    /// </summary>
    private static bool Within(byte[] file, ulong at, ulong length) => at <= (ulong)file.Length && length <= (ulong)file.Length - at;

    private static ushort U16(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes[at..]);

    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);

    private static ulong U64(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt64LittleEndian(bytes[at..]);
}
