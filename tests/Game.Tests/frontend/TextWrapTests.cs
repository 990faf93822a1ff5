/*
 * Checks how text is broken into lines for a given width, with a fixed-ratio measurer so that the
 * results don't depend on a real font.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frontend;

public sealed class TextWrapTests
{
    // The generous measurer gives about 10 px a character at size 16 (0.62 × 16).
    [Theory]
    [InlineData("one two three", 100f, null, new[] { "one two", "three" })]
    [InlineData("one two three", 30f, null, new[] { "one", "two", "three" })]
    [InlineData("a enormousword b", 60f, null, new[] { "a", "enormousword", "b" })]
    [InlineData("first\nsecond line", 1000f, null, new[] { "first", "second line" })]
    [InlineData("seen: !!!OPPONENT WAS HERE!!! ok", 200f, null, new[] { "seen: !!!OPPONENT", "WAS HERE!!! ok" })]
    [InlineData("seen: !!!OPPONENT WAS HERE!!! ok", 200f, "!!!OPPONENT WAS HERE!!!", new[] { "seen:", "!!!OPPONENT WAS HERE!!!", "ok" })]
    public void Lines_fit_the_width_break_only_at_spaces_and_keep_the_phrases_whole(string text, float width, string? kept, string[] expected)
    {
        // At 9.92 px a character, "seen: !!!OPPONENT" is 169 px and fits 200, but adding " WAS"
        // makes 208. The kept phrase is 228 px and still stays on one line.
        var lines = TextWrap.Lines(new OnScreen.GenerousMeasurer(), text, 16, width, kept is null ? null : [kept]);

        Assert.Equal(expected, lines);
    }
}
