using System.Diagnostics;

namespace NineRooms.Networking.Transport;

// Socket threads only queue; Poll raises the events and writes the lines on the calling thread.
public sealed partial class TcpTransport
{
    // Connections whose connected event has been raised, so their messages may be raised too.
    private readonly Dictionary<int, TcpConnection> raisedServerConnections = [];
    private TcpConnection? raisedClientConnection;

    // Reused by every poll, so a poll allocates nothing.
    private readonly List<KeyValuePair<int, TcpConnection>> polledServerConnections = [];

    public override void Poll()
    {
        // Only what is queued now: a fast peer must not keep one Poll running for ever.
        var count = events.Count;
        for (var i = 0; i < count && events.TryDequeue(out var queued); i++)
            Dispatch(queued);

        var now = Stopwatch.GetTimestamp();
        // Nothing to copy while no remote machine is connected (a host waiting for its joiner).
        if (raisedServerConnections.Count > 0)
            PollServerConnections(now);
        if (raisedClientConnection is { } client)
        {
            if (IsFlooding(client, now, -1))
                DropClientConnection(DisconnectReason.Flooded);
            else
                RaiseInbox(-1, client, MaxMessagesPerPoll);
        }
    }

    private void PollServerConnections(long now)
    {
        // A copy: handlers may disconnect (or stop the server) while it is walked.
        polledServerConnections.Clear();
        polledServerConnections.AddRange(raisedServerConnections);
        for (var i = 0; i < polledServerConnections.Count; i++)
        {
            var (id, connection) = polledServerConnections[i];
            if (IsFlooding(connection, now, id))
                DropServerConnection(id, DisconnectReason.Flooded);
            else
                RaiseInbox(id, connection, MaxMessagesPerPoll);
        }

        polledServerConnections.Clear();
    }

    /// <summary>Whether a connection (-1: the client's) kept its inbox full too long; says so in the log when it did.</summary>
    private bool IsFlooding(TcpConnection connection, long now, int connectionId)
    {
        if (connection.Inbox.FullFor(now) <= FullQueueTimeout.TotalSeconds * Stopwatch.Frequency)
            return false;
        var name = connectionId < 0 ? "Client connection" : $"Server connection {connectionId}";
        CurrentLogger.LogError($"{name} kept its receive queue full for {FullQueueTimeout.TotalSeconds:0.#} s (it sends faster than this side handles); disconnected ({DisconnectReason.Flooded}).");
        return true;
    }

    /// <summary>
    /// Raises up to <paramref name="limit"/> waiting messages of one connection (-1: the client's), fewer if it
    /// closes meanwhile. Each message's pooled array goes back once its handlers returned, however they returned.
    /// </summary>
    private void RaiseInbox(int connectionId, TcpConnection connection, int limit)
    {
        connection.ReceiveWaiting();
        for (var i = 0; i < limit && !connection.ClosedLocally && connection.Inbox.TryTake(out var message); i++)
        {
            try
            {
                if (connectionId < 0)
                    RaiseClientDataReceived(message);
                else
                    RaiseServerDataReceived(connectionId, message);
            }
            finally
            {
                ConnectionInbox.Return(message);
            }
        }
    }

    private void Dispatch(QueuedEvent queued)
    {
        switch (queued.Kind)
        {
            case EventKind.Log:
                queued.Line.WriteTo(CurrentLogger);
                break;
            case EventKind.ServerConnected:
                if (queued.Owner == server)
                {
                    raisedServerConnections[queued.ConnectionId] = queued.Connection!;
                    RaiseServerConnected(queued.ConnectionId);
                }

                break;
            case EventKind.ServerDisconnected:
                if (queued.Owner == server)
                {
                    // What arrived before the end still counts (a last message, then a close); the inbox is bounded.
                    if (raisedServerConnections.Remove(queued.ConnectionId, out var ended))
                        RaiseInbox(queued.ConnectionId, ended, int.MaxValue);
                    RaiseServerDisconnected(queued.ConnectionId, queued.Reason);
                }

                // Its one end: nothing reads it after this, whether its run is the current one or not.
                queued.Connection?.Dispose();
                break;
            case EventKind.ClientConnected:
                if (queued.Owner == client)
                {
                    clientConnected = true;
                    raisedClientConnection = queued.Connection;
                    RaiseClientConnectionEstablished();
                }

                break;
            case EventKind.ClientDisconnected:
                // Raised even for an attempt already replaced: every ClientConnect ends in one disconnect.
                if (queued.Owner == client)
                {
                    if (raisedClientConnection is { } ended && clientConnected)
                        RaiseInbox(-1, ended, int.MaxValue);
                    client = null;
                    clientConnected = false;
                    raisedClientConnection = null;
                }

                var run = queued.Owner as ClientRun;
                run?.Dispose();
                RaiseClientDisconnected(queued.Reason, refused: run?.Refused == true);
                break;
        }
    }

    private void Enqueue(QueuedEvent queued) => events.Enqueue(queued);

    private static TransportLine EndLine(string name, DisconnectReason reason, string why) =>
        reason == DisconnectReason.ClosedByPeer
            ? TransportLine.Info($"{name} {why}.")
            : TransportLine.Error($"{name} {why}; disconnected ({reason}).");

    private enum EventKind
    {
        Log,
        ServerConnected,
        ServerDisconnected,
        ClientConnected,
        ClientDisconnected,
    }

    /// <summary>One event or log line waiting for <see cref="Poll"/>; the owner is the server or client run it belongs to.</summary>
    private readonly record struct QueuedEvent(
        EventKind Kind,
        object? Owner,
        int ConnectionId,
        DisconnectReason Reason,
        TcpConnection? Connection,
        TransportLine Line = default)
    {
        public static QueuedEvent Info(string text) => Write(TransportLine.Info(text));

        public static QueuedEvent Write(TransportLine line) => new(EventKind.Log, null, 0, default, null, line);
    }
}
