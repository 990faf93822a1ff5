using System.Globalization;
using NineRooms.Game.Text;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>What a headless run's script reads on screen while the player's own bomb falls, in both languages.</summary>
public sealed class PlayFeedbackProcessTests
{
    [Theory]
    [Trait("Category", "Slow")]
    [InlineData("en")]
    [InlineData("fr")]
    public void While_the_players_bomb_falls_a_line_says_so_beside_the_turn_text(string code)
    {
        Assert.True(Language.TryParse(code, out var language));
        var comments = CommaRows.Row(language, CommaRows.Comments).Split(',');
        // From room 1 up into room 4, which the computer, starting in room 9, cannot reach in one turn.
        var script = $"""
            until "{comments[0]}" 20
            key i
            until "{GameText.In(language, TextKey.YourBombFalling)}" 5
            until "{comments[1]}" 1
            quit
            """;
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-falling-{Guid.NewGuid():N}.json");
        try
        {
            using var game = GameProcess.Start(script, "--headless", "--single", "--lang", code, "--settings", settings,
                "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));
            Assert.True(game.WaitForExit(60) == 0, game.Output);
        }
        finally
        {
            File.Delete(settings);
        }
    }
}
