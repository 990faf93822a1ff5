/*
 * Pins the program's exit codes: 0 for a finished script or the version, 1 for a script whose wait
 * runs out, 2 for a malformed script or wrong options. These tests start a process and read its
 * output, while the last one builds the desktop host inside the test process.
 */
using NineRooms.Engine.Desktop;
using NineRooms.Game;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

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

    /// <summary>
    /// The rows are an unknown command after a valid one, an unclosed quote, and a refused key
    /// after two blank lines, which count as lines.
    /// </summary>
    [Theory]
    [InlineData("wait 1\nfly away\n", "line 2")]
    [InlineData("until \"open\n", "line 1")]
    [InlineData("\n\nkey x\n", "line 3")]
    public void A_malformed_script_is_refused_before_the_game_starts(string script, string line)
    {
        using var game = GameProcess.Start(script, "--headless");
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains(line, StringComparison.Ordinal));
        // No intent line shows that the script was checked as a whole first: the valid "wait 1"
        // did not get the game going.
        Assert.DoesNotContain(game.Lines, l => l.Contains("intent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--host", "--single")]
    [InlineData("--join", "host:notaport")]
    public void Wrong_options_print_the_usage_and_end_with_two(params string[] arguments)
    {
        using var game = GameProcess.Start(null, arguments);
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Lines, l => l.Contains("Usage", StringComparison.Ordinal));
    }

    [Fact]
    public void The_version_names_the_build_and_its_signature()
    {
        using var game = GameProcess.Start(null, "--version");
        Assert.Equal(0, game.WaitForExit());
        var lines = game.Lines.Where(l => l.Length > 0).ToList();
        Assert.Equal(5, lines.Count);
        Assert.Equal("NineRooms", lines[0]);
        Assert.Equal("NineRooms", lines[1]);
        // Four whole numbers, each followed by a dot and possibly negative, such as
        // "12.-7.0.345.".
        Assert.Matches(@"^(-?\d+\.){4}$", lines[4]);
    }

    [Fact]
    public void Every_key_the_game_reads_is_a_key_of_the_window()
    {
        // Record.Exception returns null when the constructor accepts the key names without
        // throwing.
        Assert.Null(Record.Exception(() => new DesktopHost(GameIdentity.ProductName, GameKeys.Names)));
    }
}
