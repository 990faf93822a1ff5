using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace NineRooms;

/// <summary>
/// A native library carried inside the program itself, so the natively compiled build stays one file: on first
/// use it is written once to the user's cache folder, under a name made of its hash, and loaded from there.
/// </summary>
/// <remarks>
/// A copy already in the cache is loaded only when its bytes hash to what the program carries: a file changed or
/// cut short on disk is written anew, never run. Where the cache cannot be written, the copy goes to a private
/// temporary folder for the run. Builds without the library inside (the build output, the single-file builds) load
/// it the usual way.
/// </remarks>
internal static class BundledLibrary
{
    private const string ResourcePrefix = "native/";

    /// <summary>Loads <paramref name="name"/> from the carried copy when the program has one.</summary>
    public static void Provide(Assembly importer, string name, Action<string> warn)
    {
        var resource = ResourcePrefix + "lib" + name + ".so";
        if (typeof(BundledLibrary).Assembly.GetManifestResourceInfo(resource) is null)
            return;

        NativeLibrary.SetDllImportResolver(importer, (library, _, _) =>
        {
            if (library != name)
                return IntPtr.Zero;
            var bytes = Read(resource);
            var fileName = Path.GetFileName(resource);
            try
            {
                return NativeLibrary.Load(Unpack(bytes, fileName, CacheFolder()));
            }
            catch (Exception e) when (IsUnpackFailure(e))
            {
                warn($"The window library could not be kept in the cache ({e.Message}); it is unpacked for this run only.");
            }

            try
            {
                return NativeLibrary.Load(UnpackForThisRun(bytes, fileName));
            }
            catch (Exception e) when (IsUnpackFailure(e))
            {
                warn($"The window library could not be unpacked: {e.Message}");
                return IntPtr.Zero;
            }
        });
    }

    /// <summary>Writes <paramref name="bytes"/> as <paramref name="fileName"/> under <paramref name="cache"/> unless a sound copy is there; returns its path.</summary>
    internal static string Unpack(byte[] bytes, string fileName, string cache)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var folder = Path.Combine(cache, hash[..16]);
        var path = Path.Combine(folder, fileName);
        if (HashOf(path) == hash)
            return path;

        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Written beside and renamed over: a second copy of the game starting at once never loads half a file.
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>A folder of this run's own (made private by the system), removed when the program ends.</summary>
    internal static string UnpackForThisRun(byte[] bytes, string fileName)
    {
        var folder = Directory.CreateTempSubdirectory("NineRooms-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (IsUnpackFailure(e))
            {
                // Left for the system's clean-up of its temporary folder.
            }
        };
        var path = Path.Combine(folder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static bool IsUnpackFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException;

    private static byte[] Read(string resource)
    {
        using var stream = typeof(BundledLibrary).Assembly.GetManifestResourceStream(resource)
            ?? throw new IOException($"the program carries no {resource}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string? HashOf(string path)
    {
        try
        {
            return Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string CacheFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!Path.IsPathRooted(home))
                throw new IOException("there is no home folder to keep it in");
            cache = Path.Combine(home, ".cache");
        }

        return Path.Combine(cache, "NineRooms", "native");
    }
}
