/*
 * Starts the native program as an unprivileged user whose library cache holds one of three traps,
 * then checks its output and the files it leaves. The test needs root to hand files to other
 * users, and setpriv drops those rights for the game. The order of the setup matters: plant the
 * trap, give the whole home to the user, return the open folder to root, set the modes, and only
 * then start.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The native download run by an ordinary user (uid 65534) whose window library cache was prepared by someone else:
/// the game opens its lobby, harms nothing of the user's, and says in one line why the cache was not used.
/// </summary>
[Collection(OwnScreenCollection.Name)]
[Trait("Category", "Slow")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BundledLibraryProcessTests(OwnScreen screen, NativeBuild native) : IClassFixture<NativeBuild>, IDisposable
{
    private const int Nobody = 65534;
    private readonly string home = Directory.CreateTempSubdirectory("nine-rooms-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>The folder the build keeps its library in: named by the library's hash, as the build stamps it.</summary>
    private string HashFolder
    {
        // Takes the first 16 hex digits, which are 8 bytes of the SHA-256. The trap works only if
        // this is the very path the program uses; otherwise the game would never meet it and no
        // warning would appear.
        get
        {
            var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
            var hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(library)));
            return Path.Combine(home, ".cache", "NineRooms", "native", hash[..16]);
        }
    }

    [SkippableTheory]
    [InlineData("a link to Documents", "is a symbolic link, not a folder")]
    [InlineData("another user's open folder", "belongs to another user (uid 0)")]
    [InlineData("a FIFO for the library", "is a FIFO, not a regular file")]
    public void A_cache_prepared_by_someone_else_is_not_used_against_the_player(string planted, string reason)
    {
        Requires.Root();
        Requires.Tool("Xvfb");
        Requires.Tool("setpriv");
        Requires.Tool("mkfifo");
        Requires.That(native.Program is not null, native.Problem ?? "");

        var documents = Path.Combine(home, "Documents");
        Directory.CreateDirectory(documents);
        // Creates only the parent, because the last folder is what each case plants in its own
        // way.
        Directory.CreateDirectory(Path.GetDirectoryName(HashFolder)!);
        switch (planted)
        {
            case "a link to Documents":
                Directory.CreateSymbolicLink(HashFolder, documents);
                break;
            case "another user's open folder":
                Directory.CreateDirectory(HashFolder);
                // The copy is the genuine library, so the folder's owner and not its content has
                // to be the reason for refusal.
                File.Copy(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"), Path.Combine(HashFolder, "libraylib.so"));
                break;
            default:
                Directory.CreateDirectory(HashFolder);
                // A plain open of a FIFO for reading blocks until a writer comes, so a program
                // that did not check the file type would hang and fail the wait for its exit.
                Run("mkfifo", Path.Combine(HashFolder, "libraylib.so"));
                break;
        }

        // Everything is the user's, but the open folder, which stays root's.
        Run("chown", "-hR", $"{Nobody}:{Nobody}", home);
        // This has to follow the recursive chown of the home, which would otherwise give the
        // folder back to the user.
        if (planted == "another user's open folder")
        {
            Run("chown", "-R", "0:0", HashFolder);
            // 0x1FF is octal 777, open to everyone; C# has no octal literals.
            File.SetUnixFileMode(HashFolder, (UnixFileMode)0x1FF);
        }

        // 0x1ED is octal 755. Documents gets a known mode too, so that a change made through the
        // planted link can be detected later.
        File.SetUnixFileMode(home, (UnixFileMode)0x1ED);
        File.SetUnixFileMode(documents, (UnixFileMode)0x1ED);

        // XDG_CACHE_HOME is cleared so that a value from the test's own environment cannot lead
        // the game away from .cache under HOME, where the trap lies.
        var environment = new Dictionary<string, string?>(screen.Environment())
        {
            ["HOME"] = home,
            ["XDG_CACHE_HOME"] = null,
            ["XDG_STATE_HOME"] = Path.Combine(home, ".local", "state"),
        };
        using var game = GameProcess.StartProgram(
            ["setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", native.Program!],
            environment, "until \"Single Player\" 30\nquit\n", "--settings", Path.Combine(home, "settings.json"));

        Assert.True(game.WaitForExit(60) == 0, game.Output);
        Assert.Single(game.Lines, l => l.StartsWith("[warning] The window library", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // A program that followed the link would have written its library here or changed the
        // folder's mode.
        Assert.Equal((UnixFileMode)0x1ED, File.GetUnixFileMode(documents));
        Assert.Empty(Directory.GetFileSystemEntries(documents));
        if (planted == "a FIFO for the library")
        {
            // The folder is the user's alone: a sound copy takes the FIFO's place.
            Assert.True(new FileInfo(Path.Combine(HashFolder, "libraylib.so")).Length > 1_000_000);
        }
        else
        {
            // In the other two cases the folder itself is unacceptable, so the cache is left alone
            // and the library goes elsewhere for this run.
            Assert.Contains(game.Lines, l => l.Contains("it is unpacked for this run only", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Waits for a setup tool and fails the test on a nonzero exit code, so a trap that was not
    /// planted cannot pass unnoticed.
    /// </summary>
    private static void Run(string tool, params string[] arguments)
    {
        using var process = Process.Start(tool, arguments);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
