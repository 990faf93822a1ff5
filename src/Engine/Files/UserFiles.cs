namespace NineRooms.Engine.Files;

/// <summary>
/// Files the game reads and writes in the user's folders (settings, the log): regular files only, opened without
/// following a symbolic link and without waiting on a FIFO, and read only up to a bound. Anything else standing at
/// the path is refused with a <see cref="UserFileException"/> whose message says what it is.
/// </summary>
/// <remarks>
/// On 64-bit Linux every check is made on the open file itself. Elsewhere the runtime's own calls are used: a link
/// is refused by looking first, and a FIFO is not told apart (Windows has none at a file's path).
/// </remarks>
public static class UserFiles
{
    /// <summary>Read and write for the user only.</summary>
    public const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Opens <paramref name="path"/> to read, or null when nothing is there.</summary>
    public static FileStream? OpenToRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LinuxCalls.Available)
            return OpenedFiles.OpenToRead(LinuxCalls.AtCurrentFolder, path, path, out _);
        if (!File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
            return null;
        RefuseLinkOrFolder(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>The bytes of <paramref name="path"/>, or null when nothing is there; a file larger than <paramref name="maxBytes"/> is refused unread.</summary>
    public static byte[]? ReadAtMost(string path, int maxBytes)
    {
        using var stream = OpenToRead(path);
        return stream is null ? null : ReadAtMost(stream, path, maxBytes);
    }

    /// <summary>Reads the whole stream, but never more than one byte past <paramref name="maxBytes"/> (a file may be longer than its length said).</summary>
    public static byte[] ReadAtMost(Stream stream, string shownPath, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.CanSeek && stream.Length > maxBytes)
            throw new UserFileException($"{shownPath} is larger than {Size(maxBytes)}");
        var buffer = new byte[Math.Min(maxBytes + 1, stream.CanSeek ? (int)stream.Length + 1 : maxBytes + 1)];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            length += read;
        if (length > maxBytes)
            throw new UserFileException($"{shownPath} is larger than {Size(maxBytes)}");
        return buffer[..length];
    }

    /// <summary>Creates <paramref name="path"/> to write, readable by the user only; fails when anything is there already.</summary>
    public static FileStream CreateNew(string path, UnixFileMode mode = Private)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LinuxCalls.Available)
            return OpenedFiles.CreateNew(LinuxCalls.AtCurrentFolder, path, path, mode);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        return new FileStream(path, options);
    }

    /// <summary>Opens <paramref name="path"/> to add to its end, created readable by the user only.</summary>
    public static FileStream OpenToAppend(string path, UnixFileMode mode = Private)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (LinuxCalls.Available)
            return OpenedFiles.OpenToAppend(LinuxCalls.AtCurrentFolder, path, path, mode);
        RefuseLinkOrFolder(path);
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        return new FileStream(path, options);
    }

    internal static void RefuseLinkOrFolder(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
            throw new UserFileException($"{path} is a symbolic link, not a regular file");
        if (Directory.Exists(path))
            throw new UserFileException($"{path} is a folder, not a regular file");
    }

    private static string Size(int bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / 1024 / 1024} MiB" : bytes % 1024 == 0 ? $"{bytes / 1024} KiB" : $"{bytes} bytes";
}
