namespace NineRooms.Game.Match.Computer;

/// <summary>The grid's rooms, neighbours and distances as arrays, so a mind thinking many times a turn asks nothing twice.</summary>
internal sealed class Board
{
    public Board(RoomGrid grid)
    {
        Grid = grid;
        Rooms = grid.RoomCount;
        Neighbours = new int[Rooms][];
        Reachable = new int[Rooms][];
        for (var room = 0; room < Rooms; room++)
        {
            Neighbours[room] = [.. grid.Neighbours(room)];
            Reachable[room] = [.. grid.ReachableInOnePass(room).Order()];
        }
    }

    public RoomGrid Grid { get; }

    public int Rooms { get; }

    /// <summary>The rooms next to each room, in the order right, left, up, down.</summary>
    public int[][] Neighbours { get; }

    /// <summary>The rooms one input pass can end in (two keys at once make two moves): what a person may do beyond one move.</summary>
    public int[][] Reachable { get; }

    public bool AreNeighbours(int a, int b) => Distance(a, b) == 1;

    public int Distance(int a, int b) => Math.Abs(Grid.Row(a) - Grid.Row(b)) + Math.Abs(Grid.Column(a) - Grid.Column(b));

    /// <summary>The direction from <paramref name="from"/> to the neighbouring room <paramref name="to"/>.</summary>
    public Direction Towards(int from, int to)
    {
        foreach (var direction in Directions.MoveOrder)
        {
            if (Grid.CanGo(from, direction) && Grid.Step(from, direction) == to)
                return direction;
        }

        throw new ArgumentException($"Room {to} is not next to room {from}.", nameof(to));
    }
}
