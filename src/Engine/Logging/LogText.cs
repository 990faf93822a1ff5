using System.Globalization;
using System.Text;

namespace NineRooms.Engine.Logging;

/// <summary>
/// Text that came from outside (another machine, a file), made safe for one log line. Such bytes must not move the
/// terminal's cursor, clear it, start a line of their own or hide the rest of ours, so every control, format and
/// line-separator character is written as an escape (\n, \r, \t, \0, \\ and \xHH or \uHHHH for the rest), and
/// only the first <see cref="MaxLength"/> characters are kept.
/// </summary>
public static class LogText
{
    /// <summary>The most characters of one outside text a log line carries.</summary>
    public const int MaxLength = 256;

    public static string Quoted(string? text)
    {
        if (text is null)
            return "";
        if (text.Length <= MaxLength && !NeedsEscape(text))
            return text;

        var kept = Math.Min(text.Length, MaxLength);
        // Never cut a character in two.
        if (kept < text.Length && char.IsSurrogatePair(text[kept - 1], text[kept]))
            kept--;
        var escaped = new StringBuilder(kept + 16);
        for (var i = 0; i < kept; i++)
        {
            var c = text[i];
            if (char.IsSurrogatePair(text, i))
            {
                escaped.Append(c).Append(text[++i]);
                continue;
            }

            if (!IsUnsafe(text, i))
            {
                escaped.Append(c);
                continue;
            }

            escaped.Append(c switch
            {
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                '\0' => @"\0",
                '\\' => @"\\",
                < '\u0100' => string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}"),
                _ => string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"),
            });
        }

        if (kept < text.Length)
            escaped.Append(CultureInfo.InvariantCulture, $"… ({text.Length - kept} more characters)");
        return escaped.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (IsUnsafe(text, i))
                return true;
        }

        return false;
    }

    // A lone surrogate is not text at all; a backslash is escaped so an escape in the log always means one in the text.
    private static bool IsUnsafe(string text, int at)
    {
        var c = text[at];
        if (c == '\\')
            return true;
        if (char.IsHighSurrogate(c))
            return !(at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]));
        if (char.IsLowSurrogate(c))
            return !(at > 0 && char.IsHighSurrogate(text[at - 1]));
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
