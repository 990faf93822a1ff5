using System.Globalization;
using System.Numerics;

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
        var lines = text.Split('\n');
        var longest = 0;
        foreach (var line in lines)
            longest = Math.Max(longest, new StringInfo(line).LengthInTextElements);
        return new Vector2(longest * fontSize * CharacterWidthFactor, lines.Length * fontSize);
    }
}
