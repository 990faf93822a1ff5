using System.Collections.Concurrent;
using NineRooms.Engine.Logging;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>The relay client's lines, queued from any thread and written to the world's log on the main thread, as the transport's are.</summary>
/// <remarks>At most <see cref="MaxWaiting"/> lines wait; whatever a relay makes happen beyond that is counted in one line.</remarks>
internal sealed class RelayLog : ITransportLog
{
    public const int MaxWaiting = 1000;

    private readonly ConcurrentQueue<LogLine> lines = new();
    private int waiting;
    private int dropped;

    public void LogInfo(string line) => Add(new LogLine(LogLevel.Info, line));

    public void LogError(string line) => Add(new LogLine(LogLevel.Error, line));

    public void WriteTo(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        while (lines.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref waiting);
            log.Write(line);
        }

        if (Interlocked.Exchange(ref dropped, 0) is > 0 and var count)
            log.Write(new LogLine(LogLevel.Error, $"{count} more lines of the relay client were left out: they came faster than they could be written."));
    }

    private void Add(LogLine line)
    {
        if (Interlocked.Increment(ref waiting) > MaxWaiting)
        {
            Interlocked.Decrement(ref waiting);
            Interlocked.Increment(ref dropped);
            return;
        }

        lines.Enqueue(line);
    }
}
