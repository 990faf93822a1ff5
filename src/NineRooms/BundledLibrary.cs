using System.Reflection;
using System.Runtime.InteropServices;
using NineRooms.Engine.Files;

namespace NineRooms;

/// <summary>
/// A native library carried inside the program itself, so the natively compiled build stays one file: on first
/// use it is written once to the user's cache folder, under a name made of its hash (stamped at build time), and
/// loaded from there.
/// </summary>
/// <remarks>
/// The cache folder is used only when it is a real folder of the user's that no one else may write to
/// (<see cref="PrivateFolder"/>); the copy in it is opened without following links or waiting on a FIFO, checked
/// (<see cref="CachedCopy"/>), and that same open file is what the loader maps, through /proc/self/fd. Anywhere
/// else the copy goes to a private temporary folder for the run, with one line saying why. Builds without the
/// library inside (the build output, the single-file builds) load it the usual way.
/// </remarks>
internal static class BundledLibrary
{
    private const string ResourcePrefix = "native/";

    /// <summary>Name of the assembly metadata that holds the carried library's SHA-256, in hexadecimal.</summary>
    internal static string HashKey(string resource) => resource + ".sha256";

    /// <summary>Loads <paramref name="name"/> from the carried copy when the program has one.</summary>
    public static void Provide(Assembly importer, string name, Action<string> warn)
    {
        var resource = ResourcePrefix + "lib" + name + ".so";
        var assembly = typeof(BundledLibrary).Assembly;
        if (assembly.GetManifestResourceInfo(resource) is null)
            return;

        // The hash is read when the library is first asked for: a headless run never asks, and reading an attribute
        // is reflection, slow in the first milliseconds of a native start. Without one it loads the usual way.
        NativeLibrary.SetDllImportResolver(importer, (library, _, _) =>
            library == name && CarriedHash(assembly, resource) is { } hash ? Load(new CarriedLibrary(assembly, resource, hash), warn) : IntPtr.Zero);
    }

    private static IntPtr Load(CarriedLibrary library, Action<string> warn)
    {
        try
        {
            using var folder = PrivateFolder.Open(CacheRoot(), "NineRooms", "native", library.Hash[..16]);
            using var copy = CachedCopy.Open(folder, library, warn);
            // The loader maps the very file that was checked: a name could be given another file in between.
            return NativeLibrary.Load($"/proc/self/fd/{copy.SafeFileHandle.DangerousGetHandle()}");
        }
        catch (Exception e) when (IsUnpackFailure(e))
        {
            warn($"The window library is not kept in the cache ({e.Message.Split('\n')[0].Trim()}); it is unpacked for this run only.");
        }

        try
        {
            return NativeLibrary.Load(UnpackForThisRun(library));
        }
        catch (Exception e) when (IsUnpackFailure(e))
        {
            warn($"The window library could not be unpacked: {e.Message}");
            return IntPtr.Zero;
        }
    }

    /// <summary>A folder of this run's own (made private by the system), removed when the program ends.</summary>
    internal static string UnpackForThisRun(CarriedLibrary library)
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
        var path = Path.Combine(folder, library.FileName);
        using (var file = UserFiles.CreateNew(path))
        using (var bytes = library.OpenBytes())
            bytes.CopyTo(file);
        return path;
    }

    internal static bool IsUnpackFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException;

    private static string? CarriedHash(Assembly assembly, string resource) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == HashKey(resource))?.Value?.ToLowerInvariant();

    /// <summary>The user's cache folder: $XDG_CACHE_HOME, else ~/.cache; an IOException when there is no home folder.</summary>
    internal static string CacheRoot()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(cache) && Path.IsPathRooted(cache))
            return cache;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!Path.IsPathRooted(home))
            throw new IOException("there is no home folder to keep it in");
        return Path.Combine(home, ".cache");
    }
}
