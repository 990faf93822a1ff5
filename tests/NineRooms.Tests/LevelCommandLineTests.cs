/*
 * Feeds argument lines through CommandLine.Parse and then CommandLine.From, which answers with a
 * pair: options and a null error, or null options and the message for the user.
 */
using NineRooms.Game;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Tests;

public sealed class LevelCommandLineTests
{
    /// <summary>
    /// The last row shows that neither the order of the options nor the case of the level's name
    /// matters.
    /// </summary>
    [Theory]
    [InlineData("--single", ComputerLevel.Easy)]
    [InlineData("--single --level easy", ComputerLevel.Easy)]
    [InlineData("--single --level normal", ComputerLevel.Normal)]
    [InlineData("--level Hard --single", ComputerLevel.Hard)]
    public void The_level_goes_with_single_and_is_easy_without_it(string arguments, ComputerLevel level)
    {
        var (options, error) = CommandLine.From(CommandLine.Parse(arguments.Split(' ')));
        Assert.Null(error);
        Assert.Equal(new GameLaunch(LaunchMode.SinglePlayer, Level: level), options!.Launch);
    }

    /// <summary>
    /// Without --single even a valid level is refused, whether alone or beside --host.
    /// </summary>
    [Theory]
    [InlineData("--level hard", "--level goes with --single.")]
    [InlineData("--host --level normal", "--level goes with --single.")]
    [InlineData("--single --level expert", "--level takes easy, normal, hard, not 'expert'.")]
    public void A_level_without_single_or_of_no_known_name_is_refused(string arguments, string message)
    {
        var (options, error) = CommandLine.From(CommandLine.Parse(arguments.Split(' ')));
        Assert.Null(options);
        Assert.Equal(message, error);
    }
}
