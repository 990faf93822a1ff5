using NineRooms.Game.Match.Computer;

namespace NineRooms.Game.Match;

/// <summary>
/// The computer's seat in a single-player match: it holds the match (the person's side and the computer's room and
/// trail) and hands the computer's mind only a <see cref="SeatView"/>, filled with what a person in that seat is
/// shown. It also keeps the person's trail as a match between two people records it (the start room, then the room
/// after each action), which the computer's footprints and "Where?" read. Easy keeps the game's first computer:
/// a random legal action, no view needed.
/// </summary>
public sealed class ComputerSeat
{
    private readonly MatchModel match;
    private readonly ISeatMind? mind;

    public ComputerSeat(MatchModel match, ComputerLevel level, int seed)
        : this(match, level, level == ComputerLevel.Easy || match?.Grid.RoomCount > ThinkingMind.MaxRooms ? null : new ThinkingMind(MindSettings.For(level), match!.Grid, seed))
    {
    }

    /// <summary>A seat played by <paramref name="mind"/> (null: the random computer).</summary>
    public ComputerSeat(MatchModel match, ComputerLevel level, ISeatMind? mind)
    {
        ArgumentNullException.ThrowIfNull(match);
        this.match = match;
        this.mind = mind;
        Level = level;
        match.WhereOnce = ComputerLevels.WhereOnce(level);
        var grid = match.Grid;
        PersonTrail = grid.Symbol(MatchModel.StartRoom(grid, host: true));
        View = new SeatView(grid, match.Computer.Room, MatchModel.StartRoom(grid, host: true), whereOnce: true);
    }

    public ComputerLevel Level { get; }

    /// <summary>What the computer knows; nothing else reaches its mind.</summary>
    public SeatView View { get; }

    /// <summary>The person's rooms as a match between two people records them: the start room, then the room after each action.</summary>
    public string PersonTrail { get; private set; }

    /// <summary>Whether the computer spent "Where?" in its last turn.</summary>
    public bool AskedWhere { get; private set; }

    /// <summary>One computer turn, carried out on the match; the caller decides whether its bomb hit the person.</summary>
    public ComputerAction TakeTurn(Random random)
    {
        AskedWhere = false;
        if (mind is null)
            return match.Computer.TakeTurn(random);
        var grid = match.Grid;
        if (View.MayAskWhere && mind.WantsWhere(View))
        {
            AskedWhere = true;
            View.SeeWhere(PersonTrail.Length == 0 ? null : grid.LastRoomOf(PersonTrail));
        }

        var choice = mind.Choose(View);
        var action = match.Computer.Carry(choice);
        var room = match.Computer.Room;
        View.SeeOwnAction(action.IsBomb, action.IsBomb ? action.Room : room, grid.TrailHolds(PersonTrail, room));
        return action;
    }

    /// <summary>The person acted (the match's room is where the pass left the person); a move is over at once, a bomb when it lands.</summary>
    public void PersonActed(bool threw)
    {
        PersonTrail = match.Grid.Extend(PersonTrail, match.Room);
        if (!threw)
            View.SeeOpponentAction(match.Grid.NoRoom);
    }

    /// <summary>The person's bomb landed in <paramref name="room"/> and missed the computer: both screens show where.</summary>
    public void PersonBombMissed(int room) => View.SeeOpponentAction(room);
}
