using System.Globalization;
using NineRooms.Engine.Logging;

namespace NineRooms.Engine.Hosting;

/// <summary>
/// Collects the real length of each frame and logs, once per <paramref name="periodSeconds"/>, how many frames there
/// were, their mean and slowest length and the frame rate, so a run can say how fast it draws on this machine.
/// </summary>
/// <param name="log">Where the summaries go.</param>
/// <param name="periodSeconds">Seconds of frames each summary covers.</param>
public sealed class FrameTimes(Logger log, double periodSeconds = 2.0)
{
    private int frames;
    private double total;
    private double slowest;

    /// <summary>Adds one frame of <paramref name="seconds"/>; logs a summary once the period is full.</summary>
    public void Add(double seconds)
    {
        frames++;
        total += seconds;
        slowest = Math.Max(slowest, seconds);
        if (total < periodSeconds)
            return;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"frame times: {frames} frames in {total:0.00} s, mean {total / frames * 1000.0:0.0} ms, slowest {slowest * 1000.0:0.0} ms, {frames / total:0.0} frames per second"));
        frames = 0;
        total = 0;
        slowest = 0;
    }
}
