/*
 * Turns script text into a list of typed steps in script order, keeping no state between calls.
 * Each line goes through two stages: Tokenize cuts it into bare words and quoted texts, then
 * ParseLine picks the step type from the first word and checks the arguments. Parse does this for
 * a whole script, while ParseStep handles a single line and accepts one without a step. Both trim
 * the line and drop blanks and comments first, which the later stages depend on. The first
 * malformed line stops the parse with a ScriptParseException, so a caller gets no partial list.
 */
using System.Globalization;
using System.Text;

namespace NineRooms.Engine.Scripting;

/// <summary>
/// Reads a run script: one step per line, blank lines and lines starting with '#' ignored.
/// Quoted texts may contain \" and \\.
/// </summary>
public static class ScriptParser
{
    public const float DefaultUntilTimeoutSeconds = 30f;

    /// <summary>The steps of a script; a <c>key</c> step may press only one of <paramref name="keyNames"/> (the game's keys).</summary>
    /// <exception cref="ScriptParseException">A line is malformed (the exception names it), or there is no step at all (line 0).</exception>
    public static IReadOnlyList<ScriptStep> Parse(string text, IReadOnlySet<string> keyNames)
    {
        var steps = new List<ScriptStep>();
        // A final line break yields one empty last entry, which the loop skips as blank.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Skipped lines count too, so the number in a step or an error matches the line seen
            // in an editor.
            var lineNumber = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            steps.Add(ParseLine(lineNumber, Tokenize(lineNumber, line), keyNames));
        }

