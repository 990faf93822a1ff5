using NineRooms.Engine.Gui;

namespace NineRooms.Game.Frontend;

/// <summary>Breaks a text at spaces into lines that fit a width, for the screens that show paragraphs.</summary>
public static class TextWrap
{
    /// <summary>Holds a phrase's words together while the text is split (a private-use character, so a text's own no-break spaces stay); never part of a finished line.</summary>
    private const char Glue = '\uE000';

    /// <summary>
    /// The lines of <paramref name="text"/> no wider than <paramref name="width"/> pixels; a single longer word keeps a
    /// line of its own, and line breaks in the text stay. The phrases of <paramref name="keepTogether"/> (texts the game
    /// shows elsewhere, which a reader should recognise) are never broken.
    /// </summary>
    public static List<string> Lines(ITextMeasurer measurer, string text, int fontSize, float width, IReadOnlyList<string>? keepTogether = null)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(text);
        foreach (var phrase in keepTogether ?? [])
            text = text.Replace(phrase, phrase.Replace(' ', Glue), StringComparison.Ordinal);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measurer.MeasureText(candidate.Replace(Glue, ' '), fontSize).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }

            lines.Add(current);
        }

        return lines.ConvertAll(l => l.Replace(Glue, ' '));
    }
}
