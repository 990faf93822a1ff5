using System.Numerics;
using NineRooms.Engine.Gui;

namespace NineRooms.Game.Frontend;

/// <summary>Breaks a text at spaces into lines that fit a width, for the screens that show paragraphs.</summary>
public static class TextWrap
{
    /// <summary>Holds a phrase's words together while the text is split (a private-use character, so a text's own no-break spaces stay); never part of a finished line.</summary>
    private const char Glue = '\uE000';

    /// <summary>
    /// The lines of <paramref name="text"/> no wider than <paramref name="width"/> pixels, as the window breaks them
    /// (<see cref="TextFit.Wrap"/>); the phrases of <paramref name="keepTogether"/> (texts the game shows elsewhere,
    /// which a reader should recognise) are never broken.
    /// </summary>
    public static List<string> Lines(ITextMeasurer measurer, string text, int fontSize, float width, IReadOnlyList<string>? keepTogether = null)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(text);
        if (keepTogether is not { Count: > 0 })
            return [.. TextFit.Wrap(text, width, fontSize, measurer)];
        foreach (var phrase in keepTogether)
            text = text.Replace(phrase, phrase.Replace(' ', Glue), StringComparison.Ordinal);
        return [.. TextFit.Wrap(text, width, fontSize, new MeasuredUnglued(measurer)).Select(l => l.Replace(Glue, ' '))];
    }

    /// <summary>Measures a glued phrase as the spaced text it stands for.</summary>
    private sealed class MeasuredUnglued(ITextMeasurer inner) : ITextMeasurer
    {
        public Vector2 MeasureText(string text, int fontSize) => inner.MeasureText(text.Replace(Glue, ' '), fontSize);
    }
}
