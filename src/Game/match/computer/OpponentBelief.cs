namespace NineRooms.Game.Match.Computer;

/// <summary>
/// A belief over where the opponent is and which rooms its trail holds, for each <see cref="OpponentStyle"/>: exact
/// Bayesian filtering of what a seat is shown. A footprint (or its absence) speaks of the whole trail, so the state is
/// the opponent's room with the set of rooms it has been in, 9 × 2⁹ per style on the game's board. The arrays are made
/// once; an update allocates nothing.
/// </summary>
internal sealed class OpponentBelief
{
    private const double Negligible = 1e-12;

    private readonly Board board;
    private readonly StyleModel model;
    private readonly OpponentStyle[] styles;
    private readonly double[] prior;
    private readonly int rooms;
    private readonly int sets;
    private double[] weights;
    private double[] next;
    private readonly double[] throwTo;
    private readonly double[] moveTo;
    private int startRoom;

    public OpponentBelief(Board board, IReadOnlyList<OpponentStyle> styles, IReadOnlyList<double> prior, ThrowPattern? pattern)
    {
        this.board = board;
        model = new StyleModel(board);
        this.styles = [.. styles];
        this.prior = [.. prior];
        Pattern = pattern;
        rooms = board.Rooms;
        sets = 1 << rooms;
        weights = new double[this.styles.Length * rooms * sets];
        next = new double[weights.Length];
        throwTo = new double[rooms];
        moveTo = new double[rooms];
    }

    /// <summary>The opponent's habits with bombs, read by the camper style; null when this mind reads no patterns.</summary>
    public ThrowPattern? Pattern { get; }

    public IReadOnlyList<OpponentStyle> Styles => styles;

    /// <summary>The opponent stands in its start room, its trail holding only that room.</summary>
    public void Reset(int start)
    {
        startRoom = start;
        Array.Clear(weights);
        for (var s = 0; s < styles.Length; s++)
            weights[Index(s, start, 1 << start)] = prior[s];
        Normalise(weights);
        Pattern?.Clear();
    }

    /// <summary>The opponent's turn passed, its bomb landing in <paramref name="landing"/> (or none: it moved) while this seat stood in <paramref name="seatRoom"/>.</summary>
    public void OpponentActed(int landing, int seatRoom, ReadOnlySpan<double> exposure)
    {
        var threw = landing >= 0 && landing < rooms;
        Array.Clear(next);
        for (var s = 0; s < styles.Length; s++)
        {
            for (var room = 0; room < rooms; room++)
            {
                model.Fill(styles[s], room, seatRoom, Pattern, exposure, throwTo, moveTo);
                var bit = 1 << room;
                for (var set = 0; set < sets; set++)
                {
                    if ((set & bit) == 0)
                        continue;
                    var w = weights[Index(s, room, set)];
                    if (w <= Negligible)
                        continue;
                    if (threw)
                    {
                        next[Index(s, room, set)] += w * throwTo[landing];
                        continue;
                    }

                    foreach (var to in board.Neighbours[room])
                        next[Index(s, to, set | (1 << to))] += w * moveTo[to];
                }
            }
        }

        if (Normalise(next) == 0)
            BeyondOneMove(landing, threw);
        (weights, next) = (next, weights);
        if (threw)
            Pattern?.Saw(landing);
    }

    /// <summary>This seat acted and is in <paramref name="seatRoom"/>; its bomb into <paramref name="missed"/> (if any) missed; footprints were shown there or not.</summary>
    public void OwnActed(int seatRoom, int missed, bool footprint)
    {
        var kept = 0.0;
        var seatBit = 1 << seatRoom;
        for (var s = 0; s < styles.Length; s++)
        {
            for (var room = 0; room < rooms; room++)
            {
                for (var set = 0; set < sets; set++)
                {
                    var i = Index(s, room, set);
                    if (weights[i] == 0)
                        continue;
                    if (room == missed || ((set & seatBit) != 0) != footprint)
                        weights[i] = 0;
                    else
                        kept += weights[i];
                }
            }
        }

        if (kept > 0)
            Normalise(weights);
        else
            Restart(room => room != missed);
    }

    /// <summary>"Where?" named the opponent's room.</summary>
    public void Where(int room)
    {
        var kept = 0.0;
        for (var s = 0; s < styles.Length; s++)
        {
            for (var r = 0; r < rooms; r++)
            {
                for (var set = 0; set < sets; set++)
                {
                    var i = Index(s, r, set);
                    if (r != room)
                        weights[i] = 0;
                    else
                        kept += weights[i];
                }
            }
        }

        if (kept > 0)
            Normalise(weights);
        else
            Restart(r => r == room);
    }

