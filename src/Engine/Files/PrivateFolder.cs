using Microsoft.Win32.SafeHandles;

namespace NineRooms.Engine.Files;

/// <summary>
/// A folder of the game's own inside one of the user's folders (the cache, the log's state folder), held open:
/// each level below the user's folder is a real directory (never a symbolic link) owned by the user, and the last
/// one is writable by no one else; missing levels are made, readable by the user only. Files are then opened
/// relative to the open folder, so renaming or swapping a folder along the path meanwhile changes nothing.
/// </summary>
/// <remarks>
/// On 64-bit Linux. Elsewhere the runtime's path calls are used, refusing links by looking first; the owner is not
/// checked there.
/// </remarks>
public sealed class PrivateFolder : IDisposable
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly SafeFileHandle? handle;

    private PrivateFolder(string path, SafeFileHandle? handle)
    {
        Path = path;
        this.handle = handle;
    }

    /// <summary>The folder's path, for lines a person reads and for names a library loader needs.</summary>
    public string Path { get; }

    private int Fd => (int)handle!.DangerousGetHandle();

    /// <summary>
    /// Opens <paramref name="levels"/> under <paramref name="userFolder"/> (itself followed as it is, and made if
    /// missing); a <see cref="UserFileException"/> says why the folder is not one to use.
    /// </summary>
    public static PrivateFolder Open(string userFolder, params string[] levels)
    {
        ArgumentNullException.ThrowIfNull(userFolder);
        ArgumentNullException.ThrowIfNull(levels);
        var path = System.IO.Path.Combine([userFolder, .. levels]);
        if (!LinuxCalls.Available)
            return OpenByPath(userFolder, levels, path);

        if (File.Exists(userFolder))
            throw new UserFileException($"{userFolder} is a file, not a folder");
        if (!Directory.Exists(userFolder))
            CreateUserFolder(userFolder);
        var fd = LinuxCalls.OpenAt(LinuxCalls.AtCurrentFolder, userFolder, LinuxCalls.ReadOnly | LinuxCalls.FolderOnly | LinuxCalls.CloseOnExec, 0);
        if (fd < 0)
            throw new UserFileException($"{userFolder} cannot be opened: {LinuxCalls.Describe(LinuxCalls.LastError)}");
        var shown = userFolder;
        try
        {
            for (var i = 0; i < levels.Length; i++)
            {
                shown = System.IO.Path.Combine(shown, levels[i]);
                var next = OpenLevel(fd, levels[i], shown, last: i == levels.Length - 1);
                _ = LinuxCalls.Close(fd);
                fd = next;
            }
        }
        catch
        {
            _ = LinuxCalls.Close(fd);
            throw;
        }

        return new PrivateFolder(path, new SafeFileHandle(fd, ownsHandle: true));
    }

    /// <summary>A regular file of this folder opened to read, or null when there is none; the identity is the open file's.</summary>
    public FileStream? OpenToRead(string name, out FileIdentity identity)
    {
        if (handle is not null)
            return OpenedFiles.OpenToRead(Fd, name, PathOf(name), out identity);
        identity = default;
        var path = PathOf(name);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
            return Directory.Exists(path) ? throw new UserFileException($"{path} is a folder, not a regular file") : null;
        UserFiles.RefuseLinkOrFolder(path);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    /// <summary>Creates a new file in this folder; fails when anything has that name.</summary>
    public FileStream CreateNew(string name, UnixFileMode mode = UserFiles.Private) =>
        handle is not null ? OpenedFiles.CreateNew(Fd, name, PathOf(name), mode) : UserFiles.CreateNew(PathOf(name), mode);

    /// <summary>Opens a file of this folder to add to its end, made readable by the user only when new.</summary>
    public FileStream OpenToAppend(string name, UnixFileMode mode = UserFiles.Private) =>
        handle is not null ? OpenedFiles.OpenToAppend(Fd, name, PathOf(name), mode) : UserFiles.OpenToAppend(PathOf(name), mode);

    /// <summary>Gives <paramref name="from"/> the name <paramref name="to"/> in one step, replacing what had it.</summary>
    public void Rename(string from, string to)
    {
        if (handle is null)
        {
            File.Move(PathOf(from), PathOf(to), overwrite: true);
            return;
        }

        if (LinuxCalls.RenameAt(Fd, from, Fd, to) != 0)
            throw new IOException($"{PathOf(from)} cannot be renamed to {to}: {LinuxCalls.Describe(LinuxCalls.LastError)}");
    }

    /// <summary>Removes a file of this folder if it is there.</summary>
    public void Delete(string name)
    {
        if (handle is null)
        {
            File.Delete(PathOf(name));
            return;
        }

        if (LinuxCalls.UnlinkAt(Fd, name, 0) != 0 && LinuxCalls.LastError != LinuxCalls.NoSuchEntry)
            throw new IOException($"{PathOf(name)} cannot be removed: {LinuxCalls.Describe(LinuxCalls.LastError)}");
    }

    /// <summary>Removes a folder of this folder when it is empty; false when it holds anything or is not there.</summary>
    public bool DeleteEmptyFolder(string name)
    {
        if (handle is null)
        {
            var path = PathOf(name);
            if (!Directory.Exists(path) || new DirectoryInfo(path).LinkTarget is not null || Directory.EnumerateFileSystemEntries(path).Any())
                return false;
            Directory.Delete(path);
            return true;
        }

        if (LinuxCalls.UnlinkAt(Fd, name, LinuxCalls.RemoveFolder) == 0)
            return true;
        if (LinuxCalls.LastError is LinuxCalls.NoSuchEntry or LinuxCalls.FolderNotEmpty or LinuxCalls.Exists or LinuxCalls.NotAFolder)
            return false;
        throw new IOException($"{PathOf(name)} cannot be removed: {LinuxCalls.Describe(LinuxCalls.LastError)}");
    }

    /// <summary>The identity of the file named <paramref name="name"/> here (a link itself, not what it points at), or null when none.</summary>
    public FileIdentity? IdentityOf(string name)
    {
        if (handle is null)
            return null;
        return LinuxCalls.IdentityOfName(Fd, name, out var identity) == 0 ? identity : null;
    }

    /// <summary>Whether anything at all has this name here, a dangling link included.</summary>
    public bool Holds(string name) =>
        handle is not null ? IdentityOf(name) is not null : File.Exists(PathOf(name)) || Directory.Exists(PathOf(name)) || new FileInfo(PathOf(name)).LinkTarget is not null;

    /// <summary>Throws a <see cref="UserFileException"/> when something other than a regular file has this name here.</summary>
    public void RefuseAnythingButAFile(string name)
    {
        if (handle is null)
            UserFiles.RefuseLinkOrFolder(PathOf(name));
        else if (IdentityOf(name) is { IsRegularFile: false } there)
            throw new UserFileException($"{PathOf(name)} is {there.Kind}, not a regular file");
    }

    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => handle?.Dispose();

    private static int OpenLevel(int parent, string name, string shown, bool last)
    {
        const int flags = LinuxCalls.ReadOnly | LinuxCalls.CloseOnExec;
        var fd = LinuxCalls.OpenAt(parent, name, flags | LinuxCalls.FolderOnly | LinuxCalls.NoFollowLink, 0);
        if (fd < 0 && LinuxCalls.LastError == LinuxCalls.NoSuchEntry)
        {
            // Made private; should another start make it at the same moment, the check below decides as for any folder.
            if (LinuxCalls.MakeFolderAt(parent, name, (uint)FolderMode) != 0 && LinuxCalls.LastError != LinuxCalls.Exists)
                throw new UserFileException($"{shown} cannot be made: {LinuxCalls.Describe(LinuxCalls.LastError)}");
            fd = LinuxCalls.OpenAt(parent, name, flags | LinuxCalls.FolderOnly | LinuxCalls.NoFollowLink, 0);
        }

        if (fd < 0)
        {
            var error = LinuxCalls.LastError;
            if (LinuxCalls.IdentityOfName(parent, name, out var there) == 0 && !there.IsFolder)
                throw new UserFileException($"{shown} is {there.Kind}, not a folder");
            throw new UserFileException($"{shown} cannot be opened: {LinuxCalls.Describe(error)}");
        }

        var problem = LinuxCalls.Identity(fd, out var identity) != 0
            ? $"{shown} cannot be examined: {LinuxCalls.Describe(LinuxCalls.LastError)}"
            : identity.Owner != LinuxCalls.EffectiveUser
                ? $"{shown} belongs to another user (uid {identity.Owner})"
                : last && identity.WritableByOthers
                    ? $"{shown} may be written by other users (mode {Convert.ToString(identity.Mode & 0xFFF, 8)})"
                    : null;
        if (problem is not null)
        {
            _ = LinuxCalls.Close(fd);
            throw new UserFileException(problem);
        }

        return fd;
    }

    private static void CreateUserFolder(string folder)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, FolderMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UserFileException($"{folder} cannot be made: {e.Message}", e);
        }
    }

    private static PrivateFolder OpenByPath(string userFolder, string[] levels, string path)
    {
        if (File.Exists(userFolder))
            throw new UserFileException($"{userFolder} is a file, not a folder");
        CreateUserFolder(userFolder);
        var shown = userFolder;
        foreach (var level in levels)
        {
            shown = System.IO.Path.Combine(shown, level);
            if (new DirectoryInfo(shown).LinkTarget is not null)
                throw new UserFileException($"{shown} is a symbolic link, not a folder");
            if (File.Exists(shown))
                throw new UserFileException($"{shown} is a file, not a folder");
            CreateUserFolder(shown);
        }

        return new PrivateFolder(path, null);
    }
}
