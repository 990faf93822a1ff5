using NineRooms.Engine.Logging;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

/// <summary>A transport's lines written to an engine log: the one place the transport layer meets the engine.</summary>
internal sealed class EngineTransportLog(Logger log) : ITransportLog
{
    public Logger Log { get; } = log;

    public void LogInfo(string line) => Log.Info(line);

    public void LogError(string line) => Log.Error(line);
}
