/*
 * Feeds script texts to ScriptParser and checks the steps it returns or the error it throws.
 * Refusals are checked by line number, message prefix and reason; a good script is compared step
 * by step with expected records through StepComparer. The set of key names is passed in with each
 * call, so the last test can swap it and show that the parser holds no list of its own.
 */
using NineRooms.Engine.Scripting;

namespace NineRooms.Engine.Tests.Scripting;

public sealed class ScriptParserTests
{
    /// <summary>The keys of a made-up game: the parser knows only the ones it is given.</summary>
    private static readonly IReadOnlySet<string> Keys = new HashSet<string>(["w", "escape"], StringComparer.Ordinal);

    [Theory]
    [InlineData("jump", 1)] // unknown command
    [InlineData("# intro\n\nwait 1\nfly away", 4)]
    [InlineData("wait", 1)] // missing argument
    [InlineData("log \"a\"\nwait 1 2", 2)] // extra argument
    [InlineData("quit now", 1)]
    [InlineData("key", 1)]
    [InlineData("wait soon", 1)] // bad number
    [InlineData("wait 1,5", 1)]
    [InlineData("wait \"1\"", 1)]
    [InlineData("wait -1", 1)] // negative seconds
    [InlineData("until \"x\" -2", 1)]
    [InlineData("wait NaN", 1)]
    [InlineData("key x", 1)] // unknown key
    [InlineData("key \"w\"", 1)]
    [InlineData("key W", 1)]
    [InlineData("click Play", 1)] // unquoted click text
    [InlineData("click-prefix Pl", 1)]
    [InlineData("locate Play", 1)] // unquoted locate text
    [InlineData("log hello", 1)]
    [InlineData("wait 1\r\nlog \"open", 2)] // unterminated quote
    [InlineData("click \"a\\\"", 1)]
    [InlineData("until", 1)] // until without text
    [InlineData("until 5", 1)]
    [InlineData("until \"a\" 5 \"b\"", 1)] // number not last
    [InlineData("until \"a\" 5 6", 1)]
    [InlineData("until 5 \"a\"", 1)]
    [InlineData("wait Infinity", 1)]
    [InlineData("\"wait\" 1", 1)] // a quoted command
    [InlineData("log x\"y\"", 1)] // a quote inside a word
    public void A_malformed_script_is_refused_with_the_line_at_fault(string script, int line)
    {
        var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(script, Keys));

        Assert.Equal(line, error.Line);
        // The message carries the line for a reader, while Line and Reason give the same parts
        // separately.
        Assert.StartsWith($"line {line}: ", error.Message, StringComparison.Ordinal);
        Assert.NotEmpty(error.Reason);
    }

    [Fact]
    public void A_well_formed_script_becomes_its_steps_with_their_lines()
    {
        const string script = """
            # a comment

               wait 0.5
            until "Lobby" "Menu \"main\""
            until "Joined" 12
            key escape
            button fire
            click "Play"
            click-prefix "Room \\"
              # indented comment
            screenshot shots/one.png
            log "back slash \\ and quote \""
            quit
            """;

        var steps = ScriptParser.Parse(script, Keys);

        Assert.Equal<ScriptStep>(
            [
                new WaitStep(3, 0.5f),
                new UntilStep(4, ["Lobby", "Menu \"main\""], ScriptParser.DefaultUntilTimeoutSeconds),
                new UntilStep(5, ["Joined"], 12f),
                new KeyStep(6, "escape"),
                new ButtonStep(7, "fire"),
                new ClickStep(8, "Play", false),
                new ClickStep(9, "Room \\", true),
                new ScreenshotStep(11, "shots/one.png"),
                new LogStep(12, "back slash \\ and quote \""),
                new QuitStep(13),
            ],
            steps,
            new StepComparer());
        // Pins the default itself, since the comparison above would hold for any value of the
        // constant.
        Assert.Equal(30f, ScriptParser.DefaultUntilTimeoutSeconds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("# nothing\n\n   \n#else")]
    public void A_script_without_steps_is_refused_as_it_could_never_end(string text)
    {
        var refused = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(text, Keys));
        Assert.Equal((0, "it has no steps"), (refused.Line, refused.Reason));
    }

    [Theory]
    [InlineData("space", true)]
    [InlineData("w", false)]
    public void A_key_step_presses_only_a_key_of_the_game_it_is_parsed_for(string key, bool known)
    {
        // The set differs from Keys on purpose: w, which the other tests accept, is refused here,
        // and the reason lists what this game knows.
        var keys = new HashSet<string>(["space"], StringComparer.Ordinal);

        if (known)
        {
            Assert.Equal(key, Assert.IsType<KeyStep>(Assert.Single(ScriptParser.Parse($"key {key}", keys))).Key);
        }
        else
        {
            var error = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse($"key {key}", keys));
            Assert.Contains("(known: space)", error.Reason, StringComparison.Ordinal);
        }
    }

    /// <summary>Records compare lists by reference, so until texts are compared by content here.</summary>
    private sealed class StepComparer : IEqualityComparer<ScriptStep>
    {
        /// <summary>
        /// Two untils are compared field by field with their texts in order. Any other pair, an
        /// until against another step included, goes to the generic helper below; the explicit type
        /// argument selects it rather than this method, which would recurse.
        /// </summary>
        public bool Equals(ScriptStep? x, ScriptStep? y) =>
            x is UntilStep a && y is UntilStep b
                ? a.Line == b.Line && a.TimeoutSeconds == b.TimeoutSeconds && a.Texts.SequenceEqual(b.Texts)
                : Equals<ScriptStep>(x, y);

        /// <summary>
        /// Steps that are equal have the same line, so this agrees with Equals.
        /// </summary>
        public int GetHashCode(ScriptStep obj) => obj.Line;

        /// <summary>
        /// Uses the record's own equality, which also compares the runtime type, and copes with
        /// null on either side.
        /// </summary>
        private static bool Equals<T>(T? x, T? y) => EqualityComparer<T>.Default.Equals(x, y);
    }
}
