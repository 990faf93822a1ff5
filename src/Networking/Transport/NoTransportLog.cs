namespace NineRooms.Networking.Transport;

/// <summary>A log that drops every line: a transport's own until its owner gives it one.</summary>
public sealed class NoTransportLog : ITransportLog
{
    public static NoTransportLog Instance { get; } = new();

    private NoTransportLog()
    {
    }

    public void LogInfo(string line)
    {
    }

    public void LogError(string line)
    {
    }
}
