namespace NineRooms;

/// <summary>
/// The command line's words read against a table of options: <c>--name value</c>, <c>--name=value</c> and
/// <c>--name:value</c> for options with a value, <c>--flag</c> (or <c>--flag true|false</c>) for flags, and the
/// help words. Whatever does not fit is an error, one line each.
/// </summary>
public sealed class ParsedArguments
{
    /// <summary>The words that ask for the help text.</summary>
    public static readonly IReadOnlyList<string> HelpWords = ["-?", "-h", "--help"];

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);
    private readonly List<string> errors = [];

    public ParsedArguments(IReadOnlyList<CommandLineOption> options, IReadOnlyList<string> arguments)
    {
        var byName = options.ToDictionary(o => o.Name, StringComparer.Ordinal);
        for (var i = 0; i < arguments.Count; i++)
        {
            var word = arguments[i];
            if (HelpWords.Contains(word))
            {
                HelpAsked = true;
                continue;
            }

            var (name, attached) = Split(word, byName);
            if (!byName.TryGetValue(name, out var option))
            {
                errors.Add($"Unrecognized command or argument '{word}'.");
                continue;
            }

            if (option.IsFlag)
                ReadFlag(option, attached, arguments, ref i);
            else
                ReadValue(option, attached, arguments, byName, ref i);
        }
    }

    public bool HelpAsked { get; }

    public IReadOnlyList<string> Errors => errors;

    public bool Flag(CommandLineOption option) => flags.Contains(option.Name);

    public string? Value(CommandLineOption option) => values.GetValueOrDefault(option.Name);

    // "--name=value" and "--name:value" name the option before the sign, when that is one.
    private static (string Name, string? Attached) Split(string word, Dictionary<string, CommandLineOption> byName)
    {
        if (byName.ContainsKey(word))
            return (word, null);
        var sign = word.IndexOfAny(['=', ':']);
        return sign > 0 && byName.ContainsKey(word[..sign]) ? (word[..sign], word[(sign + 1)..]) : (word, null);
    }

    private void ReadFlag(CommandLineOption option, string? attached, IReadOnlyList<string> arguments, ref int i)
    {
        var text = attached;
        if (text is null && i + 1 < arguments.Count && IsTruth(arguments[i + 1]))
            text = arguments[++i];
        if (text is null || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
            flags.Add(option.Name);
        else if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
            flags.Remove(option.Name);
        else
            errors.Add($"Cannot parse argument '{text}' for option '{option.Name}' as expected type 'System.Boolean'.");
    }

    private void ReadValue(CommandLineOption option, string? attached, IReadOnlyList<string> arguments, Dictionary<string, CommandLineOption> byName, ref int i)
    {
        var value = attached;
        // The next word is the value unless it is an option itself.
        if (value is null && i + 1 < arguments.Count && !byName.ContainsKey(Split(arguments[i + 1], byName).Name) && !HelpWords.Contains(arguments[i + 1]))
            value = arguments[++i];
        if (value is null)
            errors.Add($"Required argument missing for option: '{option.Name}'.");
        else if (!values.TryAdd(option.Name, value))
            errors.Add($"Option '{option.Name}' expects a single argument but 2 were provided.");
    }

    private static bool IsTruth(string word) =>
        string.Equals(word, "true", StringComparison.OrdinalIgnoreCase) || string.Equals(word, "false", StringComparison.OrdinalIgnoreCase);
}
