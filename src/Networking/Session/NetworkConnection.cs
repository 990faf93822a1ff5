using NineRooms.Networking.Objects;

namespace NineRooms.Networking.Session;

/// <summary>One player's connection to the host, as the host sees it. The host's own client is connection 0.</summary>
public sealed class NetworkConnection(int connectionId, bool isLocal)
{
    public const int LocalConnectionId = 0;

    public int ConnectionId { get; } = connectionId;

    /// <summary>The host's own client, whose messages never touch a socket.</summary>
    public bool IsLocal { get; } = isLocal;

    /// <summary>The connection has asked for the session's objects and receives their updates.</summary>
    public bool IsReady { get; internal set; }

    public NetworkIdentity? PlayerObject { get; internal set; }

    /// <summary>The host's real time, in seconds, when the connection was accepted.</summary>
    public double ConnectedAt { get; internal set; }

    /// <summary>The host's real time, in seconds, of the last message from this connection (its acceptance before any).</summary>
    internal double LastHeardAt { get; set; }

    /// <summary>The host's real time, in seconds, of the last message sent to this connection.</summary>
    internal double LastSentAt { get; set; }

    /// <summary>The connection has sent a heartbeat: it speaks them, so it gets them and is timed out when silent.</summary>
    internal bool SendsHeartbeats { get; set; }

    /// <summary>The connection has sent a message of our extensions (a heartbeat, or a kind from 10 on): it may be sent them.</summary>
    public bool SpeaksExtensions => SendsHeartbeats || SentExtension;

    internal bool SentExtension { get; set; }

    /// <summary>What lets this seat be taken back after its link drops; null until it was given.</summary>
    internal byte[]? ResumeToken { get; set; }

    /// <summary>Messages of the journaled kinds (commands, the game's session messages) received from this seat in its session, counted over a resumed link too.</summary>
    internal long JournaledReceived { get; set; }

    /// <summary>The messages of the journaled kinds sent to this seat (remote calls, spawns, destroys, session messages), for a resumed link.</summary>
    internal CallJournal SentCalls { get; set; } = new();

    /// <summary>While the seat is held for its player after its link dropped: the host's real time of the drop.</summary>
    public double? DroppedAt { get; internal set; }

    internal Transport.DisconnectReason DropReason { get; set; }

    /// <summary>What is left of the invalid messages this connection may send before it is dropped.</summary>
    internal InvalidMessageBudget InvalidBudget { get; } = new();

    public override string ToString() => IsLocal ? "connection 0 (host)" : $"connection {ConnectionId}";
}
