namespace NineRooms.Networking.Messages;

/// <summary>Why the host refused a joiner; the byte after <see cref="MessageType.Refused"/>. A joiner may meet others.</summary>
public enum RefusalReason : byte
{
    /// <summary>The refusal carried no reason byte; a joiner shows a general refusal, as for any reason it does not know.</summary>
    Unstated = 0,

    /// <summary>Every seat is taken.</summary>
    MatchFull = 1,

    /// <summary>The connection had not asked for its player when the host stopped waiting (its time was up, or newer connections came).</summary>
    NotAskedInTime = 2,

    /// <summary>A joiner asked to take back a seat (<see cref="MessageType.Resume"/>) that this host does not hold.</summary>
    NoSeatToResume = 3,
}
