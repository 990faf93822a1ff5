namespace NineRooms.Game.Match;

/// <summary>A way out of a room: a row further up or down, or along the row.</summary>
public enum Direction
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>The orders in which one input pass tries the directions.</summary>
public static class Directions
{
    /// <summary>Moves: up, down, left, right, each from the room the ones before left.</summary>
    public static IReadOnlyList<Direction> MoveOrder { get; } = [Direction.Up, Direction.Down, Direction.Left, Direction.Right];

    /// <summary>Bomb aims: right, left, up, down; a later aim replaces an earlier one.</summary>
    public static IReadOnlyList<Direction> AimOrder { get; } = [Direction.Right, Direction.Left, Direction.Up, Direction.Down];
}
