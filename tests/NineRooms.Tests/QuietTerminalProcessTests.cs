/*
 * Starts the program with a window on a test screen and checks which lines reach the terminal,
 * NineRooms.log and NineRooms.previous.log. StartWindow combines the screen's environment with a
 * temporary state folder, passed as XDG_STATE_HOME, and runs a short script that ends in quit. The
 * tests wait for the exit before they read the files, because the line they look for is logged at
 * the script's last step.
 */
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// A window started from a terminal: the terminal gets warnings and errors only, the whole log goes to the user's
/// state folder, with the previous run's beside it.
/// </summary>
[Collection(OwnScreenCollection.Name)]
[Trait("Category", "Slow")]
public sealed class QuietTerminalProcessTests(OwnScreen screen) : IDisposable
{
    private const string Script = "until \"Single Player\" 30\nwait 1.5\nquit\n";
    /// <summary>
    /// xUnit creates a new instance for each test, so each starts with an empty state folder and
    /// finds only its own runs' logs there.
    /// </summary>
    private readonly string state = Directory.CreateTempSubdirectory("nine-rooms-state-").FullName;

    public void Dispose() => Directory.Delete(state, recursive: true);

    private string LogPath => Path.Combine(state, "NineRooms", "NineRooms.log");

    private GameProcess StartWindow(params string[] arguments)
    {
        // Copies the screen's variables, so the state folder is set for this run only and not in
        // the dictionary the screen handed out.
        var environment = new Dictionary<string, string?>(screen.Environment()) { ["XDG_STATE_HOME"] = state };
        return GameProcess.StartProgram(["dotnet", GameProcess.ProgramPath], environment, Script, arguments);
    }

    [SkippableFact]
    public void The_terminal_gets_no_info_lines_while_the_kept_log_has_them_all_and_the_previous_run_is_kept()
    {
        Requires.Tool("Xvfb");
        // The first run must have ended before the second starts, since its log is the one
        // expected under the previous name.
        using (var first = StartWindow())
            Assert.True(first.WaitForExit(60) == 0, first.Output);
        using var second = StartWindow();

        Assert.True(second.WaitForExit(60) == 0, second.Output);
        // raylib's own warnings ("WARNING: …") and ours are all a terminal may show.
        Assert.All(second.Lines.Where(l => l.Length > 0), l => Assert.Matches(@"^(\[warning\]|\[error\]|WARNING:)", l));
        var kept = File.ReadAllLines(LogPath);
        Assert.Contains(kept, l => l.StartsWith("desktop: window ", StringComparison.Ordinal));
        Assert.Contains("ccccccccccccccccccccc=0", kept);
        Assert.Contains("script: quit", kept);
        // The quit line comes from the script's last step, so finding it shows that the earlier
        // log was kept up to there.
        Assert.Contains("script: quit", File.ReadAllLines(Path.Combine(state, "NineRooms", "NineRooms.previous.log")));
    }

    [SkippableFact]
    public void With_verbose_the_terminal_follows_every_line_too()
    {
        Requires.Tool("Xvfb");
        using var game = StartWindow("--verbose");

        Assert.True(game.WaitForExit(60) == 0, game.Output);
        Assert.Contains("ccccccccccccccccccccc=0", game.Lines);
        // The file still gets the log: --verbose adds the terminal and does not replace the file.
        Assert.Contains("script: quit", File.ReadAllLines(LogPath));
    }

    [SkippableFact]
    public void A_log_folder_planted_as_a_link_is_refused_in_one_line_and_the_run_goes_on_without_a_file()
    {
        Requires.Tool("Xvfb");
        var elsewhere = Directory.CreateDirectory(Path.Combine(state, "elsewhere")).FullName;
        // The link stands where the program would keep its log folder, and must be there before
        // the start.
        Directory.CreateSymbolicLink(Path.Combine(state, "NineRooms"), elsewhere);

        using var game = StartWindow();

        Assert.True(game.WaitForExit(60) == 0, game.Output);
        Assert.Single(game.Lines, l => l == $"[warning] The log is not kept in a file this run: {Path.Combine(state, "NineRooms")} is a symbolic link, not a folder.");
        // The link's target must stay empty, which shows that nothing was written through it.
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }
}
