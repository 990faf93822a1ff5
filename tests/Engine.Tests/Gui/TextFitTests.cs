using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Engine.Tests.Gui;

/// <summary>With the approximate measurer a character is half the font size wide and a line one font size tall.</summary>
public sealed class TextFitTests
{
    private static readonly ApproximateTextMeasurer Measurer = ApproximateTextMeasurer.Instance;

    [Theory]
    // A text that fits stays one line at its size.
    [InlineData("Players", 200f, 40f, 20, "Players", 20)]
    // Too wide but the box is tall enough: broken at spaces, same size.
    [InlineData("Nombre maximum de joueurs", 150f, 60f, 20, "Nombre maximum|de joueurs", 20)]
    // Too wide and too low for two lines: the largest smaller size that fits on one line.
    [InlineData("Nombre maximum de joueurs", 150f, 24f, 20, "Nombre maximum de joueurs", 12)]
    // A smaller size that allows two lines beats one line at a still smaller size.
    [InlineData("aaaa bbbb cccc dddd", 100f, 32f, 20, "aaaa bbbb|cccc dddd", 16)]
    // The text's own line breaks are kept.
    [InlineData("Move ↑\nw", 100f, 40f, 20, "Move ↑|w", 20)]
    // A no-break space never breaks.
    [InlineData("Où\u00A0? z", 40f, 60f, 20, "Où\u00A0?|z", 20)]
    public void Lines_break_at_spaces_first_and_the_font_shrinks_only_when_breaking_is_not_enough(string text, float width, float height, int size, string lines, int fittedSize)
    {
        var fit = TextFit.Fit(text, new Vector2(width, height), size, Measurer);

        Assert.True(fit.Fits);
        Assert.Equal(lines.Split('|'), fit.Lines);
        Assert.Equal(fittedSize, fit.FontSize);
        Assert.All(fit.Lines, l => Assert.True(Measurer.MeasureText(l, fit.FontSize).X <= width, $"'{l}' is wider than {width}"));
        Assert.True(fit.Size.Y <= height);
    }

    [Fact]
    public void A_text_that_cannot_fit_even_at_the_smallest_size_says_so()
    {
        var fit = TextFit.Fit("An extremely long heading that no small box holds", new Vector2(60f, 14f), 20, Measurer);

        Assert.False(fit.Fits);
        Assert.Equal(TextFit.SmallestFontSize, fit.FontSize);
        Assert.True(fit.Size.X > 60f || fit.Size.Y > 14f);
    }

    [Fact]
    public void Without_shrinking_only_line_breaks_are_tried()
    {
        var breaks = TextFit.Fit("Bombe ←\nj", new Vector2(80f, 40f), 20, Measurer, mayShrink: false);
        var tooLong = TextFit.Fit("Bombardement\nj", new Vector2(80f, 40f), 20, Measurer, mayShrink: false);

        Assert.True(breaks.Fits);
        Assert.False(tooLong.Fits);
        Assert.Equal(20, tooLong.FontSize);
    }

    [Fact]
    public void A_word_longer_than_the_box_keeps_a_line_of_its_own()
    {
        var lines = TextFit.Wrap("a verylongword b", 50f, 10, Measurer);

        Assert.Equal(["a", "verylongword", "b"], lines);
    }
}
