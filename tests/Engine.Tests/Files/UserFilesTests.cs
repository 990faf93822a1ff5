/*
 * Exercises reading, creating and appending through UserFiles with real files in a temporary
 * folder that is deleted after each case. Reads must return the bytes, null for a missing file, or
 * a UserFileException naming the obstacle; creating and appending must not pass through a symbolic
 * link.
 */
using System.Diagnostics;
using NineRooms.Engine.Files;
using NineRooms.Testing;

namespace NineRooms.Engine.Tests.Files;

/// <summary>Files read in the user's folders: regular files only, never through a link or waiting on a FIFO, and bounded.</summary>
public sealed class UserFilesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("user-files-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    [Fact]
    public void A_regular_file_is_read_whole_and_a_missing_one_is_null()
    {
        File.WriteAllBytes(PathOf("a"), [1, 2, 3]);

        // The limit is inclusive: three bytes with a limit of 3 are still read.
        Assert.Equal([1, 2, 3], UserFiles.ReadAtMost(PathOf("a"), 3));
        Assert.Null(UserFiles.ReadAtMost(PathOf("missing"), 3));
    }

    [Theory]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    [InlineData("link", "is a symbolic link, not a regular file")]
    [InlineData("folder", "is a folder, not a regular file")]
    [InlineData("large", "is larger than 1 KiB")]
    public void Anything_else_is_refused_with_what_it_is(string what, string reason)
    {
        Requires.That(OperatingSystem.IsLinux(), "FIFOs and the open-file checks are Linux's");
        var path = PathOf(what);
        switch (what)
        {
            case "fifo":
                // Nothing ever opens the FIFO for writing, so an ordinary blocking open for
                // reading would hang the test here.
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                break;
            case "link":
                // The target is a valid small file, so only the link itself can be the reason for
                // refusal.
                File.WriteAllText(PathOf("target"), "{}");
                File.CreateSymbolicLink(path, PathOf("target"));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // One byte over the limit of 1024, which the message shows as 1 KiB.
                File.WriteAllBytes(path, new byte[1025]);
                break;
        }

        var refused = Assert.Throws<UserFileException>(() => UserFiles.ReadAtMost(path, 1024));
        Assert.Equal($"{path} {reason}", refused.Message);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_new_file_is_for_the_user_alone_and_never_made_through_a_link()
    {
        Requires.That(OperatingSystem.IsLinux(), "the open-file checks are Linux's");
        using (var file = UserFiles.CreateNew(PathOf("new")))
            file.WriteByte(1);
        Assert.Equal(UserFiles.Private, File.GetUnixFileMode(PathOf("new")));

        // The link dangles: its target does not exist, so following it while creating would make a
        // file at a place chosen by the link.
        File.CreateSymbolicLink(PathOf("planted"), PathOf("elsewhere"));
        Assert.ThrowsAny<IOException>(() => UserFiles.CreateNew(PathOf("planted")));
        Assert.ThrowsAny<IOException>(() => UserFiles.OpenToAppend(PathOf("planted")));
        // An exception alone would not prove this, since the target could have been created before
        // the failure.
        Assert.False(File.Exists(PathOf("elsewhere")));
    }
}
