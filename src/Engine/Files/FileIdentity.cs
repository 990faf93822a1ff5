namespace NineRooms.Engine.Files;

/// <summary>
/// What tells one file apart from another and from itself changed: device and inode, size, modification and change
/// times (nanoseconds since 1970), owner; and its type and permission bits.
/// </summary>
public readonly record struct FileIdentity(ulong Device, ulong Inode, long Size, long Modified, long Changed, uint Owner, ushort Mode)
{
    public bool IsRegularFile => (Mode & LinuxCalls.TypeMask) == LinuxCalls.RegularType;

    public bool IsFolder => (Mode & LinuxCalls.TypeMask) == LinuxCalls.FolderType;

    /// <summary>Group or others may write to it.</summary>
    public bool WritableByOthers => (Mode & 0x12) != 0;

    /// <summary>What kind of thing stands there, for a line that says why it is not used.</summary>
    public string Kind => (Mode & LinuxCalls.TypeMask) switch
    {
        LinuxCalls.RegularType => "a file",
        LinuxCalls.FolderType => "a folder",
        LinuxCalls.FifoType => "a FIFO",
        LinuxCalls.LinkType => "a symbolic link",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    /// <summary>One line of text that <see cref="Parse"/> reads back.</summary>
    public string ToLine() => FormattableString.Invariant($"{Device} {Inode} {Size} {Modified} {Changed} {Owner} {Mode}");

    public static FileIdentity? Parse(string line)
    {
        var parts = line.Trim().Split(' ');
        var c = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length == 7 && ulong.TryParse(parts[0], c, out var device) && ulong.TryParse(parts[1], c, out var inode)
            && long.TryParse(parts[2], c, out var size) && long.TryParse(parts[3], c, out var modified)
            && long.TryParse(parts[4], c, out var changed) && uint.TryParse(parts[5], c, out var owner) && ushort.TryParse(parts[6], c, out var mode))
            return new FileIdentity(device, inode, size, modified, changed, owner, mode);
        return null;
    }
}
