using System.Globalization;
using System.Text.RegularExpressions;
using NineRooms.Game.Match;

namespace NineRooms.Game.Tests.Fixtures;

/// <summary>
/// The game's board as the tests that play on it name its rooms, so that a case holds on a board of any size: a corner
/// ("first", where the host starts; "last", where the joining player and the computer start), then the moves from it
/// as the keys make them (w up, s down, a left, d right); a move followed by + goes as far as the board allows. "last s a"
/// is the room down and left of the last one: room 4 on the three by three board, 10 on the four by four; "first d+" is
/// the corner right of the first room. "none" names no room; a number names itself (a room off the board, say).
/// </summary>
public static partial class Board
{
    public static RoomGrid Grid => RoomGrid.Game;

    /// <summary>The room an expression names.</summary>
    public static int Room(string expression)
    {
        var words = expression.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var room = words[0] switch
        {
            "first" => Grid.FirstRoom,
            "last" => Grid.LastRoom,
            "none" => Grid.NoRoom,
            var number => int.Parse(number, CultureInfo.InvariantCulture),
        };
        foreach (var word in words.Skip(1))
        {
            var move = word.TrimEnd('+');
            var direction = move switch
            {
                "w" => Direction.Up,
                "s" => Direction.Down,
                "a" => Direction.Left,
                "d" => Direction.Right,
                _ => throw new ArgumentException($"'{move}' in '{expression}' is no move (w, s, a or d)", nameof(expression)),
            };
            if (!Grid.CanGo(room, direction))
                throw new ArgumentException($"'{expression}' leaves the board at '{word}'", nameof(expression));
            room = Grid.Step(room, direction);
            while (word.EndsWith('+') && Grid.CanGo(room, direction))
                room = Grid.Step(room, direction);
        }

        return room;
    }

    /// <summary>The text with every room in braces written as its number: "pos {last s}" is "pos 5" on the three by three board.</summary>
    public static string Text(string template) =>
        RoomInBraces().Replace(template, match => Room(match.Groups[1].Value).ToString(CultureInfo.InvariantCulture));

    /// <summary>The trail of the rooms, given one after another with commas between them ("last, last s": "85" on the three by three board).</summary>
    public static string Trail(string rooms) =>
        string.Concat(rooms.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(room => Grid.Symbol(Room(room))));

    [GeneratedRegex(@"\{([^}]*)\}")]
    private static partial Regex RoomInBraces();
}
