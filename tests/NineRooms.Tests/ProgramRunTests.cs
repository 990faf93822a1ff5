/*
 * Runs the program as a process and checks what a caller sees of it: exit codes and printed lines.
 * A script that reaches quit ends with 0, a wait that runs out ends with 1, and a script refused
 * before the game starts ends with 2. The script tests hand their text to GameProcess.Start, wait
 * for the exit and then read the lines. The last test starts no process and constructs the window
 * host directly.
 */
using NineRooms.Engine.Desktop;
using NineRooms.Game;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

[Trait("Category", "Slow")]
public sealed class ProgramRunTests
{
    [Fact]
    public void A_script_that_sees_the_title_and_quits_ends_with_zero()
    {
        using var game = GameProcess.Start("until \"NineRooms\" 20\nquit\n", "--headless");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("script: until matched \"NineRooms\"", game.Lines);
    }

    [Fact]
    public void A_script_whose_wait_never_holds_fails_with_one_after_its_timeout()
    {
        using var game = GameProcess.Start("# nothing says this\nuntil \"no such text\" 1\nquit\n", "--headless");
        Assert.Equal(1, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains("failed at line 2", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("wait 1\nfly away\n", "line 2")]
    [InlineData("until \"open\n", "line 1")]
    [InlineData("\n\nkey x\n", "line 3")]
    public void A_malformed_script_is_refused_before_the_game_starts(string script, string line)
    {
        using var game = GameProcess.Start(script, "--headless");
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("intent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n   \n")]
    public void A_script_without_steps_is_refused_in_one_line(string script)
    {
        using var game = GameProcess.Start(script, "--headless");
        Assert.Equal(2, game.WaitForExit(30));
        // Exactly one line with text is allowed, so the refusal may not come with usage text or
        // log lines.
        var line = Assert.Single(game.Lines, l => l.Length > 0);
        Assert.Matches(@"^Script .+\.script: it has no steps$", line);
    }

    [Fact]
    public void Help_lists_the_options_and_where_the_log_is_kept()
    {
        using var game = GameProcess.StartWithEnvironment(new Dictionary<string, string?> { ["XDG_STATE_HOME"] = "/state/of/ann" }, null, "--help");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Usage", game.Output, StringComparison.Ordinal);
        // The help may wrap the path, so line breaks and spaces are removed before the search.
        Assert.Contains("/state/of/ann/NineRooms/NineRooms.log", game.Output.Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_is_one_line_with_the_name_and_one_with_the_labelled_signature()
    {
        using var game = GameProcess.Start(null, "--version");
        Assert.Equal(0, game.WaitForExit());
        var lines = game.Lines.Where(l => l.Length > 0).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^NineRooms \d+\.\d+\.\d+", lines[0]);
        // Four whole numbers, each with an optional minus and a dot after it, the last one
        // included, as in 1.-2.3.4. with its final dot.
        Assert.Matches(@"^LAN signature: (-?\d+\.){4}$", lines[1]);
    }

    [Fact]
    public void Every_key_the_game_reads_is_a_key_of_the_window()
    {
        // Record.Exception returns null if nothing was thrown, so the test fails if the
        // constructor throws over a key name.
        Assert.Null(Record.Exception(() => new DesktopHost(GameIdentity.ProductName, GameKeys.Names)));
    }
}
