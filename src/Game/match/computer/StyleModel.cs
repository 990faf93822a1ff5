namespace NineRooms.Game.Match.Computer;

/// <summary>
/// How likely each action of an opponent of one <see cref="OpponentStyle"/> is, from its room, while this seat
/// stands in <c>seatRoom</c>: a bomb into each neighbour, a move into each neighbour. The chances of a room add up to 1.
/// </summary>
internal sealed class StyleModel
{
    private const double CamperThrows = 0.96;
    private const double WalkerMoves = 0.85;
    private const double StalkerAim = 0.6;
    private const double StalkerCloser = 0.6;

    private readonly Board board;

    public StyleModel(Board board) => this.board = board;

    /// <summary>Fills <paramref name="throwTo"/> and <paramref name="moveTo"/> (one entry per room) for an opponent in <paramref name="room"/>.</summary>
    public void Fill(OpponentStyle style, int room, int seatRoom, ThrowPattern? pattern, Span<double> throwTo, Span<double> moveTo)
    {
        throwTo.Clear();
        moveTo.Clear();
        var next = board.Neighbours[room];
        var even = 1.0 / (2 * next.Length);
        switch (style)
        {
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
}
