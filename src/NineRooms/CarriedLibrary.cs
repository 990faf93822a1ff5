using System.Reflection;

namespace NineRooms;

/// <summary>A native library inside the program: its resource, its size and its SHA-256 (hexadecimal, lower case) as stamped at build time.</summary>
internal sealed class CarriedLibrary(Func<Stream> open, long size, string fileName, string hash)
{
    public CarriedLibrary(Assembly assembly, string resource, string hash)
        : this(() => assembly.GetManifestResourceStream(resource) ?? throw new IOException($"the program carries no {resource}"),
            LengthOf(assembly, resource), Path.GetFileName(resource), hash)
    {
    }

    public long Size { get; } = size;

    public string FileName { get; } = fileName;

    public string Hash { get; } = hash;

    public Stream OpenBytes() => open();

    private static long LengthOf(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource);
        return stream?.Length ?? 0;
    }
}
