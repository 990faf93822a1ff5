using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Relay;

/// <summary>A transport log that keeps its lines, for tests that read what the relay client said.</summary>
public sealed class RecordingLog : ITransportLog
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public IReadOnlyList<string> Errors => [.. Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).Select(l => l[7..])];

    public void LogInfo(string line)
    {
        lock (lines)
            lines.Add("info: " + line);
    }

    public void LogError(string line)
    {
        lock (lines)
            lines.Add("error: " + line);
    }

    public override string ToString() => string.Join('\n', Lines);
}
