using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;

namespace NineRooms.Networking.Session;

// Messages of our extensions beyond heartbeats: the game's own session (names, score, play again) rides on kinds the
// session manager hands over unread. Each goes only to a peer that has shown it speaks our extensions, so a peer of
// the base protocol never meets one.
public partial class NetworkManager
{
    private bool hostSentExtension;

    /// <summary>The host has shown it speaks our extensions (a heartbeat, or a message of kinds from 10 on).</summary>
    public bool HostSpeaksExtensions => hostSendsHeartbeats || hostSentExtension;

    /// <summary>
    /// Sends a message of the game's kinds to <paramref name="connection"/>, journaled like a remote call: while its
    /// seat is held it goes once the seat is taken back. False, and nothing sent, when it has not shown it speaks our
    /// extensions or has no seat here.
    /// </summary>
    public bool SendExtension(NetworkConnection connection, ReadOnlySpan<byte> message)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!IsServerActive || connection.IsLocal || !connection.SpeaksExtensions)
            return false;
        if (serverConnections.ContainsKey(connection.ConnectionId))
            SendJournaled(connection, message);
        else if (heldSeats.Contains(connection))
            connection.SentCalls.Record(message);
        else
            return false;
        return true;
    }

    /// <summary>
    /// Sends a message of the game's kinds to the host, journaled like a command: while the seat is being taken back
    /// it goes once it is. False, and nothing sent, when the host has not shown it speaks them or is not connected.
    /// </summary>
    public bool SendExtensionToHost(ReadOnlySpan<byte> message)
    {
        if (IsServerActive || !IsClientActive || !HostSpeaksExtensions || !(clientConnected || IsReconnecting))
            return false;
        sentCommands.Record(message);
        if (clientConnected && !IsReconnecting)
            SendToHost(message);
        return true;
    }

    /// <summary>On the host: a message of the game's kinds (13 to 19) from <paramref name="connection"/>; false when it is invalid.</summary>
    protected virtual bool OnExtensionFromClient(NetworkConnection connection, MessageType type, NetworkReader reader)
    {
        Log.Error($"Dropped a message of kind {(byte)type} from {connection}: nothing here reads it.");
        return false;
    }

    /// <summary>On a joiner: a message of the game's kinds (13 to 19) from the host; false when it is invalid.</summary>
    protected virtual bool OnExtensionFromHost(MessageType type, NetworkReader reader)
    {
        Log.Error($"Ignored a message of kind {(byte)type} from the host: nothing here reads it.");
        return false;
    }

    private static bool IsGameKind(MessageType type) => type is >= MessageType.FirstGameKind and <= MessageType.LastGameKind;

    /// <summary>A message of the game's kinds from a connection: it speaks our extensions from now on.</summary>
    private bool ExtensionFromClient(NetworkConnection connection, MessageType type, NetworkReader reader)
    {
        connection.SentExtension = true;
        return OnExtensionFromClient(connection, type, reader);
    }

    private bool ExtensionFromHost(MessageType type, NetworkReader reader)
    {
        hostSentExtension = true;
        return OnExtensionFromHost(type, reader);
    }
}
