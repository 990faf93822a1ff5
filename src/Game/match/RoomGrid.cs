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

    /// <summary>The room a trail names last: the numeric value of its last character.</summary>
    public static int LastRoomOf(string trail) => (int)char.GetNumericValue(trail[^1]);
}
