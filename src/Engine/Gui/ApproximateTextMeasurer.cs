using System.Globalization;
using System.Numerics;
using System.Text;

namespace NineRooms.Engine.Gui;

/// <summary>
/// Measures without a font: each character is half the font size wide and each line one font size tall.
/// Good enough for headless runs, where only relative placement matters.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Width of one character as a fraction of the font size.</summary>
    public const float CharacterWidthFactor = 0.5f;

    /// <summary>The shared instance; it holds no state.</summary>
    public static ApproximateTextMeasurer Instance { get; } = new();

    /// <inheritdoc />
    public Vector2 MeasureText(string text, int fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Walks the text in place: measuring runs for every control every frame, so it makes no strings.
        var rest = text.AsSpan();
        var longest = 0;
        var lines = 1;
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            longest = Math.Max(longest, TextElements(line));
            if (end < 0)
                break;
            lines++;
            rest = rest[(end + 1)..];
        }

        return new Vector2(longest * fontSize * CharacterWidthFactor, lines * fontSize);
    }

    private static int TextElements(ReadOnlySpan<char> line)
    {
        // In ASCII every character but a CR before a LF is a text element of its own; segmenting is the slow part.
        if (Ascii.IsValid(line) && !line.Contains('\r'))
            return line.Length;
        var count = 0;
        while (!line.IsEmpty)
        {
            line = line[StringInfo.GetNextTextElementLength(line)..];
            count++;
        }

        return count;
    }
}
