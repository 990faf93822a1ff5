namespace NineRooms.Game.Match;

/// <summary>
/// The nine rooms, 3 by 3: room r is in row r / 3 and column r % 3. Up adds 3, down subtracts 3,
/// left subtracts 1 and right adds 1; 9 means no room.
/// </summary>
public static class RoomGrid
{
    public const int RoomCount = 9;
    public const int NoRoom = 9;

    /// <summary>Rooms 0, 3 and 6: nothing to their left.</summary>
    public const int LeftEdgeMask = 73;

    /// <summary>Rooms 2, 5 and 8: nothing to their right.</summary>
    public const int RightEdgeMask = 292;

    public static bool CanGoUp(int p) => p + 3 <= 8;

    public static bool CanGoDown(int p) => p - 3 >= 0;

    public static bool CanGoLeft(int p) => p > 6 || (LeftEdgeMask & (1 << p)) == 0;

    public static bool CanGoRight(int p) => p > 8 || (RightEdgeMask & (1 << p)) == 0;

    /// <summary>The text of a room: its decimal digit.</summary>
    public static string Text(int room) => room.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The room a trail names last: the numeric value of its last character; no room for an empty trail.</summary>
    public static int LastRoomOf(string trail) => trail.Length == 0 ? NoRoom : (int)char.GetNumericValue(trail[^1]);

    /// <summary>
    /// The rooms one input pass can end in from room <paramref name="from"/>. The moves are tried in the
    /// order up, down, left, right, each from the room the ones before it left, so a pass makes no move,
    /// one, or two (up then right, say), and up then down comes back.
    /// </summary>
    public static IReadOnlySet<int> ReachableInOnePass(int from)
    {
        var rooms = new HashSet<int>();
        if (from is < 0 or >= RoomCount)
            return rooms;
        for (var pressed = 0; pressed < 16; pressed++)
        {
            var p = from;
            if ((pressed & 1) != 0 && CanGoUp(p))
                p += 3;
            if ((pressed & 2) != 0 && CanGoDown(p))
                p -= 3;
            if ((pressed & 4) != 0 && CanGoLeft(p))
                p -= 1;
            if ((pressed & 8) != 0 && CanGoRight(p))
                p += 1;
            rooms.Add(p);
        }

        return rooms;
    }

    /// <summary>The rooms a bomb can be thrown into from room <paramref name="p"/>: its neighbours on the grid.</summary>
    public static IEnumerable<int> Neighbours(int p)
    {
        if (p is < 0 or >= RoomCount)
            yield break;
        if (CanGoRight(p))
            yield return p + 1;
        if (CanGoLeft(p))
            yield return p - 1;
        if (CanGoUp(p))
            yield return p + 3;
        if (CanGoDown(p))
            yield return p - 3;
    }
}
