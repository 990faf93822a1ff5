using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

public partial class NetworkManager
{
    /// <summary>Seconds a remote connection may take to ask for its player before its place is given back.</summary>
    public double ReadyTimeoutSeconds { get; set; } = 10;

    private void OnTransportServerConnected(int connectionId)
    {
        if (!IsServerActive)
            return;
        if (serverConnections.Count >= MaxConnections)
        {
            Log.Error($"Refused connection {connectionId}: the match is full ({serverConnections.Count} of {MaxConnections}).");
            Transport.ServerDisconnect(connectionId);
            return;
        }

        serverConnections[connectionId] = new NetworkConnection(connectionId, isLocal: false) { ConnectedAt = World!.Clock.PreciseRealtime };
        Log.Info($"Connection {connectionId} joined.");
    }

    // A socket that connects and never asks for a player (a stray program on the network)
    // would otherwise hold a place of the match for ever.
    private void DropConnectionsThatNeverGotReady()
    {
        var now = World!.Clock.PreciseRealtime;
        foreach (var connection in serverConnections.Values.Where(c => !c.IsLocal && !c.IsReady && now - c.ConnectedAt > ReadyTimeoutSeconds).ToList())
        {
            Log.Error($"Dropped {connection}: it did not ask for a player within {ReadyTimeoutSeconds} s.");
            serverConnections.Remove(connection.ConnectionId);
            Transport.ServerDisconnect(connection.ConnectionId);
        }
    }

    /// <summary>A connection asked for the session: it gets every object, then its own player.</summary>
    private void OnClientReady(NetworkConnection connection)
    {
        if (connection.IsReady)
            return;
        connection.IsReady = true;
        foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToList())
            SendSpawn(connection, identity);
        if (connection.PlayerObject is null)
            OnServerAddPlayer(connection);
    }

    private void OnTransportServerDisconnected(int connectionId, DisconnectReason reason)
    {
        if (!serverConnections.Remove(connectionId, out var connection))
            return;
        ForgetConnectionObjects(connection);
        OnServerDisconnect(connection, reason);
    }

    private void ForgetConnectionObjects(NetworkConnection connection)
    {
        foreach (var owned in spawned.Values.Where(i => i.ConnectionToClient == connection).ToList())
            Unspawn(owned.GameObject);
    }
}
