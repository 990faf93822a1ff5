namespace NineRooms.Networking.Messages;

/// <summary>The first byte of every message: what follows.</summary>
public enum MessageType : byte
{
    /// <summary>Client → host: the client is ready for the session's objects and asks for its player.</summary>
    Ready = 1,

    /// <summary>Host → client: an object made from a template, with its initial state.</summary>
    Spawn = 2,

    /// <summary>Host → client: an object placed in the scene got its network id, with its initial state.</summary>
    SpawnSceneObject = 3,

    /// <summary>Host → client: an object is gone.</summary>
    Destroy = 4,

    /// <summary>Host → client: the changed synchronised values of one component.</summary>
    State = 5,

    /// <summary>Client → host: a command.</summary>
    Command = 6,

    /// <summary>Host → client: a remote call.</summary>
    ClientCall = 7,

    /// <summary>Host → client: the client is not admitted (a <see cref="RefusalReason"/> follows); the host closes the connection next.</summary>
    Refused = 8,

    /// <summary>
    /// Either way: the sender is still there (nothing else was sent for a second). Sent only to a peer that has sent
    /// one: a joiner sends one right after <see cref="Ready"/> to say it speaks them, and the host answers it at once.
    /// </summary>
    Heartbeat = 9,

    // Kinds 10 to 19 belong to a session between two peers that speak our extensions: sent only to a peer that has
    // shown it does (a heartbeat, or a message of these kinds). 10 to 12 are the session manager's own; the game
    // reads 13 to 19 (NetworkManager.OnExtensionFromClient, OnExtensionFromHost).

    /// <summary>Host → joiner, once seated: the 16 random bytes that let this joiner take its seat back after its link drops.</summary>
    SeatToken = 10,

    /// <summary>
    /// Joiner → host, in place of <see cref="Ready"/>: take back a held seat. The seat's token (16 bytes), whether this
    /// joiner still has the session's objects (a boolean), and how many remote calls it has received (packed).
    /// </summary>
    Resume = 11,

    /// <summary>Host → joiner: the seat is back; how many commands the host has received from it (packed) follows.</summary>
    Resumed = 12,

    /// <summary>The first kind the game reads; the session manager hands it, and up to <see cref="LastGameKind"/>, to the game.</summary>
    FirstGameKind = 13,

    /// <summary>The last kind the game reads.</summary>
    LastGameKind = 19,
}
