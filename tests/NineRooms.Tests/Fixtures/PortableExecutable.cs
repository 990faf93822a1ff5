using System.Buffers.Binary;

namespace NineRooms.Tests.Fixtures;

/// <summary>What a Windows program's headers and resources say: its subsystem and its resources by type, name and language.</summary>
public sealed class PortableExecutable
{
    public const int IconType = 3;
    public const int GroupIconType = 14;

    private readonly byte[] file;
    private readonly List<(uint Address, uint Size, uint FileOffset)> sections = [];
    private readonly uint resourceAddress;

    public PortableExecutable(byte[] file)
    {
        this.file = file;
        Assert.Equal("MZ", System.Text.Encoding.ASCII.GetString(file, 0, 2));
        var pe = (int)U32(0x3C);
        Assert.Equal(0x00004550u, U32(pe));
        var sectionCount = U16(pe + 6);
        var optionalSize = U16(pe + 20);
        var optional = pe + 24;
        Assert.Equal(0x20B, U16(optional)); // PE32+, a 64-bit program
        Subsystem = U16(optional + 68);
        // The data directories follow the 112 bytes of PE32+'s fixed fields; the third is the resources'.
        resourceAddress = U32(optional + 112 + (2 * 8));
        var table = optional + optionalSize;
        for (var i = 0; i < sectionCount; i++)
        {
            var s = table + (i * 40);
            sections.Add((U32(s + 12), Math.Max(U32(s + 8), U32(s + 16)), U32(s + 20)));
        }
    }

    /// <summary>2 a windowed program, 3 a console program.</summary>
    public int Subsystem { get; }

    /// <summary>Every resource of a type: its name (a number) and its bytes, in the order of the directory.</summary>
    public List<(uint Name, byte[] Data)> Resources(int type)
    {
        var found = new List<(uint, byte[])>();
        if (resourceAddress == 0)
            return found;
        var root = Offset(resourceAddress);
        foreach (var (typeId, typeDirectory) in Entries(root, root))
        {
            if (typeId != type)
                continue;
            foreach (var (name, nameDirectory) in Entries(root, typeDirectory))
            {
                foreach (var (_, leaf) in Entries(root, nameDirectory))
                {
                    var dataAddress = U32(leaf);
                    var size = (int)U32(leaf + 4);
                    found.Add((name, file.AsSpan(Offset(dataAddress), size).ToArray()));
                }
            }
        }

        return found;
    }

    /// <summary>A directory's entries: an id and where its subdirectory (or, at the last level, its data entry) is.</summary>
    private IEnumerable<(uint Id, int At)> Entries(int root, int directory)
    {
        var count = U16(directory + 12) + U16(directory + 14);
        for (var i = 0; i < count; i++)
        {
            var entry = directory + 16 + (i * 8);
            yield return (U32(entry) & 0x7FFFFFFF, root + (int)(U32(entry + 4) & 0x7FFFFFFF));
        }
    }

    private int Offset(uint address)
    {
        var (start, _, fileOffset) = sections.Single(s => address >= s.Address && address < s.Address + s.Size);
        return (int)(address - start + fileOffset);
    }

    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));

    private int U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(at));
}
