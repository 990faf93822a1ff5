using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

// A peer that keeps sending what this side must drop is cut off, rather than costing a log line each.
public partial class NetworkManager
{
    private InvalidMessageBudget hostBudget = new();

    /// <summary>Invalid messages (unknown kind, malformed, for an unknown or foreign object or call) a peer may send in a burst.</summary>
    public int InvalidMessageBurst { get; set; } = 50;

    /// <summary>How fast the burst allowance comes back, in messages per second; a steadier stream than this drops the peer.</summary>
    public double InvalidMessagesPerSecond { get; set; } = 10;

    private void NoteInvalid(NetworkConnection connection)
    {
        if (!connection.InvalidBudget.Spend(Now, InvalidMessageBurst, InvalidMessagesPerSecond))
            return;
        Log.Error($"Dropped {connection}: it keeps sending invalid messages.");
        serverConnections.Remove(connection.ConnectionId);
        Transport.ServerDisconnect(connection.ConnectionId);
        ForgetConnectionObjects(connection);
        OnServerDisconnect(connection, DisconnectReason.Closed);
    }

    private void NoteInvalidFromHost()
    {
        if (!hostBudget.Spend(Now, InvalidMessageBurst, InvalidMessagesPerSecond))
            return;
        hostBudget = new InvalidMessageBudget();
        Log.Error("Left the host: it keeps sending invalid messages.");
        OnClientDisconnect(DisconnectReason.Closed);
        StopRemoteClient(reloadScene: true);
    }
}
