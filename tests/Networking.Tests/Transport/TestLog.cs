using System.Collections.Concurrent;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>A transport log writing nowhere whose lines a test can inspect; no engine needed.</summary>
internal sealed class TestLog : ITransportLog
{
    public ConcurrentQueue<Line> Lines { get; } = new();

    public List<string> Errors => [.. Lines.Where(line => line.IsError).Select(line => line.Text)];

    public void LogInfo(string line) => Lines.Enqueue(new Line(false, line));

    public void LogError(string line) => Lines.Enqueue(new Line(true, line));

    public sealed record Line(bool IsError, string Text);
}
