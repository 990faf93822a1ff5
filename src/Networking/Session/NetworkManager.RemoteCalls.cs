using NineRooms.Networking.Messages;
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

// Remote calls: commands go from a client to the host, client calls from the host to clients.
public partial class NetworkManager
{
    /// <summary>
    /// Sends a command to the host. Where the server runs, a command never comes here: its sending operation has run
    /// the body already (<see cref="NetworkBehaviour"/>'s RunsCommandsHere), so this machine has no host to send to.
    /// </summary>
    internal void SendCommand(NetworkBehaviour behaviour, uint callId, string callName, NetworkWriter payload)
    {
        if (IsServerActive || (!clientConnected && !IsReconnecting))
        {
            Log.Error($"Command {callName} dropped: not connected to a host.");
            return;
        }

        var writer = NetworkWriterPool.Get();
        WriteCallHeader(writer, MessageType.Command, behaviour, callId);
        writer.WriteBytes(payload.AsSpan());
        // Journaled, so a link that drops loses none: one made while the seat is being taken back goes once it is.
        sentCommands.Record(writer.AsSpan());
        if (clientConnected && !IsReconnecting)
            SendToHost(writer.AsSpan());
        NetworkWriterPool.Return(writer);
    }

    internal void SendClientCall(NetworkBehaviour behaviour, uint callId, string callName, NetworkWriter payload, NetworkConnection? target)
    {
        if (!IsServerActive)
        {
            Log.Error($"Remote call {callName} can only be sent by the host; dropped.");
            return;
        }

        var writer = NetworkWriterPool.Get();
        WriteCallHeader(writer, MessageType.ClientCall, behaviour, callId);
        writer.WriteBytes(payload.AsSpan());
        if (target is null)
        {
            foreach (var connection in serverConnections.Values)
            {
                if (!connection.IsLocal && connection.IsReady)
                    SendCall(connection, writer.AsSpan());
            }

            foreach (var held in heldSeats)
                held.SentCalls.Record(writer.AsSpan());
            if (IsClientActive)
                RunClientCallLocally(behaviour, callId, payload);
        }
        else if (target.IsLocal)
        {
            RunClientCallLocally(behaviour, callId, payload);
        }
        else if (serverConnections.ContainsKey(target.ConnectionId))
        {
            SendCall(target, writer.AsSpan());
        }
        else if (heldSeats.Contains(target))
        {
            // Its link is down: the call goes when the seat is taken back.
            target.SentCalls.Record(writer.AsSpan());
        }

        NetworkWriterPool.Return(writer);
    }

    /// <summary>A remote call to one connection, journaled for a link that may drop and be resumed.</summary>
    private void SendCall(NetworkConnection connection, ReadOnlySpan<byte> message)
    {
        connection.SentCalls.Record(message);
        SendTo(connection, message);
    }

    private void RunClientCallLocally(NetworkBehaviour behaviour, uint callId, NetworkWriter payload)
    {
        var copy = payload.ToArray();
        _ = Invoke(RemoteCallKind.ClientCall, behaviour, callId, new NetworkReader(copy), "the host's own client");
    }

    private bool OnCommand(NetworkConnection connection, NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        // A value too large for an int can come out negative, which FindBehaviour's range check
        // turns into a null behaviour; 4294967295, for one, becomes -1.
        var index = (int)reader.ReadPackedUInt64();
        var callId = reader.ReadUInt32();
        var (identity, behaviour) = FindBehaviour(netId, index);
        if (identity is null)
        {
            Log.Error($"Dropped a command from {connection} for unknown object {netId}.");
            return false;
        }

        // Compared with the connection the host stored in Adopt, not with anything in the message.
        // Scene objects adopted without an owner hold null, so a command for them is refused
        // whoever sends it.
        if (identity.ConnectionToClient != connection)
        {
            Log.Error($"Refused a command from {connection} for object {netId} ('{identity.GameObject.Name}'), which it does not own.");
            return false;
        }

        if (behaviour is null)
        {
            Log.Error($"Dropped a command from {connection} for missing component {index} of object {netId}.");
            return false;
        }

        return Invoke(RemoteCallKind.Command, behaviour, callId, reader, connection);
    }

    private bool OnClientCall(NetworkReader reader)
    {
        var netId = (uint)reader.ReadPackedUInt64();
        var index = (int)reader.ReadPackedUInt64();
        var callId = reader.ReadUInt32();
        if (FindBehaviour(netId, index).Behaviour is not { } behaviour)
        {
            Log.Error($"Dropped remote call {callId} for unknown object {netId} component {index}.");
            return false;
        }

        return Invoke(RemoteCallKind.ClientCall, behaviour, callId, reader, "the host");
    }

    /// <summary>
    /// Runs a received call's receiving operation; a call of the wrong kind or owner, or a malformed payload, is
    /// logged and dropped (false). <paramref name="from"/> names the sender in log lines, only written when one is.
    /// </summary>
    private bool Invoke(RemoteCallKind kind, NetworkBehaviour behaviour, uint callId, NetworkReader payload, object from)
    {
        var call = RemoteCallRegistry.Find(callId);
        // Knowing the id is not enough. The kind must match the message it came in, so a client
        // call's id inside a Command is dropped, and the component must be an instance of the
        // call's Owner type before Receive is handed it.
        if (call is null || call.Kind != kind || !call.Owner.IsInstanceOfType(behaviour))
        {
            Log.Error($"Dropped an unknown remote call {callId} from {from} for '{behaviour.GameObject.Name}'.");
            return false;
        }

        try
        {
            call.Receive(behaviour, payload);
            return true;
        }
        catch (EndOfMessageException e)
        {
            Log.Error($"Dropped remote call {call.Name} from {from}: its payload is malformed ({e.Message}).");
            return false;
        }
        catch (Exception e)
        {
            // Returns true because the call was well formed and the failure lies in the operation
            // it ran, so the sender's budget is not charged.
            Log.Error($"Remote call {call.Name} from {from} failed: {e}");
            return true;
        }
    }

    /// <summary>
    /// OnCommand and OnClientCall read these fields in this order after the receive loop has taken
    /// the kind byte, so both sides must change together. ComponentIndex comes back as a position
    /// in the identity's Behaviours list.
    /// </summary>
    private static void WriteCallHeader(NetworkWriter writer, MessageType type, NetworkBehaviour behaviour, uint callId)
    {
        writer.WriteByte((byte)type);
        writer.WritePackedUInt64(behaviour.NetId);
        writer.WritePackedUInt64((ulong)behaviour.ComponentIndex);
        writer.WriteUInt32(callId);
    }
}
