/*
 * Checks how BundledLibrary puts a byte array on disk as a file, using a few bytes in place of a
 * real library. Unpack is called repeatedly against a temporary cache folder, and the tests
 * compare the returned paths, the file's contents and its write time to tell reuse from rewriting.
 * UnpackForThisRun is checked apart, as it takes no cache folder. The cache is new for each test
 * case and is deleted in Dispose.
 */
namespace NineRooms.Tests;

/// <summary>The library the native build carries: written once to the cache, and never loaded from a changed copy.</summary>
public sealed class BundledLibraryTests : IDisposable
{
    /// <summary>
    /// The first four bytes are the ELF signature. The tests only write and compare these bytes and
    /// never load them.
    /// </summary>
    private static readonly byte[] Library = [0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 2, 3, 4];
    private readonly string cache = Directory.CreateTempSubdirectory("bundled-").FullName;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    [Fact]
    public void The_first_start_writes_it_to_a_private_folder_and_later_starts_reuse_it()
    {
        var path = BundledLibrary.Unpack(Library, "libwindow.so", cache);
        Assert.Equal(Library, File.ReadAllBytes(path));
        Assert.StartsWith(cache, path, StringComparison.Ordinal);
        // Unix file modes cannot be read on Windows. Elsewhere the folder must be open to its
        // owner alone (0700).
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));

        // The write time is set back an hour, so a second Unpack that rewrote the file would move
        // it forward to the present and fail the check below.
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        Assert.Equal(path, BundledLibrary.Unpack(Library, "libwindow.so", cache));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Theory]
    [InlineData("changed")]
    [InlineData("cut short")]
    [InlineData("a folder")]
    public void A_copy_that_is_not_what_the_program_carries_is_written_anew(string damage)
    {
        var path = BundledLibrary.Unpack(Library, "libwindow.so", cache);
        switch (damage)
        {
            case "changed":
                // Only the last byte differs (4 becomes 0xcc) and the length stays 8, so comparing
                // sizes would not notice the change.
                File.WriteAllBytes(path, [.. Library[..^1], 0xcc]);
                break;
            case "cut short":
                File.WriteAllBytes(path, Library[..3]);
                break;
            default:
                // A folder now stands where the file belongs, so a file of that name cannot be
                // written.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
        }

        if (damage == "a folder")
        {
            // Nothing sound to load and nothing to replace it with: the caller reports it and goes on without.
            Assert.ThrowsAny<IOException>(() => BundledLibrary.Unpack(Library, "libwindow.so", cache));
            return;
        }

        Assert.Equal(path, BundledLibrary.Unpack(Library, "libwindow.so", cache));
        Assert.Equal(Library, File.ReadAllBytes(path));
    }

    [Fact]
    public void Without_a_cache_it_is_written_to_a_private_folder_of_the_run()
    {
        var path = BundledLibrary.UnpackForThisRun(Library, "libwindow.so");
        try
        {
            Assert.Equal(Library, File.ReadAllBytes(path));
            // A second call with the same bytes must not share the first one's path, unlike
            // Unpack, which returns the same path again.
            Assert.NotEqual(path, BundledLibrary.UnpackForThisRun(Library, "libwindow.so"));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void Another_version_of_the_library_gets_a_folder_of_its_own()
    {
        // The file name is the same both times and only the contents differ (8 bytes, then 9), so
        // the folder has to depend on the contents. The first copy must survive the second call.
        var first = BundledLibrary.Unpack(Library, "libwindow.so", cache);
        var second = BundledLibrary.Unpack([.. Library, 5], "libwindow.so", cache);
        Assert.NotEqual(Path.GetDirectoryName(first), Path.GetDirectoryName(second));
        Assert.Equal(Library, File.ReadAllBytes(first));
    }
}
