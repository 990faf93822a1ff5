namespace NineRooms.Game.Match;

/// <summary>
/// The computer's side of a single-player match: its room and its trail, which starts with its start room. A turn
/// draws one of eight actions (move up, down, left, right; bomb right, left, up, down) until it draws a legal one,
/// so every legal action is equally likely and it never looks at where the player stands.
/// </summary>
public sealed class ComputerOpponent(RoomGrid grid)
{
    private const int ActionCount = 8;

    public int Room { get; set; } = grid.LastRoom;

    /// <summary>The rooms it has been in, the latest last; the player's footprints and "where?" read it.</summary>
    public string Trail { get; set; } = grid.Symbol(grid.LastRoom);

    /// <summary>One turn: the action drawn, carried out; its room (unchanged after a throw) is appended to the trail.</summary>
    public ComputerAction TakeTurn(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            var drawn = random.Next(0, ActionCount);
            var direction = drawn < 4 ? Directions.MoveOrder[drawn] : Directions.AimOrder[drawn - 4];
            if (!grid.CanGo(Room, direction))
                continue;
            var reached = grid.Step(Room, direction);
            var action = drawn < 4 ? new ComputerAction(false, reached) : new ComputerAction(true, reached);
            if (!action.IsBomb)
                Room = reached;
            Trail = grid.Extend(Trail, Room);
            return action;
        }
    }

    /// <summary>Carries out an action chosen by a mind; it must be legal from the computer's room.</summary>
    public ComputerAction Carry(Computer.SeatAction choice)
    {
        if (!grid.CanGo(Room, choice.Direction))
            throw new InvalidOperationException($"The computer cannot {(choice.IsBomb ? "throw" : "move")} {choice.Direction} from room {Room}.");
        var reached = grid.Step(Room, choice.Direction);
        if (!choice.IsBomb)
            Room = reached;
        Trail = grid.Extend(Trail, Room);
        return new ComputerAction(choice.IsBomb, reached);
    }
}

/// <summary>A computer turn: a move to <see cref="Room"/>, or a bomb thrown into it.</summary>
public readonly record struct ComputerAction(bool IsBomb, int Room);
