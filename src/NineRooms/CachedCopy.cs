using System.Security.Cryptography;
using NineRooms.Engine.Files;

namespace NineRooms;

/// <summary>
/// The carried library's copy in the cache, opened and known to hold what the program carries. A copy is hashed
/// once, when written or when it is not the file last seen there; afterwards its size and identity (device, inode,
/// times, owner), kept beside it, say it is unchanged, so a start reads neither its bytes nor the carried ones.
/// </summary>
internal static class CachedCopy
{
    private const int MaxIdentityBytes = 256;

    /// <summary>The checked copy, open to read; written anew when missing, changed, or something else has its name.</summary>
    public static FileStream Open(PrivateFolder folder, CarriedLibrary library, Action<string> warn)
    {
        var identityName = library.FileName + ".id";
        FileStream? copy;
        FileIdentity identity;
        try
        {
            copy = folder.OpenToRead(library.FileName, out identity);
        }
        catch (UserFileException e)
        {
            // Only the user can have put it there, the folder being theirs alone; a fresh copy takes its name.
            warn($"The window library's copy is written anew: {e.Message}.");
            copy = null;
            identity = default;
        }

        if (copy is not null)
        {
            if (identity.Size == library.Size && KeptIdentity(folder, identityName) == identity)
                return copy;
            if (identity.Size == library.Size && HashOf(copy) == library.Hash)
            {
                copy.Position = 0;
                KeepIdentity(folder, identityName, identity);
                return copy;
            }

            copy.Dispose();
        }

        return Write(folder, library, identityName);
    }

    private static FileStream Write(PrivateFolder folder, CarriedLibrary library, string identityName)
    {
        // Written beside and renamed over: a second copy of the game starting at once never loads half a file.
        var temporary = $"{library.FileName}.{Environment.ProcessId}.tmp";
        folder.Delete(temporary);
        using (var file = folder.CreateNew(temporary))
        {
            using (var bytes = library.OpenBytes())
                bytes.CopyTo(file);
            file.Flush(flushToDisk: true);
        }

        folder.Rename(temporary, library.FileName);
        var copy = folder.OpenToRead(library.FileName, out var identity)
            ?? throw new IOException($"{folder.PathOf(library.FileName)} went missing as it was written");
        KeepIdentity(folder, identityName, identity);
        return copy;
    }

    private static string HashOf(FileStream copy) => Convert.ToHexStringLower(SHA256.HashData(copy));

    private static FileIdentity? KeptIdentity(PrivateFolder folder, string name)
    {
        try
        {
            using var file = folder.OpenToRead(name, out _);
            if (file is null)
                return null;
            return FileIdentity.Parse(System.Text.Encoding.ASCII.GetString(UserFiles.ReadAtMost(file, folder.PathOf(name), MaxIdentityBytes)));
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static void KeepIdentity(PrivateFolder folder, string name, FileIdentity identity)
    {
        var temporary = $"{name}.{Environment.ProcessId}.tmp";
        try
        {
            folder.Delete(temporary);
            using (var file = folder.CreateNew(temporary))
                file.Write(System.Text.Encoding.ASCII.GetBytes(identity.ToLine() + "\n"));
            folder.Rename(temporary, name);
        }
        catch (IOException)
        {
            // Without it the next start hashes the copy once more; nothing else is lost.
        }
    }
}