        // A run given no steps would wait for a quit that never comes.
        if (steps.Count == 0)
            throw new ScriptParseException(0, "it has no steps");
        return steps;
    }

    /// <summary>The step on one line of a script, or null for a blank line or a comment.</summary>
    /// <exception cref="ScriptParseException">The line is malformed.</exception>
    public static ScriptStep? ParseStep(int lineNumber, string text, IReadOnlySet<string> keyNames)
    {
        ArgumentNullException.ThrowIfNull(text);
        var line = text.Trim();
        return line.Length == 0 || line.StartsWith('#') ? null : ParseLine(lineNumber, Tokenize(lineNumber, line), keyNames);
    }

    /// <summary>
    /// Needs at least one token. Both callers ensure it by passing only trimmed, non-empty lines.
    /// </summary>
    private static ScriptStep ParseLine(int line, List<Token> tokens, IReadOnlySet<string> keyNames)
    {
        var command = tokens[0];
        if (command.Quoted)
            throw new ScriptParseException(line, "a step starts with a command, not a quoted text");
        var args = tokens.Skip(1).ToList();
        switch (command.Text)
        {
            case "wait":
                Expect(line, command.Text, args, 1);
                return new WaitStep(line, Seconds(line, args[0]));
            case "until":
                return ParseUntil(line, args);
            case "key":
                Expect(line, command.Text, args, 1);
                // Key names are bare words: a quoted one is refused even when the set contains it.
                if (!keyNames.Contains(args[0].Text) || args[0].Quoted)
                    throw new ScriptParseException(line, $"unknown key '{args[0].Text}' (known: {string.Join(' ', keyNames)})");
                return new KeyStep(line, args[0].Text);
            case "button":
                Expect(line, command.Text, args, 1);
                // The name may be bare or quoted, so quotes allow one with spaces; screenshot
                // below works the same way.
                return new ButtonStep(line, args[0].Text);
            case "click":
            case "click-prefix":
                Expect(line, command.Text, args, 1);
                RequireQuoted(line, command.Text, args[0]);
                return new ClickStep(line, args[0].Text, command.Text == "click-prefix");
            case "locate":
                Expect(line, command.Text, args, 1);
                RequireQuoted(line, command.Text, args[0]);
                return new LocateStep(line, args[0].Text);
            case "screenshot":
                Expect(line, command.Text, args, 1);
                return new ScreenshotStep(line, args[0].Text);
            case "log":
                Expect(line, command.Text, args, 1);
                RequireQuoted(line, command.Text, args[0]);
                return new LogStep(line, args[0].Text);
            case "quit":
                Expect(line, command.Text, args, 0);
                return new QuitStep(line);
            case "show":
                Expect(line, command.Text, args, 0);
                return new ShowStep(line);
            default:
                throw new ScriptParseException(line, $"unknown command '{command.Text}'");
        }
    }

    /// <summary>
    /// Collects quoted texts and an optional trailing timeout: "a" "b" 5 gives two texts and 5
    /// seconds, and "a" alone keeps the default of 30.
    /// </summary>
    private static UntilStep ParseUntil(int line, List<Token> args)
    {
        var texts = new List<string>();
        var timeout = DefaultUntilTimeoutSeconds;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i].Quoted)
            {
                texts.Add(args[i].Text);
                continue;
            }

            // A bare word is accepted only in last place, so "a" 5 "b" fails at the 5.
            if (i != args.Count - 1)
                throw new ScriptParseException(line, "until takes quoted texts, then at most one number of seconds at the end");
            timeout = Seconds(line, args[i]);
        }

        // Reached with no texts by a bare until, or by until 5, where the only argument became the
        // timeout.
        if (texts.Count == 0)
            throw new ScriptParseException(line, "until needs at least one quoted text");
        return new UntilStep(line, texts, timeout);
    }

    private static void Expect(int line, string command, List<Token> args, int count)
    {
        if (args.Count != count)
            throw new ScriptParseException(line, $"{command} takes {count} argument{(count == 1 ? "" : "s")}, got {args.Count}");
    }

    private static void RequireQuoted(int line, string command, Token token)
    {
        if (!token.Quoted)
            throw new ScriptParseException(line, $"{command} takes a quoted text");
    }

    private static float Seconds(int line, Token token)
    {
        // The invariant culture makes 1.5 read the same on every machine. Zero and exponents pass,
        // so 1e3 is 1000. NaN needs its own test because comparing it with 0 is false.
        if (token.Quoted
            || !float.TryParse(token.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || seconds < 0f || float.IsNaN(seconds) || float.IsInfinity(seconds))
            throw new ScriptParseException(line, $"'{token.Text}' is not a number of seconds");
        return seconds;
    }

    /// <summary>
    /// Scans left to right, with i on the next unread character. A closing quote ends a token
    /// without a space, so "a""b" gives two. A # after the first word is ordinary text: wait 1 # x
    /// has three arguments and is refused.
    /// </summary>
    private static List<Token> Tokenize(int line, string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i]))
            {
                i++;
                continue;
            }

            if (text[i] == '"')
            {
                var sb = new StringBuilder();
                i++;
                var closed = false;
                while (i < text.Length)
                {
                    var c = text[i++];
                    // A backslash is dropped only before a quote or another backslash; elsewhere
                    // it stays, so \n remains two characters. In "a\" the escape consumes the last
                    // quote, leaving the text unterminated.
                    if (c == '\\' && i < text.Length && (text[i] == '"' || text[i] == '\\'))
                    {
                        sb.Append(text[i++]);
                    }
                    else if (c == '"')
                    {
                        closed = true;
                        break;
                    }
                    else
                    {
                        sb.Append(c);
                    }
                }

                if (!closed)
                    throw new ScriptParseException(line, "unterminated quoted text");
                // An empty pair of quotes still adds a token, so it counts as an argument.
                tokens.Add(new Token(sb.ToString(), true));
                continue;
            }

            var start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]))
            {
                if (text[i] == '"')
                    throw new ScriptParseException(line, "a quote inside a word");
                i++;
            }

            tokens.Add(new Token(text[start..i], false));
        }

        return tokens;
    }

    /// <summary>
    /// Text holds no surrounding quotes, so Quoted is what tells "5" from 5 in the argument checks.
    /// </summary>
    private readonly record struct Token(string Text, bool Quoted);
}
