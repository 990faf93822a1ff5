using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace NineRooms.Engine.Files;

/// <summary>
/// The few system calls that .NET does not expose: opening without following a link or waiting on a FIFO,
/// working relative to an open folder, and reading a file's owner and identity. 64-bit Linux on x64 and Arm64 only
/// (<see cref="Available"/>); the flag values below are those two architectures'.
/// </summary>
internal static class LinuxCalls
{
    public const int AtCurrentFolder = -100;
    public const int ReadOnly = 0;
    public const int WriteOnly = 1;
    public const int Create = 0x40;
    public const int Exclusive = 0x80;
    public const int Append = 0x400;
    public const int NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;

    public const int NoSuchEntry = 2;
    public const int Exists = 17;
    public const int NotAFolder = 20;
    public const int TooManyLinks = 40;

    public const uint TypeMask = 0xF000;
    public const uint RegularType = 0x8000;
    public const uint FolderType = 0x4000;
    public const uint FifoType = 0x1000;
    public const uint LinkType = 0xA000;

    public const int RemoveFolder = 0x200;
    public const int FolderNotEmpty = 39;

    private const int EmptyPath = 0x1000;
    private const int NoFollow = 0x100;
    private const int StatxBasicStats = 0x7ff;
    private const int StatxSize = 256;

    public static readonly bool Available = OperatingSystem.IsLinux() && Environment.Is64BitProcess
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>O_DIRECTORY: the two architectures differ here.</summary>
    public static int FolderOnly => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x4000 : 0x10000;

    /// <summary>O_NOFOLLOW: the last part of the path must not be a symbolic link.</summary>
    public static int NoFollowLink => RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? 0x8000 : 0x20000;

    public static uint EffectiveUser => GetEffectiveUser();

    /// <summary>The identity of an open file; errno on failure.</summary>
    public static int Identity(int fd, out FileIdentity identity) => Statx(fd, "", EmptyPath, out identity);

    /// <summary>The identity of a name in a folder, a link itself rather than what it points at.</summary>
    public static int IdentityOfName(int folder, string name, out FileIdentity identity) => Statx(folder, name, NoFollow, out identity);

    public static int LastError => Marshal.GetLastPInvokeError();

    private static int Statx(int folder, string name, int flags, out FileIdentity identity)
    {
        var buffer = new byte[StatxSize];
        if (StatxCall(folder, name, flags, StatxBasicStats, buffer) != 0)
        {
            identity = default;
            return LastError;
        }

        var b = buffer.AsSpan();
        identity = new FileIdentity(
            Device: ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(b[136..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(b[140..]),
            Inode: BinaryPrimitives.ReadUInt64LittleEndian(b[32..]),
            Size: BinaryPrimitives.ReadInt64LittleEndian(b[40..]),
            Modified: Nanoseconds(b[112..]),
            Changed: Nanoseconds(b[96..]),
            Owner: BinaryPrimitives.ReadUInt32LittleEndian(b[20..]),
            Mode: BinaryPrimitives.ReadUInt16LittleEndian(b[28..]));
        return 0;
    }

    private static long Nanoseconds(ReadOnlySpan<byte> timestamp) =>
        (BinaryPrimitives.ReadInt64LittleEndian(timestamp) * 1_000_000_000L) + BinaryPrimitives.ReadUInt32LittleEndian(timestamp[8..]);

    // Paths as UTF-8 (the "Ansi" of .NET on Unix), as the rest of the system reads them.
    [DllImport("libc.so.6", EntryPoint = "openat", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern int OpenAt(int folder, string path, int flags, uint mode);

    [DllImport("libc.so.6", EntryPoint = "mkdirat", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern int MakeFolderAt(int folder, string name, uint mode);

    [DllImport("libc.so.6", EntryPoint = "renameat", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern int RenameAt(int fromFolder, string from, int toFolder, string to);

    [DllImport("libc.so.6", EntryPoint = "unlinkat", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern int UnlinkAt(int folder, string name, int flags);

    [DllImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc.so.6", EntryPoint = "strerror")]
    private static extern IntPtr StrError(int error);

    [DllImport("libc.so.6", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUser();

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int StatxCall(int folder, string path, int flags, int mask, [Out] byte[] buffer);

    /// <summary>The system's words for an errno ("No such file or directory").</summary>
    public static string Describe(int error) => Marshal.PtrToStringUTF8(StrError(error)) ?? $"error {error}";
}
