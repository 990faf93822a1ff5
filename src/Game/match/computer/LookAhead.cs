namespace NineRooms.Game.Match.Computer;

/// <summary>
/// Expectimax over the belief of the opponent's room: this seat's actions, the opponent's answers as the belief
/// foresees them (a bomb that lands somewhere, which also shows where it came from, or a move), then this seat again.
/// A win counts 1, a loss −<see cref="LossWeight"/>; where the look-ahead stops, standing next to the likely room is
/// worth <see cref="ReadyWeight"/> of the best throw from there. Beliefs are nine numbers on the stack: nothing is allocated.
/// </summary>
internal sealed class LookAhead
{
    private const double Unlikely = 1e-3;

    private readonly Board board;
    private readonly int rooms;

    // For each room this seat may stand in: the opponent's chances of a bomb r → t and of a move r → t, all styles
    // but the tracker's; the tracker's share of each room, and where it would walk.
    private readonly double[] throws;
    private readonly double[] moves;
    private readonly double[] trackerShare;
    private readonly double[] trackerMoves;
    private readonly double[] ambusherShare;
    private readonly StyleModel model;

    public LookAhead(Board board)
    {
        this.board = board;
        rooms = board.Rooms;
        model = new StyleModel(board);
        throws = new double[rooms * rooms * rooms];
        moves = new double[rooms * rooms * rooms];
        trackerShare = new double[rooms];
        trackerMoves = new double[rooms * rooms];
        ambusherShare = new double[rooms];
    }

    /// <summary>What losing costs, 1 for a careful mind; less makes it bolder.</summary>
    public double LossWeight { get; set; } = 1;

    /// <summary>What being next to the opponent's likely room is worth where the look-ahead stops.</summary>
    public double ReadyWeight { get; set; } = 0.9;

    /// <summary>A little for being near the belief at all, so the mind closes in when nothing nearer decides.</summary>
    public double NearWeight { get; set; } = 0.02;

    /// <summary>What a bomb that misses costs beyond the turn: it tells the opponent where this seat is.</summary>
    public double ExposureCost { get; set; } = 0.01;

    /// <summary>Takes the opponent's foreseen play from the belief, for every room this seat may stand in.</summary>
    public void Prepare(OpponentBelief belief, ReadOnlySpan<double> exposure)
    {
        var block = rooms * rooms;
        for (var seat = 0; seat < rooms; seat++)
            belief.Foresee(seat, exposure, throws.AsSpan(seat * block, block), moves.AsSpan(seat * block, block), trackerShare, ambusherShare);
        for (var r = 0; r < rooms; r++)
            model.TrackerMoves(r, exposure, trackerMoves.AsSpan(r * rooms, rooms), 1);
    }

    /// <summary>
    /// The worth of <paramref name="action"/> from <paramref name="seat"/> with the opponent's room believed as
    /// <paramref name="belief"/> and this seat's room as the opponent may believe it, <paramref name="exposure"/>.
    /// </summary>
    public double Worth(ReadOnlySpan<double> belief, ReadOnlySpan<double> exposure, int seat, SeatAction action, int depth)
    {
        var to = board.Grid.Step(seat, action.Direction);
        return action.IsBomb ? ThrowWorth(belief, exposure, seat, to, depth) : MoveWorth(belief, exposure, to, depth);
    }

    /// <summary>The worth of this seat's turn, the best action taken.</summary>
    public double Best(ReadOnlySpan<double> belief, ReadOnlySpan<double> exposure, int seat, int depth)
    {
        if (depth <= 0)
            return Leaf(belief, seat);
        var best = double.NegativeInfinity;
        foreach (var to in board.Neighbours[seat])
        {
            best = Math.Max(best, ThrowWorth(belief, exposure, seat, to, depth));
            best = Math.Max(best, MoveWorth(belief, exposure, to, depth));
        }

        return best;
    }

    /// <summary>After a bomb into <paramref name="target"/> the opponent knows this seat is next to it.</summary>
    public void Revealed(ReadOnlySpan<double> exposure, int target, Span<double> after)
    {
        after.Clear();
        var total = 0.0;
        foreach (var r in board.Neighbours[target])
        {
            after[r] = exposure[r] / board.Neighbours[r].Length;
            total += after[r];
        }

        if (total <= 1e-12)
        {
            foreach (var r in board.Neighbours[target])
                after[r] = 1;
            total = board.Neighbours[target].Length;
        }

        Scale(after, 1 / total);
    }

