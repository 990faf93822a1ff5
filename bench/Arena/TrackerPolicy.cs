using NineRooms.Game.Match;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Arena;

/// <summary>The tracker's habits; the counter-strategy search looks for the best of them against a level.</summary>
public sealed record TrackerHabits(double Threshold = 0.5, int AskAfter = 4, double AskBelow = 0.4, double Caution = 1, double CampChance = 0, bool HidesAtRandom = false)
{
    public override string ToString() =>
        FormattableString.Invariant($"throw at ≥ {Threshold:0.00}, \"Where?\" after turn {AskAfter} when unsure (< {AskBelow:0.00}), caution {Caution:0.00}, hides by throwing {CampChance:0.00}{(HidesAtRandom ? " at random" : " into the likeliest room")}");
}

/// <summary>
/// A belief over the computer's room from what the person is shown (the computer taken to play at random): its bombs
/// show it next to where they land, a room without footprints has not seen it, a miss rules a room out, "Where?"
/// names it. Throws when a room next to it is likely enough; otherwise moves where it would be ready and not exposed.
/// </summary>
public sealed class TrackerPolicy(TrackerHabits habits, int seed) : ISeatMind
{
    private readonly Random random = new(seed);
    private readonly double[] belief = new double[9];
    private readonly double[] scratch = new double[9];
    private int read = -1;

    public bool WantsWhere(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        CatchUp(view);
        return view.OwnTurns >= habits.AskAfter && belief.Max() < habits.AskBelow;
    }

    public SeatAction Choose(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        CatchUp(view);
        var grid = view.Grid;
        var here = view.Room;
        var aim = grid.Neighbours(here).MaxBy(t => belief[t] + (random.NextDouble() * 1e-6));
        if (belief[aim] >= habits.Threshold)
            return SeatAction.Bomb(Paths.Towards(grid, here, aim));
        if (random.NextDouble() < habits.CampChance)
        {
            // Throwing hides a move: into the likeliest room, for what it is worth, or anywhere, giving nothing away.
            if (habits.HidesAtRandom)
            {
                var next = grid.Neighbours(here).ToArray();
                aim = next[random.Next(next.Length)];
            }

            return SeatAction.Bomb(Paths.Towards(grid, here, aim));
        }

        var best = double.NegativeInfinity;
        var choice = Direction.Up;
        foreach (var direction in Directions.MoveOrder)
        {
            if (!grid.CanGo(here, direction))
                continue;
            var to = grid.Step(here, direction);
            var ready = grid.Neighbours(to).Max(t => belief[t]);
            var exposed = grid.Neighbours(to).Sum(t => belief[t]);
            var score = ready - (habits.Caution * exposed * 0.5) + (random.NextDouble() * 1e-3);
            if (score > best)
                (best, choice) = (score, direction);
        }

        return SeatAction.Move(choice);
    }

    private void CatchUp(SeatView view)
    {
        var grid = view.Grid;
        if (read < 0)
        {
            belief[view.OpponentStartRoom] = 1;
            read = 0;
        }

        var room = view.StartRoom;
        for (var i = 0; i < read; i++)
        {
            if (view.Sightings[i].Kind == SightingKind.OwnMove)
                room = view.Sightings[i].Room;
        }

        for (; read < view.Sightings.Count; read++)
        {
            var s = view.Sightings[read];
            switch (s.Kind)
            {
                case SightingKind.OwnMove:
                    room = s.Room;
                    if (!s.Footprint)
                        belief[room] = 0;
                    break;
                case SightingKind.OwnMiss:
                    belief[s.Room] = 0;
                    if (!s.Footprint)
                        belief[room] = 0;
                    break;
                case SightingKind.OpponentMoved:
                    Array.Clear(scratch);
                    for (var r = 0; r < 9; r++)
                    {
                        var next = grid.Neighbours(r).ToArray();
                        foreach (var n in next)
                            scratch[n] += belief[r] / next.Length;
                    }

                    Array.Copy(scratch, belief, 9);
                    break;
                case SightingKind.OpponentMissed:
                    for (var r = 0; r < 9; r++)
                        belief[r] = Paths.AreNeighbours(grid, r, s.Room) ? belief[r] / grid.Neighbours(r).Count() : 0;
                    break;
                case SightingKind.Where:
                    Array.Clear(belief);
                    belief[s.Room] = 1;
                    break;
            }

            Normalise(grid);
        }
    }

    private void Normalise(RoomGrid grid)
    {
        var total = belief.Sum();
        if (total <= 0)
        {
            for (var r = 0; r < 9; r++)
                belief[r] = 1.0 / grid.RoomCount;
            return;
        }

        for (var r = 0; r < 9; r++)
            belief[r] /= total;
    }
}
