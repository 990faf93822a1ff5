namespace NineRooms.Game.Match.Computer;

/// <summary>
/// Kinds of play a mind weighs the opponent against: each says how likely each action is from a room. The belief
/// keeps one weight per kind and room, so a person who plays like one of them is soon read as one.
/// </summary>
public enum OpponentStyle
{
    /// <summary>Any legal action, all alike.</summary>
    Random,

    /// <summary>Stays in its room and throws, in the order its throws have shown so far.</summary>
    Camper,

    /// <summary>Walks about and seldom throws.</summary>
    Walker,

    /// <summary>Comes towards this seat's room and throws into it when next to it, as if it knew where this seat stands.</summary>
    Stalker,

    /// <summary>Hunts this seat from what this seat has shown of itself: throws where this seat's bombs have given it away.</summary>
    Tracker,

    /// <summary>Stays in its room and throws where it believes this seat is, or is coming from.</summary>
    Ambusher,
}
