/*
 * Checks the two rules for player names: which problem, if any, a name is reported with, and which
 * of several sources supplies the name that is used.
 */
using NineRooms.Game.Session;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Session;

public sealed class PlayerNameTests
{
    /// <summary>
    /// The limit is inclusive: 20 digits pass and 21 are too long.
    /// </summary>
    [Theory]
    [InlineData("Alice", null)]
    [InlineData("  Zoé Lefèvre  ", null)]
    [InlineData("12345678901234567890", null)]
    [InlineData("123456789012345678901", TextKey.NameTooLong)]
    [InlineData("   ", TextKey.NameEmpty)]
    [InlineData("Bob\tTab", TextKey.NameControlCharacter)]
    [InlineData("zero\u200Bwidth", TextKey.NameControlCharacter)]
    [InlineData("emoji 😀", TextKey.NameNotDrawable)]
    [InlineData("lone \uD800", TextKey.NameNotDrawable)]
    [InlineData("日本", TextKey.NameNotDrawable)]
    public void A_name_is_kept_when_the_window_can_draw_it_in_at_most_twenty_characters(string name, TextKey? problem) =>
        Assert.Equal(problem, PlayerName.Problem(name)?.Key);

    /// <summary>
    /// A kept name with a problem is passed over for the account's. A long account name is cut to
    /// 20 characters and then trimmed: the cut ends in a space, leaving the 19 of "an account name
    /// far".
    /// </summary>
    [Theory]
    [InlineData("Given", "Kept", "account", "Given")]
    [InlineData(null, "Kept", "account", "Kept")]
    [InlineData(null, "bad\u0007", "account", "account")]
    [InlineData(null, null, "an account name far longer than twenty", "an account name far")]
    [InlineData(null, null, "日本", "Player")]
    [InlineData(null, null, null, "Player")]
    public void The_name_comes_from_the_command_line_then_the_settings_then_the_account_then_Player(string? given, string? kept, string? account, string chosen) =>
        Assert.Equal(chosen, PlayerName.Choose(given, kept, () => account));
}
