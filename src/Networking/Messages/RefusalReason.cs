namespace NineRooms.Networking.Messages;

/// <summary>Why the host refused a joiner; the byte after <see cref="MessageType.Refused"/>.</summary>
public enum RefusalReason : byte
{
    /// <summary>Every seat is taken.</summary>
    MatchFull = 1,
}
