namespace NineRooms.Game.Match.Computer;

/// <summary>
/// How likely each action of an opponent of one <see cref="OpponentStyle"/> is, from its room, while this seat
/// stands in <c>seatRoom</c>: a bomb into each neighbour, a move into each neighbour. The chances of a room add up to 1.
/// </summary>
internal sealed class StyleModel
{
    public const double CamperThrows = 0.96;
    private const double WalkerMoves = 0.85;
    private const double StalkerAim = 0.6;
    private const double StalkerCloser = 0.6;

    private readonly Board board;

    public StyleModel(Board board) => this.board = board;

    /// <summary>Fills <paramref name="throwTo"/> and <paramref name="moveTo"/> (one entry per room) for an opponent in <paramref name="room"/>.</summary>
    public void Fill(OpponentStyle style, int room, int seatRoom, ThrowPattern? pattern, ReadOnlySpan<double> exposure, Span<double> throwTo, Span<double> moveTo)
    {
        throwTo.Clear();
        moveTo.Clear();
        var next = board.Neighbours[room];
        var even = 1.0 / (2 * next.Length);
        switch (style)
        {
            case OpponentStyle.Tracker:
                var thrown = TrackerThrows(room, exposure, throwTo);
                TrackerMoves(room, exposure, moveTo, 1 - thrown);
                break;
            case OpponentStyle.Ambusher:
                AmbusherThrows(room, exposure, throwTo);
                foreach (var n in next)
                    moveTo[n] = (1 - CamperThrows) / next.Length;
                break;
            case OpponentStyle.Random:
                foreach (var n in next)
                {
                    throwTo[n] = even;
                    moveTo[n] = even;
                }

                break;
            case OpponentStyle.Camper:
                var sum = 0.0;
                foreach (var n in next)
                    sum += pattern?.Weight(n) ?? 1.0;
                foreach (var n in next)
                {
                    throwTo[n] = CamperThrows * (pattern?.Weight(n) ?? 1.0) / sum;
                    moveTo[n] = (1 - CamperThrows) / next.Length;
                }

                break;
            case OpponentStyle.Walker:
                foreach (var n in next)
                {
                    throwTo[n] = (1 - WalkerMoves) / next.Length;
                    moveTo[n] = WalkerMoves / next.Length;
                }

                break;
            default:
                var rest = 1 - (board.AreNeighbours(room, seatRoom) ? StalkerAim : StalkerCloser);
                foreach (var n in next)
                {
                    throwTo[n] = rest * even;
                    moveTo[n] = rest * even;
                }

                if (board.AreNeighbours(room, seatRoom))
                {
                    throwTo[seatRoom] += StalkerAim;
                    break;
                }

                var closer = 0;
                foreach (var n in next)
                    closer += board.Distance(n, seatRoom) < board.Distance(room, seatRoom) ? 1 : 0;
                foreach (var n in next)
                {
                    if (board.Distance(n, seatRoom) < board.Distance(room, seatRoom))
                        moveTo[n] += StalkerCloser / closer;
                }

                if (closer == 0)
                {
                    // Already there: it throws about instead.
                    foreach (var n in next)
                        throwTo[n] += StalkerCloser / next.Length;
                }

                break;
        }
    }

    /// <summary>
    /// A tracker's bombs from <paramref name="room"/>: into the rooms next to it, as likely as it believes this seat to
    /// be there (<paramref name="exposure"/>: what this seat has shown of itself); the more it believes, the likelier a throw.
    /// Returns the chance of a throw.
    /// </summary>
    public double TrackerThrows(int room, ReadOnlySpan<double> exposure, Span<double> throwTo)
    {
        var next = board.Neighbours[room];
        var mass = 0.0;
        foreach (var n in next)
            mass += exposure[n];
        var chance = Math.Min(TrackerMostThrows, (TrackerEagerness * mass) + TrackerIdleThrows);
        foreach (var n in next)
            throwTo[n] = chance * (mass > 1e-9 ? (0.9 * exposure[n] / mass) + (0.1 / next.Length) : 1.0 / next.Length);
        return chance;
    }

    /// <summary>An ambusher's bombs: nearly always one, into the room next to it where it believes this seat most likely is.</summary>
    public void AmbusherThrows(int room, ReadOnlySpan<double> exposure, Span<double> throwTo)
    {
        var next = board.Neighbours[room];
        var mass = 0.0;
        foreach (var n in next)
            mass += exposure[n] + AmbusherDoubt;
        foreach (var n in next)
            throwTo[n] = CamperThrows * (exposure[n] + AmbusherDoubt) / mass;
    }

    private const double AmbusherDoubt = 0.05;

    /// <summary>A tracker's moves: towards where it believes this seat is, <paramref name="share"/> in all.</summary>
    public void TrackerMoves(int room, ReadOnlySpan<double> exposure, Span<double> moveTo, double share)
    {
        var next = board.Neighbours[room];
        var total = 0.0;
        foreach (var n in next)
        {
            var pull = 0.05;
            for (var r = 0; r < exposure.Length; r++)
                pull += exposure[r] / (1 + board.Distance(n, r));
            moveTo[n] = pull;
            total += pull;
        }

        foreach (var n in next)
            moveTo[n] *= share / total;
    }

    private const double TrackerEagerness = 1.5;
    private const double TrackerMostThrows = 0.9;
    private const double TrackerIdleThrows = 0.1;
}
