/*
 * Checks how PeerText.ForLog turns text into a single printable log line: what it escapes, where
 * it cuts and when it leaves the text alone.
 */
namespace NineRooms.Game.Tests;

public class PeerTextTests
{
    /// <summary>
    /// Backslashes are doubled so that a typed \n cannot be mistaken for an escaped line break.
    /// </summary>
    [Theory]
    [InlineData("arena", "arena")]
    [InlineData("évasion 日本 😀", "évasion 日本 😀")]
    [InlineData("a\u001B[2Jb", @"a\x1B[2Jb")]
    [InlineData("line\rover\nnext\ttab\0end", @"line\rover\nnext\ttab\0end")]
    [InlineData(@"C:\maps", @"C:\\maps")]
    [InlineData("\u007F\u0085\u009B", @"\x7F\x85\x9B")]
    [InlineData("\uFEFFbom \u202Eevil \u2028sep \u2029par", @"\uFEFFbom \u202Eevil \u2028sep \u2029par")]
    [InlineData(null, "")]
    public void Control_format_and_separator_characters_are_written_as_escapes(string? text, string expected) =>
        Assert.Equal(expected, PeerText.ForLog(text));

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_pair_is_kept()
    {
        var text = $"lone {(char)0xD800} and {(char)0xDC00}, pair \uD83D\uDE00";

        Assert.Equal(@"lone \uD800 and \uDC00, pair " + "\uD83D\uDE00", PeerText.ForLog(text));
    }

    [Fact]
    public void A_long_text_keeps_its_start_and_says_how_much_was_left_out()
    {
        // The emoji's two chars straddle the limit, so it is dropped whole instead of being split:
        // 2 + 1000 gives the 1002 left out.
        var logged = PeerText.ForLog(new string('x', PeerText.MaxLength - 1) + "😀" + new string('y', 1000));

        Assert.Equal(new string('x', PeerText.MaxLength - 1) + "… (1002 more characters)", logged);
    }

    [Fact]
    public void Safe_text_is_returned_as_it_is()
    {
        const string text = "Lobby";

        // Same compares references, so an equal copy would fail.
        Assert.Same(text, PeerText.ForLog(text));
    }
}
