/*
 * Checks that FrameTimes gathers frame durations and logs one summary line each time their sum
 * reaches the period, then counts from zero.
 */
using NineRooms.Engine.Hosting;
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Tests.Hosting;

public sealed class FrameTimesTests
{
    [Fact]
    public void Each_full_period_logs_its_frames_mean_slowest_and_rate_and_starts_afresh()
    {
        var log = new Logger(null);
        var seen = new List<string>();
        log.LineWritten += l => seen.Add(l.Text);
        var times = new FrameTimes(log, periodSeconds: 1.0);

        // 39 x 0.02 = 0.78 s is short of the period; the 0.22 below completes 1.00 s over 40
        // frames, a mean of 25 ms.
        for (var i = 0; i < 39; i++)
            times.Add(0.02);
        Assert.Empty(seen);
        times.Add(0.22);
        for (var i = 0; i < 49; i++)
            times.Add(0.02);
        // 0.98 + 0.03 = 1.01 s: the overshoot is part of the summary, and the slowest is 30 ms
        // because the earlier 220 ms is forgotten.
        times.Add(0.03);

        Assert.Equal(
            [
                "frame times: 40 frames in 1.00 s, mean 25.0 ms, slowest 220.0 ms, 40.0 frames per second",
                "frame times: 50 frames in 1.01 s, mean 20.2 ms, slowest 30.0 ms, 49.5 frames per second",
            ],
            seen);
    }
}
