/*
 * Opens the kept log in a temporary state folder and checks rotation between runs, rotation at the
 * size bound, refusal of anything but a regular file, and the choice of folder on Linux. Each test
 * works on real files below its own folder, which is deleted afterwards. A log is closed before
 * its contents are read or the next run is opened.
 */
using System.Diagnostics;
using NineRooms.Engine.Files;
using NineRooms.Engine.Logging;
using NineRooms.Testing;

namespace NineRooms.Engine.Tests.Logging;

/// <summary>The log a window keeps in the user's state folder: this run's and the previous one, bounded, and never written through a planted file.</summary>
public sealed class KeptLogFileTests : IDisposable
{
    private readonly string state = Directory.CreateTempSubdirectory("kept-log-").FullName;

    public void Dispose() => Directory.Delete(state, recursive: true);

    private string PathOf(string name) => Path.Combine(state, "NineRooms", name);

    [Fact]
    public void Each_run_starts_a_file_and_keeps_the_previous_runs_beside_it()
    {
        foreach (var run in new[] { "first", "second", "third" })
        {
            // Disposed at the end of each pass, so the next Open finds a finished file to turn
            // into the previous one. The third Open pushes out the first run's text, leaving two
            // files.
            using var file = KeptLogFile.Open(state);
            file.WriteLine($"{run} run");
        }

        Assert.Equal("third run\n", File.ReadAllText(PathOf(KeptLogFile.FileName)));
        Assert.Equal("second run\n", File.ReadAllText(PathOf(KeptLogFile.PreviousFileName)));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(state, "NineRooms")).Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UserFiles.Private, File.GetUnixFileMode(PathOf(KeptLogFile.FileName)));
    }

    [Fact]
    public void A_long_run_turns_its_file_into_the_previous_one_at_the_bound()
    {
        using (var file = KeptLogFile.Open(state, maxBytes: 100))
        {
            for (var i = 0; i < 25; i++)
                file.WriteLine($"line {i:D2}"); // 8 bytes each
        }

        var current = File.ReadAllText(PathOf(KeptLogFile.FileName));
        var previous = File.ReadAllText(PathOf(KeptLogFile.PreviousFileName));
        Assert.True(current.Length <= 100 && previous.Length <= 100);
        Assert.EndsWith("line 24\n", current, StringComparison.Ordinal);
        Assert.StartsWith("line 12\n", previous, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a link", "is a symbolic link, not a regular file")]
    [InlineData("a FIFO", "is a FIFO, not a regular file")]
    public void Something_planted_at_the_logs_name_is_refused_and_left_alone(string what, string reason)
    {
        Requires.That(OperatingSystem.IsLinux(), "FIFOs and the open-file checks are Linux's");
        Directory.CreateDirectory(Path.Combine(state, "NineRooms"));
        var target = Path.Combine(state, "target");
        if (what == "a link")
        {
            // Known contents at the link's far end show afterwards whether anything was written
            // through it.
            File.WriteAllText(target, "the user's own\n");
            File.CreateSymbolicLink(PathOf(KeptLogFile.FileName), target);
        }
        else
        {
            using var mkfifo = Process.Start("mkfifo", [PathOf(KeptLogFile.FileName)]);
            // The FIFO must exist before Open is tried, or Open would simply create a new log.
            mkfifo.WaitForExit();
        }

        var refused = Assert.Throws<UserFileException>(() => KeptLogFile.Open(state));

        Assert.Equal($"{PathOf(KeptLogFile.FileName)} {reason}", refused.Message);
        // The planted entry must not be moved aside either, as an ordinary log from an earlier run
        // would be.
        Assert.False(File.Exists(PathOf(KeptLogFile.PreviousFileName)));
        if (what == "a link")
            Assert.Equal("the user's own\n", File.ReadAllText(target));
    }

    [SkippableTheory]
    [InlineData("/s", "/home/ann", "/s/NineRooms")]
    [InlineData(null, "/home/ann", "/home/ann/.local/state/NineRooms")]
    [InlineData("relative", "/home/ann", "/home/ann/.local/state/NineRooms")]
    public void On_linux_the_log_lives_in_the_xdg_state_folder(string? stateHome, string home, string expected)
    {
        Requires.That(OperatingSystem.IsLinux(), "the XDG folders are the rule on Linux");
        // The variables come from this dictionary and not from the process, so the result does not
        // depend on who runs the test. A relative XDG_STATE_HOME is ignored like a missing one,
        // and the folder under HOME is used.
        var environment = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["HOME"] = home };

        Assert.Equal(expected, KeptLogFile.DefaultFolder(name => environment.GetValueOrDefault(name)).Folder);
    }
}
