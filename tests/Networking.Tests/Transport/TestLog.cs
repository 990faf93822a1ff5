using System.Collections.Concurrent;
using NineRooms.Engine.Logging;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>A logger writing nowhere whose lines a test can inspect.</summary>
internal sealed class TestLog
{
    public TestLog()
    {
        Logger.LineWritten += line => Lines.Enqueue(line);
    }

    public Logger Logger { get; } = new(null);

    public ConcurrentQueue<LogLine> Lines { get; } = new();

    public List<string> Errors => [.. Lines.Where(line => line.Level == LogLevel.Error).Select(line => line.Text)];
}
