/*
 * Takes the text of a desktop entry apart for the tests, in two layers that must be undone in this
 * order. Value finds a key's line and undoes the string escapes; ExecWords takes that result for
 * Exec and splits it by the quoting rules. Text that breaks a rule fails the test through an
 * assertion or an exception instead of being read leniently.
 */
using System.Text;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// Reads a desktop entry as a menu does, written here from the format's rules and not from the game's writer: a key's
/// string value with its escapes undone, and the words of its Exec key (double quotes, backslash inside them, %%).
/// </summary>
public static class DesktopEntryReader
{
    /// <summary>
    /// Gives null for a missing key and throws for a repeated one. As the line must start with the
    /// key and an equals sign, Exec does not match TryExec.
    /// </summary>
    public static string? Value(string entry, string key) =>
        entry.Split('\n').Where(l => l.StartsWith(key + "=", StringComparison.Ordinal)).Select(l => Unescape(l[(key.Length + 1)..])).SingleOrDefault();

    public static List<string> ExecWords(string entry)
    {
        var exec = Value(entry, "Exec") ?? throw new InvalidOperationException("the entry has no Exec key");
        var words = new List<string>();
        var word = new StringBuilder();
        // Tells an empty quoted word, which counts, from a run of spaces, which does not.
        var inWord = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (c == '%')
            {
                // Only a doubled percent sign is accepted: 100%% gives 100%, while %f fails.
                Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"a field code in {exec}");
                word.Append('%');
                inWord = true;
                i++;
            }
            else if (c == '"')
            {
                inWord = true;
                // Stops on the closing quote, which the outer loop then steps over. The word stays
                // open, so text right after the quote still belongs to it.
                for (i++; exec[i] != '"'; i++)
                {
                    if (exec[i] == '\\')
                    {
                        i++;
                        // Inside quotes a backslash may stand only before these four characters.
                        Assert.Contains(exec[i], "\"`$\\");
                    }

                    if (exec[i] == '%')
                    {
                        Assert.Equal('%', exec[++i]);
                    }

                    word.Append(exec[i]);
                }
            }
            else if (c == ' ')
            {
                if (inWord)
                    words.Add(word.ToString());
                word.Clear();
                inWord = false;
            }
            else
            {
                // These characters are reserved outside quotes, so meeting one means that the
                // writer forgot to quote.
                Assert.DoesNotContain(c, "\t\n\"'\\><~|&;$*?#()`");
                word.Append(c);
                inWord = true;
            }
        }

        if (inWord)
            words.Add(word.ToString());
        return words;
    }

    /// <summary>
    /// One backslash in a path is four in the file: this step makes two of them, and the quoted
    /// part of ExecWords makes one.
    /// </summary>
    private static string Unescape(string value)
    {
        var text = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\')
            {
                text.Append(value[i]);
                continue;
            }

            text.Append(value[++i] switch
            {
                's' => ' ',
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                '\\' => '\\',
                var other => throw new InvalidOperationException($"\\{other} is no escape of a string value"),
            });
        }

        return text.ToString();
    }
}
