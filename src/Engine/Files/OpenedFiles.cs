using Microsoft.Win32.SafeHandles;

namespace NineRooms.Engine.Files;

/// <summary>
/// Opens files by name inside an open folder (or the current one), as <see cref="UserFiles"/> and
/// <see cref="PrivateFolder"/> use them on Linux: never through a symbolic link, never waiting on a FIFO or a device,
/// regular files only.
/// </summary>
internal static class OpenedFiles
{
    public static FileStream? OpenToRead(int folder, string name, string shownPath, out FileIdentity identity)
    {
        var fd = LinuxCalls.OpenAt(folder, name, LinuxCalls.ReadOnly | LinuxCalls.NoFollowLink | LinuxCalls.NonBlocking | LinuxCalls.CloseOnExec, 0);
        if (fd < 0)
        {
            var error = LinuxCalls.LastError;
            identity = default;
            if (error == LinuxCalls.NoSuchEntry)
                return null;
            throw Refusal(folder, name, shownPath, error);
        }

        return Checked(fd, shownPath, FileAccess.Read, out identity);
    }

    public static FileStream OpenToAppend(int folder, string name, string shownPath, UnixFileMode mode)
    {
        var fd = LinuxCalls.OpenAt(folder, name, LinuxCalls.WriteOnly | LinuxCalls.Append | LinuxCalls.Create | LinuxCalls.NoFollowLink | LinuxCalls.NonBlocking | LinuxCalls.CloseOnExec, (uint)mode);
        if (fd < 0)
            throw Refusal(folder, name, shownPath, LinuxCalls.LastError);
        return Checked(fd, shownPath, FileAccess.Write, out _);
    }

    public static FileStream CreateNew(int folder, string name, string shownPath, UnixFileMode mode)
    {
        var fd = LinuxCalls.OpenAt(folder, name, LinuxCalls.WriteOnly | LinuxCalls.Create | LinuxCalls.Exclusive | LinuxCalls.NoFollowLink | LinuxCalls.CloseOnExec, (uint)mode);
        if (fd < 0)
            throw Refusal(folder, name, shownPath, LinuxCalls.LastError);
        return Checked(fd, shownPath, FileAccess.Write, out _);
    }

    /// <summary>The identity of an open file (its size and times as they are now).</summary>
    public static FileIdentity IdentityOf(SafeFileHandle handle)
    {
        var fd = (int)handle.DangerousGetHandle();
        var error = LinuxCalls.Identity(fd, out var identity);
        if (error != 0)
            throw new IOException($"cannot read what the open file is: {LinuxCalls.Describe(error)}");
        return identity;
    }

    private static FileStream Checked(int fd, string shownPath, FileAccess access, out FileIdentity identity)
    {
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            identity = IdentityOf(handle);
            if (!identity.IsRegularFile)
                throw new UserFileException($"{shownPath} is {identity.Kind}, not a regular file");
            return new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Why opening failed, in words: a link and a FIFO without reader say what they are.</summary>
    public static UserFileException Refusal(int folder, string name, string shownPath, int error)
    {
        if (LinuxCalls.IdentityOfName(folder, name, out var there) == 0 && !there.IsRegularFile)
            return new UserFileException($"{shownPath} is {there.Kind}, not a regular file");
        return new UserFileException($"{shownPath} cannot be opened: {LinuxCalls.Describe(error)}");
    }
}
