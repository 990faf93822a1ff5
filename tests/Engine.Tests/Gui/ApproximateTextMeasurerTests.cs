using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

/// <summary>The approximate measurer counts what a reader sees as one character, whether the text is plain ASCII or not.</summary>
public sealed class ApproximateTextMeasurerTests
{
    [Theory]
    [InlineData("Players", 7, 1)]
    [InlineData("", 0, 1)]
    [InlineData("ab\ncde", 3, 2)]
    // CR LF is one element; a lone CR is one too.
    [InlineData("ab\r\ncd", 3, 2)]
    [InlineData("a\rb", 3, 1)]
    [InlineData("joueur·s", 8, 1)]
    // A letter with a combining accent and a flag of two code points each count once.
    [InlineData("Be\u0301ne\u0301", 4, 1)]
    [InlineData("go \U0001F1EB\U0001F1F7", 4, 1)]
    public void Width_counts_text_elements_of_the_longest_line_and_height_counts_lines(string text, int elements, int lines)
    {
        var size = ApproximateTextMeasurer.Instance.MeasureText(text, 20);

        Assert.Equal(elements * 20 * ApproximateTextMeasurer.CharacterWidthFactor, size.X);
        Assert.Equal(lines * 20f, size.Y);
    }
}
