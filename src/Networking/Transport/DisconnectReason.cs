namespace NineRooms.Networking.Transport;

/// <summary>Why a connection ended, as the transport saw it.</summary>
public enum DisconnectReason
{
    /// <summary>This side closed it (<see cref="Transport.ClientDisconnect"/> or <see cref="Transport.ServerDisconnect"/>).</summary>
    Closed,

    /// <summary>The other side closed or reset the connection at a message boundary.</summary>
    ClosedByPeer,

    /// <summary>The socket failed (or the send queue overflowed because the peer stopped reading).</summary>
    NetworkError,

    /// <summary>The peer announced a message longer than <see cref="Transport.MaxMessageSize"/>.</summary>
    MessageTooLarge,

    /// <summary>The stream is out of sync: a frame length of 0, or the stream ended inside a frame.</summary>
    MalformedFrame,

    /// <summary>A client connect attempt failed: refused, unknown host or timed out.</summary>
    ConnectFailed,

    /// <summary>This side dropped the peer for sending faster than it is handled, for longer than <see cref="Transport.FullQueueTimeout"/>.</summary>
    Flooded,

    /// <summary>The session dropped a peer that sent nothing, not even a heartbeat, for too long: it stopped responding.</summary>
    TimedOut,
}
