using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Tests.Logging;

public sealed class LoggerTests
{
    private readonly StringWriter output = new();
    private readonly List<LogLine> seen = [];
    private readonly Logger log;

    public LoggerTests()
    {
        log = new Logger(output);
        log.LineWritten += seen.Add;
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
        Assert.Equal(["same", "same", "same", "other"], seen.Select(l => l.Text));
    }

    [Fact]
    public void Dispose_writes_the_pending_count_once()
    {
        log.Error("broken");
        log.Error("broken");

        log.Dispose();
        log.FlushRepeats();

        Assert.Equal(["[error] broken", "[error] (previous line repeated 1 more times)"], Written);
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
        var prefixed = new Logger(output, "[B] ");

        prefixed.Info("a");
        prefixed.Info("a");
        prefixed.Error("b");

        Assert.Equal(["[B] a", "[B] (previous line repeated 1 more times)", "[B] [error] b"], Written);
    }
}
