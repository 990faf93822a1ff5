/*
 * Turns packets that are due on the memory network into transport events, on the thread that calls
 * Poll. Poll first runs the events this side queued for itself, then drains the server's inbound
 * links, then the client's. Handlers may send, close, stop or reconnect from inside an event, so
 * the receive methods update connection state before raising a connect or disconnect, and the
 * loops recheck the current run before each packet.
 */
using System.Buffers;

namespace NineRooms.Networking.Transport;

// Receiving: what the network has delivered by now becomes events, raised on the polling thread.
public sealed partial class MemoryTransport
{
    public override void Poll()
    {
        // Only what waits now: handlers may close, send or stop while these are raised.
        var own = ownEvents.Count;
        for (var i = 0; i < own; i++)
            ownEvents.Dequeue()();
        if (server is { } run)
            PollServer(run);
        // Read only after the server's handlers have run, so a client they disconnected or
        // replaced is not polled through a stale reference.
        if (client is { Connection: { } connection } attempt)
            PollClient(attempt, connection);
    }

    // A copy to walk, reused so a steady poll makes no garbage: handlers may add or end connections meanwhile.
    private readonly List<MemoryConnection> polling = [];

    private void PollServer(ServerRun run)
    {
        polling.Clear();
        polling.AddRange(run.All);
        foreach (var connection in polling)
        {
            // Bounds the loop: with 3 packets waiting and a handler that causes a fourth on a link
            // without delay, the fourth stays for the next Poll. Otherwise two ends answering each
            // other could keep this loop running.
            var waiting = connection.ToServer.Count;
            // A stopped or restarted server fails the run check, and a connection closed by an
            // earlier handler, though still in the copy, fails the ServerDone check. TryTake ends
            // the loop at the first packet not yet due.
            for (var i = 0; i < waiting && server == run && !connection.ServerDone && connection.ToServer.TryTake(out var packet); i++)
                ReceiveOnServer(run, connection, packet);
        }
    }

    private void ReceiveOnServer(ServerRun run, MemoryConnection connection, MemoryPacket packet)
    {
        switch (packet.Kind)
        {
            case MemoryPacketKind.Open:
                // Incremented before use, so the first connection of a run gets 1 and 0 keeps
                // meaning not accepted.
                connection.Id = ++run.LastId;
                connection.Name = $"Server connection {connection.Id} ({connection.ClientAddress})";
                connection.ServerMaxMessageSize = MaxMessageSize;
                // Registered before the event, so its handler can already send to this id; Accept
                // is pushed first and the link keeps order, so the client sees it before that
                // data.
                run.Accepted[connection.Id] = connection;
                connection.ToClient.Push(MemoryPacketKind.Accept);
                CurrentLogger.LogInfo($"{connection.Name} connected.");
                RaiseServerConnected(connection.Id);
                break;
            // Must stay above the plain Data case. With a maximum of 1000, 1000 bytes pass and
            // 1001 end the connection.
            case MemoryPacketKind.Data when packet.Data.Count > connection.ServerMaxMessageSize:
                Forget(run, connection);
                connection.CloseFromServer();
                CurrentLogger.LogError($"{connection.Name} announced a message of {packet.Data.Count} bytes, above the maximum of {connection.ServerMaxMessageSize}; disconnected ({DisconnectReason.MessageTooLarge}).");
                RaiseServerDisconnected(connection.Id, DisconnectReason.MessageTooLarge);
                break;
            case MemoryPacketKind.Data:
                try
                {
                    RaiseServerDataReceived(connection.Id, packet.Data);
                }
                finally
                {
                    // Runs even if the handler throws. The array can be rented again afterwards,
                    // so a handler must copy whatever it keeps.
                    ArrayPool<byte>.Shared.Return(packet.Data.Array!);
                }

                break;
            case MemoryPacketKind.Close:
                Forget(run, connection);
                connection.ServerSawClose();
                CurrentLogger.LogInfo($"{connection.Name} was closed by the peer.");
                RaiseServerDisconnected(connection.Id, DisconnectReason.ClosedByPeer);
                break;
        }
    }

    private void PollClient(ClientRun run, MemoryConnection connection)
    {
        var waiting = connection.ToClient.Count;
        for (var i = 0; i < waiting && client == run && connection.ToClient.TryTake(out var packet); i++)
            ReceiveOnClient(run, connection, packet);
    }

    private void ReceiveOnClient(ClientRun run, MemoryConnection connection, MemoryPacket packet)
    {
        switch (packet.Kind)
        {
            case MemoryPacketKind.Accept:
                clientConnected = true;
                CurrentLogger.LogInfo($"{run.Name} established.");
                RaiseClientConnectionEstablished();
                break;
            case MemoryPacketKind.Refuse:
                EndClient(run, DisconnectReason.ConnectFailed, $"Client could not connect to {run.Address}:{run.Port}: nothing listens there.", error: true, refused: true);
                break;
            case MemoryPacketKind.NoAnswer:
                EndClient(run, DisconnectReason.ConnectFailed, $"Client could not connect to {run.Address}:{run.Port}: no machine answers there.", error: true);
                break;
            // Before Accept arrives a close counts as a failed connect, not as ClosedByPeer.
            case MemoryPacketKind.Close when !clientConnected:
                connection.ClientSawClose();
                EndClient(run, DisconnectReason.ConnectFailed, $"Client could not connect to {run.Address}:{run.Port}: the server stopped before accepting.", error: true);
                break;
            case MemoryPacketKind.Close:
                connection.ClientSawClose();
                EndClient(run, DisconnectReason.ClosedByPeer, $"{run.Name} was closed by the peer.", error: false);
                break;
            case MemoryPacketKind.Data when packet.Data.Count > run.MaxMessageSize:
                connection.CloseFromClient();
                EndClient(run, DisconnectReason.MessageTooLarge, $"{run.Name} announced a message of {packet.Data.Count} bytes, above the maximum of {run.MaxMessageSize}; disconnected ({DisconnectReason.MessageTooLarge}).", error: true);
                break;
            case MemoryPacketKind.Data:
                try
                {
                    RaiseClientDataReceived(packet.Data);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(packet.Data.Array!);
                }

                break;
        }
    }

    private void EndClient(ClientRun run, DisconnectReason reason, string line, bool error, bool refused = false)
    {
        // Cleared before the event, so a handler can call ClientConnect at once; this also stops
        // PollClient's loop.
        client = null;
        clientConnected = false;
        run.Ended = true;
        if (error)
            CurrentLogger.LogError(line);
        else
            CurrentLogger.LogInfo(line);
        RaiseClientDisconnected(reason, refused);
    }
}
