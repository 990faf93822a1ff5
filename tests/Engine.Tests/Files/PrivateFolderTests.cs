/*
 * Exercises PrivateFolder.Open on a real Linux file system, under a temporary folder that stands
 * in for the user's home. One test lets it create the missing levels and checks their permissions;
 * the other places something unsuitable at the last level and checks the refusal, its message and
 * that a neighbouring folder stays untouched.
 */
using System.Diagnostics;
using NineRooms.Engine.Files;
using NineRooms.Testing;

namespace NineRooms.Engine.Tests.Files;

/// <summary>A folder of the game's own in the user's folders: used only when it is a real folder of the user's that no one else may write to.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PrivateFolderTests : IDisposable
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private readonly string home = Directory.CreateTempSubdirectory("private-folder-").FullName;

    /// <summary>
    /// Runs after each test case, as xUnit builds a new instance, and so a new home, for every one.
    /// </summary>
    public void Dispose() => Directory.Delete(home, recursive: true);

    private string Level(string name) => Path.Combine(home, "cache", "NineRooms", name);

    [Fact]
    public void Missing_levels_are_made_for_the_user_alone()
    {
        Requires.That(OperatingSystem.IsLinux(), "the checks on open folders are Linux's");
        using var folder = PrivateFolder.Open(Path.Combine(home, "cache"), "NineRooms", "native");

        Assert.Equal(Level("native"), folder.Path);
        Assert.Equal(UserOnly, File.GetUnixFileMode(Level("native")));
        // The level in between was missing as well, so it must be just as closed as the last one.
        Assert.Equal(UserOnly, File.GetUnixFileMode(Path.GetDirectoryName(Level("native"))!));
        using (var file = folder.CreateNew("a"))
            file.WriteByte(1);
        Assert.Equal(UserFiles.Private, File.GetUnixFileMode(folder.PathOf("a")));
    }

    [Theory]
    [InlineData("a link to another folder", "is a symbolic link, not a folder")]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("another user's folder", "belongs to another user (uid 65534)")]
    [InlineData("a folder others may write to", "may be written by other users (mode 777)")]
    public void Anything_else_is_refused_with_the_reason_and_left_as_it_was(string what, string reason)
    {
        Requires.That(OperatingSystem.IsLinux(), "the checks on open folders are Linux's");
        // Handing a folder to another user with chown takes root.
        Requires.Root();
        var documents = Path.Combine(home, "Documents");
        Directory.CreateDirectory(documents);
        // Set explicitly because the umask can narrow the mode a new folder gets. The result is
        // octal 755, compared again at the end.
        File.SetUnixFileMode(documents, UserOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        // The levels above exist beforehand, so the last one is the only thing to object to.
        Directory.CreateDirectory(Path.GetDirectoryName(Level("native"))!);
        switch (what)
        {
            case "a link to another folder":
                Directory.CreateSymbolicLink(Level("native"), documents);
                break;
            case "a file":
                File.WriteAllText(Level("native"), "");
                break;
            case "another user's folder":
                Directory.CreateDirectory(Level("native"));
                // The uid given here is the one the expected message names.
                Run("chown", "65534:65534", Level("native"));
                break;
            default:
                Directory.CreateDirectory(Level("native"));
                // 0x1FF is octal 777: everyone may write.
                File.SetUnixFileMode(Level("native"), (UnixFileMode)0x1FF);
                break;
        }

        var refused = Assert.Throws<UserFileException>(() => PrivateFolder.Open(Path.Combine(home, "cache"), "NineRooms", "native"));

        Assert.Equal($"{Level("native")} {reason}", refused.Message);
        // 0x1ED is octal 755, the mode set above. In the link case this shows that Open did not
        // tighten the permissions of the link's target.
        Assert.Equal((UnixFileMode)0x1ED, File.GetUnixFileMode(documents));
        // Nor may anything have been created through the link.
        Assert.Empty(Directory.GetFileSystemEntries(documents));
    }

    private static void Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(tool, arguments);
        process.WaitForExit();
        // A failed chown would leave the folder with its old owner and make the case test nothing.
        Assert.Equal(0, process.ExitCode);
    }
}
