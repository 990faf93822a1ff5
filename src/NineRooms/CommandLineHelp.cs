/*
 * Lays the help out as two columns, labels and descriptions. Write measures the labels to place
 * the second column, and Wrap breaks each description to the room left beside it.
 */
namespace NineRooms;

/// <summary>The help text: what the program is, how it is called, and each option beside what it does.</summary>
public static class CommandLineHelp
{
    /// <summary>
    /// Help has no CommandLineOption; its row is appended after the given ones.
    /// </summary>
    private const string HelpLabel = "-?, -h, --help";
    private const string HelpDescription = "Show help and usage information";

    /// <param name="width">Where descriptions wrap (a terminal's width); null writes each on one line.</param>
    public static void Write(TextWriter output, string program, string description, IReadOnlyList<CommandLineOption> options, int? width)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(options);
        output.WriteLine("Description:");
        output.WriteLine($"  {description}");
        output.WriteLine();
        output.WriteLine("Usage:");
        output.WriteLine($"  {program} [options]");
        output.WriteLine();
        output.WriteLine("Options:");
        // The list is built once, so each description is worked out once although the rows are
        // walked twice.
        var rows = options.Select(o => (Label: o.IsFlag ? o.Name : $"{o.Name} <{o.ValueName}>", o.Description)).Append((Label: HelpLabel, Description: HelpDescription)).ToList();
        // Two spaces of indent and two of gap: a longest label of 25 puts descriptions at column
        // 29.
        var column = rows.Max(r => r.Label.Length) + 2 + 2;
        foreach (var (label, text) in rows)
        {
            // At width 80 and column 29 this leaves 50, one cell staying free; a narrow terminal
            // still gets 20 and may overrun.
            var lines = Wrap(text, width is { } w ? Math.Max(20, w - column - 1) : int.MaxValue);
            output.WriteLine($"  {label.PadRight(column - 2)}{lines[0]}");
            foreach (var more in lines.Skip(1))
                output.WriteLine($"{new string(' ', column)}{more}");
        }

        output.WriteLine();
    }

    /// <summary>
    /// Fills lines greedily. A word longer than the width is kept whole, and empty text still gives
    /// one line, which Write relies on.
    /// </summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = line.Length == 0 ? word : $"{line} {word}";
            }
        }

        lines.Add(line);
        return lines;
    }
}
