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

    // For each room this seat may stand in: the opponent's chances of a bomb r → t and of a move r → t.
    private readonly double[] throws;
    private readonly double[] moves;

    public LookAhead(Board board)
    {
        this.board = board;
        rooms = board.Rooms;
        throws = new double[rooms * rooms * rooms];
        moves = new double[rooms * rooms * rooms];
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
    public void Prepare(OpponentBelief belief)
    {
        var block = rooms * rooms;
        for (var seat = 0; seat < rooms; seat++)
            belief.Foresee(seat, throws.AsSpan(seat * block, block), moves.AsSpan(seat * block, block));
    }

    /// <summary>The worth of <paramref name="action"/> from <paramref name="seat"/> with the opponent's room believed as <paramref name="belief"/>.</summary>
    public double Worth(ReadOnlySpan<double> belief, int seat, SeatAction action, int depth)
    {
        var to = board.Grid.Step(seat, action.Direction);
        return action.IsBomb ? ThrowWorth(belief, seat, to, depth) : OpponentTurn(belief, to, depth - 1);
    }

    /// <summary>The worth of this seat's turn, the best action taken.</summary>
    public double Best(ReadOnlySpan<double> belief, int seat, int depth)
    {
        if (depth <= 0)
            return Leaf(belief, seat);
        var best = double.NegativeInfinity;
        foreach (var to in board.Neighbours[seat])
        {
            best = Math.Max(best, ThrowWorth(belief, seat, to, depth));
            best = Math.Max(best, OpponentTurn(belief, to, depth - 1));
        }

        return best;
    }

    private double ThrowWorth(ReadOnlySpan<double> belief, int seat, int target, int depth)
    {
        var hit = belief[target];
        if (hit >= 1 - 1e-9)
            return 1;
        Span<double> missed = stackalloc double[rooms];
        belief.CopyTo(missed);
        missed[target] = 0;
        Scale(missed, 1 / (1 - hit));
        return hit + ((1 - hit) * (OpponentTurn(missed, seat, depth - 1) - ExposureCost));
    }

    private double OpponentTurn(ReadOnlySpan<double> belief, int seat, int depth)
    {
        var block = rooms * rooms;
        var throwAt = throws.AsSpan(seat * block, block);
        var moveTo = moves.AsSpan(seat * block, block);
        Span<double> after = stackalloc double[rooms];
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
            worth += chance * Best(after, seat, depth);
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
            worth += moved * Best(after, seat, depth);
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
