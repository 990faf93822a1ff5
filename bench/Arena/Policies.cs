using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>Any legal action, all alike: the eight actions drawn until a legal one comes, as the game's first computer draws.</summary>
public sealed class RandomPolicy(int seed) : ISeatMind
{
    private readonly Random random = new(seed);

    public bool WantsWhere(SeatView view) => false;

    public SeatAction Choose(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        while (true)
        {
            var drawn = random.Next(8);
            var direction = drawn < 4 ? Directions.MoveOrder[drawn] : Directions.AimOrder[drawn - 4];
            if (view.Grid.CanGo(view.Room, direction))
                return new SeatAction(drawn >= 4, direction);
        }
    }
}

/// <summary>Never moves; throws up and right in turn (from the start room both are open).</summary>
public sealed class CamperPolicy : ISeatMind
{
    private bool right;

    public bool WantsWhere(SeatView view) => false;

    public SeatAction Choose(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var direction = right ? Direction.Right : Direction.Up;
        right = !right;
        if (!view.Grid.CanGo(view.Room, direction))
            direction = direction == Direction.Right ? Direction.Left : Direction.Down;
        return SeatAction.Bomb(direction);
    }
}

/// <summary>
/// "Where?" on its first turn, then to a room next to the one named, and a bomb into it. After that it hunts the
/// latest clue it is shown (a room next to where the computer's last bomb landed); with none, it plays at random.
/// </summary>
public sealed class HunterPolicy(int seed) : ISeatMind
{
    private readonly Random random = new(seed);
    private readonly RandomPolicy wander = new(seed + 1);
    private int read;
    private int? target;

    // Until its first bomb, "Where?"'s answer is what it goes by; clues count only after.
    private bool keepsAnswer = true;

    public bool WantsWhere(SeatView view) => true;

    public SeatAction Choose(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var grid = view.Grid;
        for (; read < view.Sightings.Count; read++)
        {
            var s = view.Sightings[read];
            if (s.Kind == SightingKind.Where)
                target = s.Room;
            else if (s.Kind == SightingKind.OpponentMissed && !keepsAnswer)
            {
                var from = grid.Neighbours(s.Room).ToArray();
                target = from[random.Next(from.Length)];
            }
        }

        if (target is not { } room)
            return wander.Choose(view);
        if (Paths.AreNeighbours(grid, view.Room, room))
        {
            target = null;
            keepsAnswer = false;
            return SeatAction.Bomb(Paths.Towards(grid, view.Room, room));
        }

        return SeatAction.Move(Paths.StepTowardsNeighbourOf(grid, view.Room, room, random));
    }
}

/// <summary>Small helpers of the policies: distances and steps on the grid.</summary>
public static class Paths
{
    public static int Distance(RoomGrid grid, int a, int b)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return Math.Abs(grid.Row(a) - grid.Row(b)) + Math.Abs(grid.Column(a) - grid.Column(b));
    }

    public static bool AreNeighbours(RoomGrid grid, int a, int b) => Distance(grid, a, b) == 1;

    public static Direction Towards(RoomGrid grid, int from, int to)
    {
        ArgumentNullException.ThrowIfNull(grid);
        foreach (var direction in Directions.MoveOrder)
        {
            if (grid.CanGo(from, direction) && grid.Step(from, direction) == to)
                return direction;
        }

        throw new ArgumentException($"{to} is not next to {from}", nameof(to));
    }

    /// <summary>A step that brings <paramref name="from"/> closest to some room next to <paramref name="room"/> (ties drawn).</summary>
    public static Direction StepTowardsNeighbourOf(RoomGrid grid, int from, int room, Random random)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(random);
        var best = int.MaxValue;
        Span<int> options = stackalloc int[4];
        var count = 0;
        foreach (var direction in Directions.MoveOrder)
        {
            if (!grid.CanGo(from, direction))
                continue;
            var to = grid.Step(from, direction);
            var distance = grid.Neighbours(room).Min(n => Distance(grid, to, n));
            if (distance < best)
            {
                best = distance;
                count = 0;
            }

            if (distance == best)
                options[count++] = (int)direction;
        }

        return (Direction)options[random.Next(count)];
    }
}
