using NineRooms.Engine.Logging;

namespace NineRooms.Networking.Transport;

// Socket threads only queue; Poll raises the events and writes the lines on the calling thread.
public sealed partial class TcpTransport
{
    public override void Poll()
    {
        // Only what is queued now: a fast peer must not keep one Poll running for ever.
        var count = events.Count;
        for (var i = 0; i < count && events.TryDequeue(out var queued); i++)
            Dispatch(queued);
    }

    private void Dispatch(QueuedEvent queued)
    {
        switch (queued.Kind)
        {
            case EventKind.Log:
                CurrentLogger.Write(queued.Line);
                break;
            case EventKind.ServerConnected:
                if (queued.Owner == server)
                    RaiseServerConnected(queued.ConnectionId);
                break;
            case EventKind.ServerData:
                if (queued.Owner == server && queued.Connection?.ClosedLocally != true)
                    RaiseServerDataReceived(queued.ConnectionId, queued.Data!);
                break;
            case EventKind.ServerDisconnected:
                if (queued.Owner == server)
                    RaiseServerDisconnected(queued.ConnectionId, queued.Reason);
                break;
            case EventKind.ClientConnected:
                if (queued.Owner == client)
                {
                    clientConnected = true;
                    RaiseClientConnectionEstablished();
                }

                break;
            case EventKind.ClientData:
                if (queued.Owner == client && clientConnected)
                    RaiseClientDataReceived(queued.Data!);
                break;
            case EventKind.ClientDisconnected:
                // Raised even for an attempt already replaced: every ClientConnect ends in one disconnect.
                if (queued.Owner == client)
                {
                    client = null;
                    clientConnected = false;
                }

                RaiseClientDisconnected(queued.Reason);
                break;
        }
    }

    private void Enqueue(QueuedEvent queued) => events.Enqueue(queued);

    private static LogLine EndLine(string name, DisconnectReason reason, string why) =>
        reason == DisconnectReason.ClosedByPeer
            ? new LogLine(LogLevel.Info, $"{name} {why}.")
            : new LogLine(LogLevel.Error, $"{name} {why}; disconnected ({reason}).");

    private enum EventKind
    {
        Log,
        ServerConnected,
        ServerData,
        ServerDisconnected,
        ClientConnected,
        ClientData,
        ClientDisconnected,
    }

    /// <summary>One event or log line waiting for <see cref="Poll"/>; the owner is the server or client run it belongs to.</summary>
    private readonly record struct QueuedEvent(
        EventKind Kind,
        object? Owner,
        int ConnectionId,
        byte[]? Data,
        DisconnectReason Reason,
        TcpConnection? Connection,
        LogLine Line = default)
    {
        public static QueuedEvent Info(string text) => Write(new LogLine(LogLevel.Info, text));

        public static QueuedEvent Write(LogLine line) => new(EventKind.Log, null, 0, null, default, null, line);
    }
}
