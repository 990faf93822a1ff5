namespace NineRooms.Networking.Transport;

/// <summary>
/// Where a transport's lines go. Transports know nothing of the engine, so whoever owns one (the session
/// manager, a test, a benchmark) says where its lines are written. Called on any thread.
/// </summary>
public interface ITransportLog
{
    void LogInfo(string line);

    void LogError(string line);
}
