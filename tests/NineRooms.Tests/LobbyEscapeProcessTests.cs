using System.Globalization;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>Esc four times in the lobby quits when the four presses fall within a second of the first, as README says, in real time.</summary>
public sealed class LobbyEscapeProcessTests
{
    [Theory]
    [Trait("Category", "Slow")]
    [InlineData(0.25, true)]
    [InlineData(0.4, false)]
    public void Four_presses_of_escape_quit_only_within_a_second(double gap, bool quits)
    {
        var wait = gap.ToString(CultureInfo.InvariantCulture);
        var script = $"""
            until "Single Player" 20
            key escape
            wait {wait}
            key escape
            wait {wait}
            key escape
            wait {wait}
            key escape
            wait 2
            log "still in the lobby"
            quit
            """;
        using var game = GameProcess.Start(script, "--headless", "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(60) == 0, game.Output);
        Assert.Equal(quits, game.Lines.Any(l => l.Contains("Exit Game!", StringComparison.Ordinal)));
        Assert.Equal(!quits, game.Lines.Any(l => l.Contains("still in the lobby", StringComparison.Ordinal)));
    }
}
