using System.Collections.Concurrent;
using NineRooms.Engine.Logging;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>The relay client's lines, queued from any thread and written to the world's log on the main thread, as the transport's are.</summary>
internal sealed class RelayLog : ITransportLog
{
    private readonly ConcurrentQueue<LogLine> lines = new();

    public void LogInfo(string line) => lines.Enqueue(new LogLine(LogLevel.Info, line));

    public void LogError(string line) => lines.Enqueue(new LogLine(LogLevel.Error, line));

    public void WriteTo(Logger log)
    {
        while (lines.TryDequeue(out var line))
            log.Write(line);
    }
}
