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
}
