namespace NineRooms.Game.Session;

/// <summary>
/// The game's messages of a session between two peers of ours (the first byte; the session manager hands these
/// kinds over unread). None goes to a peer that has not shown it speaks our extensions.
/// </summary>
public enum SessionKind : byte
{
    /// <summary>Either way, once: the sender's player's name (a string). The host sends it first, the joiner answers.</summary>
    Hello = 13,

    /// <summary>Host → joiner: the session's score, as the host decides it: match number, host's wins, joiner's wins (packed).</summary>
    Score = 14,

    /// <summary>Either way, on the end screen: the sender's player wants to play again.</summary>
    PlayAgain = 15,

    /// <summary>Host → joiner: both want to: a new match (its number, packed) starts now; its objects follow.</summary>
    NewMatch = 16,

    /// <summary>Either way: the sender's player leaves the session; the link closes next.</summary>
    Leaving = 17,

    /// <summary>
    /// Host → joiner, after its seat was taken back: where the match stands. A byte (0 playing, 1 the host won, 2 the
    /// joiner won), the joiner's room as the host knows it (packed), whether the host wants to play again, whether the
    /// host heard the joiner want to, whether the joiner is on turn, and the room of the bomb the host saw it throw this
    /// turn (packed; the board's room count when none).
    /// </summary>
    Standing = 18,
}
