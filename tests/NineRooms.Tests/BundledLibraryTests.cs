/*
 * Checks how a library carried inside the program is copied to a cache folder, reused on later
 * starts and replaced when the copy is wrong. Carried makes a small fake library and counts each
 * opening of its bytes; Opened goes through the folder and the cached copy as a start would and
 * returns what was read. Tests call Opened, tamper with the file at CopyPath, and call it again.
 * The count then tells whether the copy was written anew or kept.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using NineRooms.Engine.Files;
using NineRooms.Testing;

namespace NineRooms.Tests;

/// <summary>The library the native build carries: written once to a private cache folder, checked cheaply, never loaded from a changed copy.</summary>
public sealed class BundledLibraryTests : IDisposable
{
    private static readonly byte[] Library = [0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 2, 3, 4];
    private readonly string cache = Directory.CreateTempSubdirectory("bundled-").FullName;
    private readonly List<string> warnings = [];
    /// <summary>
    /// Raised each time the carried bytes are opened, so it shows how often a copy had to be
    /// written from them.
    /// </summary>
    private int bytesOpened;

    public void Dispose() => Directory.Delete(cache, recursive: true);

    /// <summary>
    /// Without a hash argument the real SHA-256 of the bytes is stamped; passing one creates a
    /// library whose stamp does not match its content.
    /// </summary>
    private CarriedLibrary Carried(byte[] bytes, string? hash = null) =>
        new(() => { bytesOpened++; return new MemoryStream(bytes); }, bytes.Length, "libwindow.so", hash ?? Convert.ToHexStringLower(SHA256.HashData(bytes)));

    private PrivateFolder Folder() => PrivateFolder.Open(cache, "NineRooms", "native", "0123456789abcdef");

    /// <summary>
    /// Reads through the stream that CachedCopy.Open returns, not by path, so the tests see the
    /// very bytes a caller would get. The folder is declared first and therefore disposed last,
    /// after the copy.
    /// </summary>
    private byte[] Opened(CarriedLibrary library)
    {
        using var folder = Folder();
        using var copy = CachedCopy.Open(folder, library, warnings.Add);
        using var bytes = new MemoryStream();
        copy.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// The folder names must match those in Folder, or the tests would tamper with a file that is
    /// never opened.
    /// </summary>
    private string CopyPath => Path.Combine(cache, "NineRooms", "native", "0123456789abcdef", "libwindow.so");

    [Fact]
    public void The_first_start_writes_a_private_copy_and_later_starts_read_neither_its_bytes_nor_the_carried_ones()
    {
        // A stamped hash that the bytes do not have: any start that hashed the copy would write it anew.
        var library = Carried(Library, hash: new string('0', 64));
        Assert.Equal(Library, Opened(library));
        // The time is taken after the first start, so a later rewrite would show as a changed
        // timestamp as well as a higher count.
        var written = new FileInfo(CopyPath).LastWriteTimeUtc;
        Assert.Equal(Library, Opened(library));
        Assert.Equal(Library, Opened(library));

        Assert.Equal(1, bytesOpened);
        Assert.Equal(written, new FileInfo(CopyPath).LastWriteTimeUtc);
        Assert.Empty(warnings);
        // A leftover .tmp file would mean that writing the copy did not clean up after itself.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(CopyPath)!, "*.tmp"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(CopyPath)!));
            Assert.Equal(UserFiles.Private, File.GetUnixFileMode(CopyPath));
        }
    }

    [Fact]
    public void A_copy_not_seen_before_is_hashed_once_and_kept_when_sound()
    {
        var library = Carried(Library);
        Opened(library);
        // Without the .id file beside it, and with a different write time, the copy can no longer
        // be recognised as one seen before, so its content has to be checked.
        File.Delete(CopyPath + ".id");
        File.SetLastWriteTimeUtc(CopyPath, DateTime.UtcNow.AddHours(-1));

        Assert.Equal(Library, Opened(library));
        Assert.Equal(Library, Opened(library));
        // Still 1 after three openings: the copy's own hash matched the stamp, so the carried
        // bytes were not needed again.
        Assert.Equal(1, bytesOpened);
    }

    [Theory]
    [InlineData("changed")]
    [InlineData("cut short")]
    [InlineData("a FIFO")]
    [InlineData("a symbolic link")]
    public void A_copy_that_is_not_what_the_program_carries_is_written_anew(string damage)
    {
        Requires.That(OperatingSystem.IsLinux(), "FIFOs and the open-file checks are Linux's");
        var library = Carried(Library);
        Opened(library);
        // This file is the target of the symbolic link case. Its three bytes must survive, which
        // shows that the rewrite replaces the link and does not write through it.
        var elsewhere = Path.Combine(cache, "someone-elses-file");
        File.WriteAllBytes(elsewhere, [1, 2, 3]);
        // Only the copy is removed, to make room for the damaged one; the .id file from the first
        // opening is left in place.
        File.Delete(CopyPath);
        switch (damage)
        {
            case "changed":
                // Keeps all 8 bytes in length and changes just the last, from 4 to 0xcc, so
                // comparing sizes would not reveal it.
                File.WriteAllBytes(CopyPath, [.. Library[..^1], 0xcc]);
                break;
            case "cut short":
                File.WriteAllBytes(CopyPath, Library[..3]);
                break;
            case "a FIFO":
                using (var mkfifo = Process.Start("mkfifo", [CopyPath]))
                    mkfifo.WaitForExit();
                break;
            default:
                File.CreateSymbolicLink(CopyPath, elsewhere);
                break;
        }

        Assert.Equal(Library, Opened(library));
        Assert.True(new FileInfo(CopyPath).LinkTarget is null && File.Exists(CopyPath));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(elsewhere));
        // One opening for the first copy and one for its replacement.
        Assert.Equal(2, bytesOpened);
    }

    [Fact]
    public void A_folder_in_the_copys_place_is_refused_so_the_caller_unpacks_for_the_run()
    {
        var library = Carried(Library);
        Opened(library);
        File.Delete(CopyPath);
        // A directory now holds the copy's name, and a file cannot simply take its place as it can
        // a link's or a FIFO's.
        Directory.CreateDirectory(CopyPath);

        Assert.ThrowsAny<IOException>(() => Opened(library));
    }

    [Fact]
    public void Without_a_cache_it_is_written_to_a_private_folder_of_the_run()
    {
        var path = BundledLibrary.UnpackForThisRun(Carried(Library));
        try
        {
            Assert.Equal(Library, File.ReadAllBytes(path));
            // A second call must give another path, so two runs do not share one unpacked file.
            Assert.NotEqual(path, BundledLibrary.UnpackForThisRun(Carried(Library)));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }
        finally
        {
            // UnpackForThisRun is not given the cache folder, so Dispose does not cover this one
            // and the test removes it itself.
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
