namespace NineRooms.Game.Match.Computer;

/// <summary>
/// A player that decides from a <see cref="SeatView"/> alone: the only thing it is handed is what a person in its
/// seat could see. Its turn has two steps, as a person's has: first whether to ask "Where?" (the answer is added to the
/// view), then the action.
/// </summary>
public interface ISeatMind
{
    /// <summary>Whether to spend "Where?" now; asked only while the view says it may be asked.</summary>
    bool WantsWhere(SeatView view);

    /// <summary>The action of this turn; it must be legal from the view's room.</summary>
    SeatAction Choose(SeatView view);
}
