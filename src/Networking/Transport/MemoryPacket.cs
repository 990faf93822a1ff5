namespace NineRooms.Networking.Transport;

/// <summary>What travels on a memory link: a message, or the connection's own signals.</summary>
internal enum MemoryPacketKind
{
    /// <summary>A client asks the server for a connection.</summary>
    Open,

    /// <summary>The server took the connection.</summary>
    Accept,

    /// <summary>Nothing listened at the address and port asked for.</summary>
    Refuse,

    /// <summary>No machine is at the address asked for: the attempt ends without an answer.</summary>
    NoAnswer,

    /// <summary>One whole message.</summary>
    Data,

    /// <summary>The sending side closed; nothing follows.</summary>
    Close,
}

/// <param name="Due">The network time from which it can be received.</param>
/// <param name="Data">A message in an array rented from the shared pool; the receiver returns it once handled.</param>
internal readonly record struct MemoryPacket(MemoryPacketKind Kind, ArraySegment<byte> Data, double Due);
