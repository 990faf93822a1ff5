using System.Globalization;

namespace NineRooms.Game.Match;

/// <summary>
/// The rooms of a match, <see cref="Side"/> by <see cref="Side"/>: room r is in row r / Side and column r % Side. Up adds
/// a row, down takes one away, left and right move along the row; <see cref="NoRoom"/> (one past the last room) means
/// none. The grid is also the one place that knows how a room is written in a trail: one character per room.
/// </summary>
public sealed class RoomGrid
{
    /// <summary>The board of this game: three by three, nine rooms.</summary>
    public static RoomGrid Game { get; } = new(3);

    private const string Symbols = "0123456789abcdefghijklmnopqrstuvwxyz";

    public RoomGrid(int side)
    {
        // Every room has a way out (or the computer could draw for ever), and a trail writes each room as one character.
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(side * side, Symbols.Length - 1);
        Side = side;
    }

    /// <summary>Rooms along one side of the board.</summary>
    public int Side { get; }

    public int RoomCount => Side * Side;

    /// <summary>The value that names no room.</summary>
    public int NoRoom => RoomCount;

    public int FirstRoom => 0;

    public int LastRoom => RoomCount - 1;

    public bool IsRoom(int room) => room >= 0 && room < RoomCount;

    public int Row(int room) => room / Side;

    public int Column(int room) => room % Side;

    /// <summary>The rooms of the first column as bits (73 on the game's board: rooms 0, 3 and 6): nothing is to their left.</summary>
    public long LeftEdgeMask => EdgeMask(0);

    /// <summary>The rooms of the last column as bits (292 on the game's board: rooms 2, 5 and 8): nothing is to their right.</summary>
    public long RightEdgeMask => EdgeMask(Side - 1);

    // The tests read as the game's rules state them; a room number past the board passes left and right, as there.
    public bool CanGoUp(int p) => p + Side <= LastRoom;

    public bool CanGoDown(int p) => p - Side >= 0;

    public bool CanGoLeft(int p) => p > RoomCount - Side || !(IsRoom(p) && Column(p) == 0);

    public bool CanGoRight(int p) => p > LastRoom || !(IsRoom(p) && Column(p) == Side - 1);

    public bool CanGo(int from, Direction direction) => direction switch
    {
        Direction.Up => CanGoUp(from),
        Direction.Down => CanGoDown(from),
        Direction.Left => CanGoLeft(from),
        _ => CanGoRight(from),
    };

    /// <summary>The room next to <paramref name="from"/> in <paramref name="direction"/>, whether or not a wall is in the way.</summary>
    public int Step(int from, Direction direction) => direction switch
    {
        Direction.Up => from + Side,
        Direction.Down => from - Side,
        Direction.Left => from - 1,
        _ => from + 1,
    };

    /// <summary>The rooms a bomb can be thrown into from room <paramref name="p"/>: right, left, up, down, as far as there are any.</summary>
    public IEnumerable<int> Neighbours(int p)
    {
        if (!IsRoom(p))
            yield break;
        foreach (var direction in Directions.AimOrder)
        {
            if (CanGo(p, direction))
                yield return Step(p, direction);
        }
    }

    /// <summary>
    /// The rooms one input pass can end in from room <paramref name="from"/>. The moves are tried in the order up, down,
    /// left, right, each from the room the ones before it left, so a pass makes no move, one, or two (up then right,
    /// say), and up then down comes back.
    /// </summary>
    public IReadOnlySet<int> ReachableInOnePass(int from)
    {
        var rooms = new HashSet<int>();
        if (!IsRoom(from))
            return rooms;
        var moves = Directions.MoveOrder;
        for (var pressed = 0; pressed < 1 << moves.Count; pressed++)
        {
            var p = from;
            for (var i = 0; i < moves.Count; i++)
            {
                if ((pressed & (1 << i)) != 0 && CanGo(p, moves[i]))
                    p = Step(p, moves[i]);
            }

            rooms.Add(p);
        }

        return rooms;
    }

    /// <summary>How a room is written in a trail: one character, its decimal digit on a board of up to ten rooms.</summary>
    public string Symbol(int room) =>
        RoomCount > 10 && room >= 10 && room < Symbols.Length ? Symbols[room].ToString() : room.ToString(CultureInfo.InvariantCulture);

    /// <summary>The room a trail character names: the digit's value (a character that is no digit gives no room of the board).</summary>
    public int RoomOf(char symbol)
    {
        if (RoomCount > 10 && symbol is >= 'a' and <= 'z')
            return 10 + (symbol - 'a');
        return (int)char.GetNumericValue(symbol);
    }

    /// <summary>The room a trail names last, the latest known; no room for an empty trail.</summary>
    public int LastRoomOf(string trail) => trail.Length == 0 ? NoRoom : RoomOf(trail[^1]);

    /// <summary>Whether a trail has been through the room anywhere in it.</summary>
    public bool TrailHolds(string trail, int room) => trail.Contains(Symbol(room), StringComparison.Ordinal);

    /// <summary>The trail with the room written at its end.</summary>
    public string Extend(string trail, int room) => trail + Symbol(room);

    private long EdgeMask(int column)
    {
        var mask = 0L;
        for (var room = column; room < RoomCount && room < 63; room += Side)
            mask |= 1L << room;
        return mask;
    }
}