    /// <summary>The chance of each room, into <paramref name="room"/>.</summary>
    public void RoomChances(Span<double> room)
    {
        room.Clear();
        for (var s = 0; s < styles.Length; s++)
        {
            for (var r = 0; r < rooms; r++)
            {
                var sum = 0.0;
                var offset = Index(s, r, 0);
                for (var set = 0; set < sets; set++)
                    sum += weights[offset + set];
                room[r] += sum;
            }
        }
    }

    /// <summary>How much the belief holds the opponent to play in <paramref name="style"/>.</summary>
    public double StyleWeight(OpponentStyle style)
    {
        var s = Array.IndexOf(styles, style);
        if (s < 0)
            return 0;
        var sum = 0.0;
        for (var i = Index(s, 0, 0); i < Index(s + 1, 0, 0); i++)
            sum += weights[i];
        return sum;
    }

    /// <summary>
    /// The opponent's next action as the styles' mixture in each room foresees it, while this seat stands in
    /// <paramref name="seatRoom"/>: chance of a bomb from room r into t at [r × rooms + t], of a move at the same place of
    /// <paramref name="moves"/>, for every style but the tracker and the ambusher, whose play depends on what this seat shows of itself:
    /// their shares in each room go to <paramref name="trackerShare"/> and <paramref name="ambusherShare"/>.
    /// </summary>
    public void Foresee(int seatRoom, ReadOnlySpan<double> exposure, Span<double> throws, Span<double> moves, Span<double> trackerShare, Span<double> ambusherShare)
    {
        throws.Clear();
        moves.Clear();
        trackerShare.Clear();
        ambusherShare.Clear();
        Span<double> byStyle = stackalloc double[styles.Length];
        for (var r = 0; r < rooms; r++)
        {
            var total = 0.0;
            for (var s = 0; s < styles.Length; s++)
            {
                var sum = 0.0;
                var offset = Index(s, r, 0);
                for (var set = 0; set < sets; set++)
                    sum += weights[offset + set];
                byStyle[s] = sum;
                total += sum;
            }

            for (var s = 0; s < styles.Length; s++)
            {
                // A room the belief gives nothing to still needs a model, should the look-ahead reach it: the prior's.
                var share = total > Negligible ? byStyle[s] / total : prior[s];
                if (styles[s] == OpponentStyle.Tracker)
                {
                    trackerShare[r] = share;
                    continue;
                }

                if (styles[s] == OpponentStyle.Ambusher)
                {
                    ambusherShare[r] = share;
                    continue;
                }

                model.Fill(styles[s], r, seatRoom, Pattern, exposure, throwTo, moveTo);
                for (var t = 0; t < rooms; t++)
                {
                    throws[(r * rooms) + t] += share * throwTo[t];
                    moves[(r * rooms) + t] += share * moveTo[t];
                }
            }
        }
    }

    private int Index(int style, int room, int set) => (((style * rooms) + room) * sets) + set;

    // Two keys at once move a person two rooms, or move and throw: rare, so only when nothing else explains a turn.
    private void BeyondOneMove(int landing, bool threw)
    {
        Array.Clear(next);
        for (var s = 0; s < styles.Length; s++)
        {
            for (var room = 0; room < rooms; room++)
            {
                for (var set = 0; set < sets; set++)
                {
                    var w = weights[Index(s, room, set)];
                    if (w <= Negligible)
                        continue;
                    foreach (var to in board.Reachable[room])
                    {
                        if (!threw || board.AreNeighbours(to, landing))
                            next[Index(s, to, set | (1 << to))] += w;
                    }
                }
            }
        }

        if (Normalise(next) == 0)
        {
            (weights, next) = (next, weights);
            Restart(room => !threw || board.AreNeighbours(room, landing));
            (weights, next) = (next, weights);
        }
    }

    // When what was shown contradicts every path the belief allowed, start again from what the rules allow.
    private void Restart(Func<int, bool> possible)
    {
        Array.Clear(weights);
        for (var s = 0; s < styles.Length; s++)
        {
            for (var room = 0; room < rooms; room++)
            {
                if (possible(room))
                    weights[Index(s, room, (1 << room) | (1 << startRoom))] = prior[s];
            }
        }

        Normalise(weights);
    }

    private static double Normalise(double[] values)
    {
        var total = 0.0;
        foreach (var v in values)
            total += v;
        if (total <= 0)
            return 0;
        var scale = 1 / total;
        for (var i = 0; i < values.Length; i++)
            values[i] *= scale;
        return total;
    }
}
