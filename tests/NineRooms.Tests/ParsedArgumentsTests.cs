/*
 * Checks how ParsedArguments turns an array of words into flags, values, errors and a request for
 * help, using a small option set of one flag and two options that take a value. These tests split
 * a line with Words, construct the parser and read its results, so no process starts and values
 * stay text. The last test renders CommandLineHelp for the program's real options instead, once
 * without a width and once at 60 columns, and compares the two.
 */
namespace NineRooms.Tests;

/// <summary>The command line's words as the program reads them, before it makes sense of the values.</summary>
public sealed class ParsedArgumentsTests
{
    private static readonly CommandLineOption Mute = new("--mute", "Play without sound.");
    private static readonly CommandLineOption Port = new("--port", "Game port.", "PORT");
    private static readonly CommandLineOption Join = new("--join", "Join.", "ADDRESS[:PORT]");
    private static readonly CommandLineOption[] Options = [Mute, Port, Join];

    /// <summary>
    /// In the third row the separate word false belongs to --mute and is not reported as stray. In
    /// the fourth, the colons inside [::1]:7000 stay in the value.
    /// </summary>
    [Theory]
    [InlineData("--port 7000", false, "7000", null)]
    [InlineData("--port=7000 --mute", true, "7000", null)]
    [InlineData("--port:7000 --mute false", false, "7000", null)]
    [InlineData("--mute=true --join [::1]:7000", true, null, "[::1]:7000")]
    [InlineData("--join host:1 --mute TRUE", true, null, "host:1")]
    [InlineData("", false, null, null)]
    public void Flags_and_values_are_read_in_each_form(string words, bool mute, string? port, string? join)
    {
        var parsed = new ParsedArguments(Options, Words(words));

        Assert.Empty(parsed.Errors);
        Assert.Equal(mute, parsed.Flag(Mute));
        Assert.Equal(port, parsed.Value(Port));
        // An option that was not given reads as null, not as an empty string.
        Assert.Equal(join, parsed.Value(Join));
        Assert.False(parsed.HelpAsked);
    }

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'.")]
    [InlineData("stray", "Unrecognized command or argument 'stray'.")]
    [InlineData("--port", "Required argument missing for option: '--port'.")]
    [InlineData("--port --mute", "Required argument missing for option: '--port'.")]
    [InlineData("--port 1 --port 2", "Option '--port' expects a single argument but 2 were provided.")]
    [InlineData("--mute=maybe", "Cannot parse argument 'maybe' for option '--mute' as expected type 'System.Boolean'.")]
    [InlineData("--mutes", "Unrecognized command or argument '--mutes'.")]
    public void A_word_that_does_not_fit_is_one_error(string words, string error)
    {
        var parsed = new ParsedArguments(Options, Words(words));

        // Compares the whole list, so a second message about the same mistake fails too: --port 1
        // --port 2 gives one error, not one for each repeat.
        Assert.Equal([error], parsed.Errors);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h --mute")]
    [InlineData("--port 1 -?")]
    public void Help_is_asked_by_any_of_its_words(string words) =>
        Assert.True(new ParsedArguments(Options, Words(words)).HelpAsked);

    [Fact]
    public void Help_lists_each_option_with_its_value_and_wraps_only_to_a_given_width()
    {
        var wide = new StringWriter();
        CommandLineHelp.Write(wide, "NineRooms", "A game.", CommandLine.Options, width: null);
        var narrow = new StringWriter();
        CommandLineHelp.Write(narrow, "NineRooms", "A game.", CommandLine.Options, width: 60);

        var lines = wide.ToString().Split('\n');
        Assert.Contains("  NineRooms [options]", wide.ToString(), StringComparison.Ordinal);
        // The space or value name after the option's name keeps --join from also matching the line
        // of --join-code.
        foreach (var option in CommandLine.Options)
            Assert.Single(lines, l => l.StartsWith("  " + option.Name + (option.IsFlag ? " " : $" <{option.ValueName}>"), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("  -?, -h, --help", StringComparison.Ordinal));
        // A line may pass 60 characters only if, once trimmed, it is a single word with nowhere to
        // break.
        Assert.All(narrow.ToString().Split('\n'), l => Assert.True(l.Length <= 60 || !l.Trim().Contains(' ', StringComparison.Ordinal), l));
        // Shows that wrapping took place; the check above would also pass if each line were short
        // anyway.
        Assert.True(narrow.ToString().Split('\n').Length > lines.Length);
    }

    /// <summary>
    /// Dropping empty entries makes the empty line an empty array instead of one empty word.
    /// </summary>
    private static string[] Words(string words) => words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
