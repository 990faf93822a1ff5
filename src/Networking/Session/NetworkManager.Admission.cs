using NineRooms.Networking.Messages;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

// A socket that connects takes no seat: a seat is taken when the connection asks for its player. Connections
// that have not asked yet are few and short-lived, so idle or reconnecting strangers cannot keep players out.
public partial class NetworkManager
{
    /// <summary>Seconds a remote connection may take to ask for its player while another connection waits to ask too.</summary>
    public double ReadyTimeoutSeconds { get; set; } = 3;

    /// <summary>Connections that have not asked for a player yet, at most; one more makes the oldest of them go.</summary>
    public int MaxWaitingConnections { get; set; } = 8;

    /// <summary>Connections holding a seat: the host's own client and every remote one that asked for its player.</summary>
    public int SeatsTaken
    {
        get
        {
            // Asked every frame by the lobby's waiting panel: a plain walk, no enumerator boxed.
            var seats = 0;
            foreach (var connection in serverConnections.Values)
            {
                if (connection.IsReady)
                    seats++;
            }

            // A seat held for a player whose link dropped is taken too.
            return seats + heldSeats.Count;
        }
    }

    private void OnTransportServerConnected(int connectionId)
    {
        if (!IsServerActive)
            return;
        // A real joiner asks at once: the newest connection is the likeliest to be one, so the oldest goes.
        var waiting = serverConnections.Values.Where(c => !c.IsReady).OrderBy(c => c.ConnectedAt).ToList();
        if (waiting.Count >= MaxWaitingConnections)
        {
            var oldest = waiting[0];
            Log.Error($"Dropped {oldest}: {waiting.Count} connections were waiting to ask for a player, and connection {connectionId} came.");
            Refuse(oldest, RefusalReason.NotAskedInTime);
        }

        serverConnections[connectionId] = new NetworkConnection(connectionId, isLocal: false) { ConnectedAt = Now, LastHeardAt = Now, LastSentAt = Now };
        Log.Info($"Connection {connectionId} connected; it has not asked for a player yet.");
    }

    // The deadline keeps a seat from being held by connections that never ask, so it applies only while another
    // connection waits to ask: the base protocol has none, and a slow joiner alone may take its time. The oldest go
    // first, and one always stays.
    private void DropConnectionsThatNeverGotReady()
    {
        var now = Now;
        // Runs every frame: no lambda (its closure would be made on every call) and a list only when someone goes.
        var waiting = 0;
        List<NetworkConnection>? overdue = null;
        foreach (var connection in serverConnections.Values)
        {
            if (connection.IsLocal || connection.IsReady)
                continue;
            waiting++;
            if (now - connection.ConnectedAt > ReadyTimeoutSeconds)
                (overdue ??= []).Add(connection);
        }

        if (overdue is null || waiting < 2)
            return;
        overdue.Sort(static (a, b) => a.ConnectedAt.CompareTo(b.ConnectedAt));
        foreach (var connection in overdue)
        {
            if (waiting < 2)
                return;
            Log.Error($"Dropped {connection}: it did not ask for a player within {ReadyTimeoutSeconds} s, and another connection waits to.");
            Refuse(connection, RefusalReason.NotAskedInTime);
            waiting--;
        }
    }

    /// <summary>A connection asked for the session: it gets every object, then its own player, or is told the match is full.</summary>
    private void OnClientReady(NetworkConnection connection)
    {
        if (connection.IsReady)
            return;
        if (SeatsTaken >= MaxConnections)
        {
            Log.Error($"Refused {connection}: the match is full ({SeatsTaken} of {MaxConnections}).");
            Refuse(connection, RefusalReason.MatchFull);
            return;
        }

        connection.IsReady = true;
        if (!connection.IsLocal)
            Log.Info($"Connection {connection.ConnectionId} joined.");
        foreach (var identity in spawned.Values.OrderBy(i => i.NetId).ToList())
            SendSpawn(connection, identity);
        if (connection.PlayerObject is null)
            OnServerAddPlayer(connection);
        GiveSeatToken(connection);
    }

    // The one message a refused joiner gets: the reason, then the close (the transport sends it first). A peer
    // that does not know the kind loses nothing by it: the close that follows is what it would have had anyway.
    private void Refuse(NetworkConnection connection, RefusalReason reason)
    {
        SendTo(connection, [(byte)MessageType.Refused, (byte)reason]);
        serverConnections.Remove(connection.ConnectionId);
        Transport.ServerDisconnect(connection.ConnectionId);
    }

    private void OnTransportServerDisconnected(int connectionId, DisconnectReason reason)
    {
        if (!serverConnections.Remove(connectionId, out var connection))
            return;
        if (IsConcluded && connection.IsReady)
        {
            ForgetConcludedConnection(connection, reason);
            return;
        }

        if (TryHoldSeat(connection, reason))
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
