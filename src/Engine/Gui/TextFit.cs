using System.Numerics;

namespace NineRooms.Engine.Gui;

/// <summary>
/// How a text is drawn inside a box: lines too wide for it are broken at spaces, and only when that is not
/// enough does the font get smaller, never below <see cref="SmallestFontSize"/>. Backends draw what this
/// returns, and layout asks it how tall a text of a given width is, so the two always agree.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest font size, in pixels, text is shrunk to; below it text is no longer easy to read.</summary>
    public const int SmallestFontSize = 12;

    /// <summary>
    /// The lines and font size that fit <paramref name="box"/> (GUI units), starting at <paramref name="fontSize"/>.
    /// With <paramref name="mayShrink"/> false only line breaks are tried. When nothing fits, the result says so
    /// and holds the closest attempt.
    /// </summary>
    public static FittedText Fit(string text, Vector2 box, int fontSize, ITextMeasurer measurer, bool mayShrink = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var attempt = At(text, box, fontSize, measurer);
        if (attempt.Fits || !mayShrink)
            return attempt;
        for (var size = fontSize - 1; size >= SmallestFontSize; size--)
        {
            attempt = At(text, box, size, measurer);
            if (attempt.Fits)
                return attempt;
        }

        return attempt;
    }

    /// <summary>The text broken into lines no wider than <paramref name="width"/> where spaces allow, its own line breaks kept.</summary>
    public static IReadOnlyList<string> Wrap(string text, float width, int fontSize, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measurer);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (Width(paragraph, fontSize, measurer) <= width)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(longer, fontSize, measurer) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }

            lines.Add(line);
        }

        return lines;
    }

    private static FittedText At(string text, Vector2 box, int fontSize, ITextMeasurer measurer)
    {
        var lines = Wrap(text, box.X, fontSize, measurer);
        var size = new Vector2(lines.Max(l => Width(l, fontSize, measurer)), measurer.MeasureText(string.Join('\n', lines), fontSize).Y);
        // Half a unit of slack: sizes are measured in fractions, boxes are often laid out from the same numbers.
        var fits = size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f;
        return new FittedText(lines, fontSize, size, fits);
    }

    private static float Width(string line, int fontSize, ITextMeasurer measurer) => measurer.MeasureText(line, fontSize).X;
}

/// <summary>A text as it fits a box: its lines, the font size in pixels, the size of the block in GUI units, and whether it fits.</summary>
public readonly record struct FittedText(IReadOnlyList<string> Lines, int FontSize, Vector2 Size, bool Fits);