    /// <summary>After a move the opponent only knows this seat went somewhere next door.</summary>
    public void Spread(ReadOnlySpan<double> exposure, Span<double> after)
    {
        after.Clear();
        for (var r = 0; r < rooms; r++)
        {
            var next = board.Neighbours[r];
            foreach (var n in next)
                after[n] += exposure[r] / next.Length;
        }
    }

    private double MoveWorth(ReadOnlySpan<double> belief, ReadOnlySpan<double> exposure, int to, int depth)
    {
        Span<double> spread = stackalloc double[rooms];
        Spread(exposure, spread);
        return OpponentTurn(belief, spread, to, depth - 1);
    }

    private double ThrowWorth(ReadOnlySpan<double> belief, ReadOnlySpan<double> exposure, int seat, int target, int depth)
    {
        var hit = belief[target];
        if (hit >= 1 - 1e-9)
            return 1;
        Span<double> missed = stackalloc double[rooms];
        belief.CopyTo(missed);
        missed[target] = 0;
        Scale(missed, 1 / (1 - hit));
        Span<double> shown = stackalloc double[rooms];
        Revealed(exposure, target, shown);
        return hit + ((1 - hit) * (OpponentTurn(missed, shown, seat, depth - 1) - ExposureCost));
    }

    private double OpponentTurn(ReadOnlySpan<double> belief, ReadOnlySpan<double> exposure, int seat, int depth)
    {
        var block = rooms * rooms;
        Span<double> throwAt = stackalloc double[block];
        Span<double> moveTo = stackalloc double[block];
        throws.AsSpan(seat * block, block).CopyTo(throwAt);
        moves.AsSpan(seat * block, block).CopyTo(moveTo);
        Span<double> tracker = stackalloc double[rooms];
        for (var r = 0; r < rooms; r++)
        {
            if (belief[r] <= 0)
                continue;
            if (ambusherShare[r] > 0)
            {
                tracker.Clear();
                model.AmbusherThrows(r, exposure, tracker);
                var next = board.Neighbours[r];
                foreach (var n in next)
                {
                    throwAt[(r * rooms) + n] += ambusherShare[r] * tracker[n];
                    moveTo[(r * rooms) + n] += ambusherShare[r] * (1 - StyleModel.CamperThrows) / next.Length;
                }
            }

            var share = trackerShare[r];
            if (share <= 0)
                continue;
            tracker.Clear();
            var thrown = model.TrackerThrows(r, exposure, tracker);
            for (var t = 0; t < rooms; t++)
            {
                throwAt[(r * rooms) + t] += share * tracker[t];
                moveTo[(r * rooms) + t] += share * (1 - thrown) * trackerMoves[(r * rooms) + t];
            }
        }

        Span<double> after = stackalloc double[rooms];
        Span<double> cleared = stackalloc double[rooms];
        var hitChance = 0.0;
        for (var r = 0; r < rooms; r++)
            hitChance += belief[r] * throwAt[(r * rooms) + seat];
        var worth = -LossWeight * hitChance;

        for (var t = 0; t < rooms; t++)
        {
            if (t == seat)
                continue;
            var chance = 0.0;
            for (var r = 0; r < rooms; r++)
            {
                after[r] = belief[r] * throwAt[(r * rooms) + t];
                chance += after[r];
            }

            if (chance < Unlikely)
                continue;
            Scale(after, 1 / chance);
            // The opponent's bomb missed: it now knows this seat is not there.
            exposure.CopyTo(cleared);
            var left = 1 - cleared[t];
            cleared[t] = 0;
            if (left > 1e-9)
                Scale(cleared, 1 / left);
            worth += chance * Best(after, cleared, seat, depth);
        }

        after.Clear();
        var moved = 0.0;
        for (var r = 0; r < rooms; r++)
        {
            var b = belief[r];
            if (b <= 0)
                continue;
            for (var t = 0; t < rooms; t++)
                after[t] += b * moveTo[(r * rooms) + t];
        }

        for (var t = 0; t < rooms; t++)
            moved += after[t];
        if (moved >= Unlikely)
        {
            Scale(after, 1 / moved);
            worth += moved * Best(after, exposure, seat, depth);
        }

        return worth;
    }

    private double Leaf(ReadOnlySpan<double> belief, int seat)
    {
        var ready = 0.0;
        foreach (var t in board.Neighbours[seat])
            ready = Math.Max(ready, belief[t]);
        var near = 0.0;
        for (var r = 0; r < rooms; r++)
            near += belief[r] / (1 + board.Distance(seat, r));
        return (ReadyWeight * ready) + (NearWeight * near);
    }

    private static void Scale(Span<double> values, double by)
    {
        for (var i = 0; i < values.Length; i++)
            values[i] *= by;
    }
}
