/*
 * Checks what the logger writes and what it reports to listeners: repeated lines folded into a
 * count, level labels, the prefix, and the rate limit per kind of line. Written text is read back
 * from a string writer, while a list collects the LineWritten events. Counts are held back until
 * another line, a due summary or Dispose brings them out, so many tests dispose the logger before
 * they look. The rate limit tests replace the clock with a local variable that they move by hand.
 */
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Tests.Logging;

public sealed class LoggerTests : IDisposable
{
    private readonly StringWriter output = new();
    private readonly List<LogLine> seen = [];
    private readonly Logger log;

    public LoggerTests()
    {
        log = new Logger(output);
        log.LineWritten += seen.Add;
    }

    public void Dispose()
    {
        // Some tests have disposed the logger already, so a second Dispose must do no harm.
        log.Dispose();
        output.Dispose();
    }

    private string[] Written => output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void A_run_of_identical_lines_is_written_once_then_counted_when_a_different_line_comes()
    {
        log.Info("same");
        log.Info("same");
        log.Info("same");
        log.Info("other");

        Assert.Equal(["same", "(previous line repeated 2 more times)", "other"], Written);
        // Listeners get all four lines; folding repeats affects only the written text.
        Assert.Equal(["same", "same", "same", "other"], seen.Select(l => l.Text));
    }

    [Fact]
    public void Dispose_writes_the_pending_count_once()
    {
        log.Error("broken");
        log.Error("broken");

        log.Dispose();
        // Dispose has already written the count, so flushing again must add nothing.
        log.FlushRepeats();

        Assert.Equal(["[error] broken", "[error] (previous line repeated 1 more times)"], Written);
    }

    [Fact]
    public void Each_level_has_its_label_and_a_console_may_take_only_warnings_and_errors_while_files_take_all()
    {
        var file = new StringWriter();
        log.AlsoWriteTo(file);
        // Limits the console writer only: the added file and the listeners still get the Info
        // line.
        log.ConsoleLevel = LogLevel.Warning;

        log.Info("looking for matches");
        log.Warning("settings not saved");
        log.Error("broken");
        log.Dispose();

        Assert.Equal(["[warning] settings not saved", "[error] broken"], Written);
        Assert.Equal("looking for matches\n[warning] settings not saved\n[error] broken\n", file.ToString().ReplaceLineEndings("\n"));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], seen.Select(l => l.Level));
    }

    [Fact]
    public void The_same_text_at_another_level_is_a_different_line_and_a_single_line_has_no_count()
    {
        log.Info("x");
        log.Error("x");
        log.Dispose();

        Assert.Equal(["x", "[error] x"], Written);
        Assert.Equal([LogLevel.Info, LogLevel.Error], seen.Select(l => l.Level));
    }

    [Fact]
    public void The_prefix_goes_in_front_of_every_written_line()
    {
        // Shares the output with the fixture's logger, which writes nothing in this test.
        var prefixed = new Logger(output, "[B] ");

        prefixed.Info("a");
        prefixed.Info("a");
        prefixed.Error("b");

        Assert.Equal(["[B] a", "[B] (previous line repeated 1 more times)", "[B] [error] b"], Written);
    }

    [Fact]
    public void Past_the_rate_limit_lines_of_one_kind_are_counted_and_reported_once_their_second_is_over()
    {
        var now = TimeSpan.Zero;
        var limited = new Logger(output, clock: () => now);
        limited.LineWritten += seen.Add;

        // These lines differ only in their numbers and count as one kind. The first
        // LinesPerKindPerSecond are written and the other 1,234 are held back.
        for (var i = 0; i < Logger.LinesPerKindPerSecond + 1234; i++)
            limited.Error($"Dropped a message of kind {i % 7} from connection {i}.");
        limited.Info("another kind still gets through");
        now = TimeSpan.FromSeconds(1.01);
        limited.WriteDueSummaries();
        // The first call has written the summary and cleared the count, so this one must add
        // nothing.
        limited.WriteDueSummaries();

        Assert.Equal(Logger.LinesPerKindPerSecond + 2, Written.Length);
        Assert.Equal("another kind still gets through", Written[^2]);
        // The summary repeats the last line held back. Indexes start at 0, so that is the limit
        // plus 1,233.
        var last = Logger.LinesPerKindPerSecond + 1233;
        Assert.Equal($"[error] Dropped a message of kind {last % 7} from connection {last}. … and 1,234 more like it in the last second", Written[^1]);
        // Unlike folded repeats, lines held back by the rate limit do not reach the listeners, but
        // the summary does.
        Assert.Equal(Written.Length, seen.Count);
    }

    [Fact]
    public void A_count_still_waiting_is_written_before_the_next_line_of_its_kind_and_at_dispose()
    {
        var now = TimeSpan.Zero;
        var limited = new Logger(output, clock: () => now);

        for (var i = 0; i < Logger.LinesPerKindPerSecond + 2; i++)
            limited.Info($"tick {i}");
        // No summary is asked for here: the next tick line itself must bring out the two held
        // back, ahead of its own text.
        now = TimeSpan.FromSeconds(1.5);
        limited.Info("tick 99");
        for (var i = 0; i < Logger.LinesPerKindPerSecond + 3; i++)
            limited.Info($"tock {i}");
        limited.Dispose();

        Assert.Equal($"tick {Logger.LinesPerKindPerSecond + 1} … and 2 more like it in the last second", Written[Logger.LinesPerKindPerSecond]);
        Assert.Equal("tick 99", Written[Logger.LinesPerKindPerSecond + 1]);
        Assert.EndsWith("… and 3 more like it in the last second", Written[^1], StringComparison.Ordinal);
    }
}
