using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Tests.Logging;

/// <summary>A line written every frame (the lobby's GUI line) costs a count, not a written line or the rate limit's bookkeeping.</summary>
public sealed class RepeatedLineTests
{
    [Fact]
    public void A_line_repeated_every_frame_is_written_once_and_its_count_every_report_never_held_back_by_the_rate_limit()
    {
        var output = new StringWriter();
        // One second of the rate limit's clock that never ends: a rate-limited line would be held back for good.
        var log = new Logger(output, clock: () => TimeSpan.Zero);
        var seen = 0;
        log.LineWritten += _ => seen++;
        var lines = (2 * Logger.RepeatsPerReport) + 5;

        for (var i = 0; i < lines; i++)
            log.Info("ccccccccccccccccccccc=0");
        log.Dispose();

        var count = $"(previous line repeated {Logger.RepeatsPerReport} more times)";
        Assert.Equal(["ccccccccccccccccccccc=0", count, count, "(previous line repeated 4 more times)"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(lines, seen);
    }

    [Fact]
    public void Counting_a_repeated_line_allocates_nothing()
    {
        using var log = new Logger(TextWriter.Null);
        const string line = "ccccccccccccccccccccc=0";
        log.Info(line);
        log.Info(line);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            log.Info(line);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
