namespace NineRooms.Game.Match.Computer;

/// <summary>
/// A guard's and a rusher's turns: plain plans over the belief of the person's room, no look-ahead. They aim by the
/// belief, so they never throw blindly, but they do not weigh what their own bombs give away, and they never ask
/// "Where?".
/// </summary>
internal sealed class PlainPlay
{
    // A guard whose watch is over still stays while a room next to it is this likely.
    private const double Likely = 0.4;

    private readonly Board board;
    private readonly Temper temper;
    private readonly MindSettings settings;
    private readonly Random random;
    private int watchLeft = -1;
    private int target = -1;
    private bool rushed;

    public PlainPlay(Board board, Temper temper, MindSettings settings, Random random)
    {
        this.board = board;
        this.temper = temper;
        this.settings = settings;
        this.random = random;
    }

    /// <summary>The match starts: a rusher makes for the person's start room.</summary>
    public void Start(int opponentStart)
    {
        watchLeft = Watch();
        target = temper == Temper.Rusher ? opponentStart : -1;
    }

    /// <summary>The person's bomb landed in <paramref name="landing"/>: the person stands next to it. A rusher, its rush over, goes after it.</summary>
    public void Clue(int landing, int seat)
    {
        if (temper != Temper.Rusher || !rushed)
            return;
        Span<int> from = stackalloc int[4];
        var count = 0;
        foreach (var r in board.Neighbours[landing])
        {
            if (r != seat)
                from[count++] = r;
        }

        target = from[random.Next(count)];
    }

    public SeatAction Choose(ReadOnlySpan<double> chances, int seat)
    {
        if (target >= 0)
        {
            if (board.AreNeighbours(seat, target))
            {
                var at = target;
                target = -1;
                rushed = true;
                return SeatAction.Bomb(board.Towards(seat, at));
            }

            return SeatAction.Move(board.Towards(seat, StepTowardsNeighbourOf(seat, target)));
        }

        var aim = Aim(chances, seat);
        if (watchLeft-- > 0 || chances[aim] >= Likely)
            return SeatAction.Bomb(board.Towards(seat, aim));
        watchLeft = Watch();
        return SeatAction.Move(board.Towards(seat, Nearest(chances, seat)));
    }

    private int Watch() => random.Next(settings.ShortestWatch, settings.LongestWatch + 1);

    // The room of these with the highest score, ties drawn.
    private int Likeliest(ReadOnlySpan<double> score, int[] rooms)
    {
        var best = -1;
        var bestScore = double.NegativeInfinity;
        var ties = 0;
        foreach (var r in rooms)
        {
            if (score[r] > bestScore + 1e-9)
                (best, bestScore, ties) = (r, score[r], 1);
            else if (score[r] > bestScore - 1e-9 && random.Next(++ties) == 0)
                best = r;
        }

        return best;
    }

    // The room next door likeliest to hold the person; where none may, the one the person would come through.
    private int Aim(ReadOnlySpan<double> chances, int seat)
    {
        Span<double> score = stackalloc double[board.Rooms];
        foreach (var to in board.Neighbours[seat])
            score[to] = chances[to] - (1e-4 * Distance(chances, to));
        return Likeliest(score, board.Neighbours[seat]);
    }

    // The next room nearest the person as believed.
    private int Nearest(ReadOnlySpan<double> chances, int seat)
    {
        Span<double> score = stackalloc double[board.Rooms];
        foreach (var to in board.Neighbours[seat])
            score[to] = -Distance(chances, to);
        return Likeliest(score, board.Neighbours[seat]);
    }

    // How far the person is from this room, on average over the belief.
    private double Distance(ReadOnlySpan<double> chances, int room)
    {
        var distance = 0.0;
        for (var r = 0; r < board.Rooms; r++)
            distance += chances[r] * board.Distance(room, r);
        return distance;
    }

    // The next room nearest some room next to the target.
    private int StepTowardsNeighbourOf(int seat, int room)
    {
        Span<double> score = stackalloc double[board.Rooms];
        foreach (var to in board.Neighbours[seat])
        {
            var nearest = int.MaxValue;
            foreach (var n in board.Neighbours[room])
                nearest = Math.Min(nearest, board.Distance(to, n));
            score[to] = -nearest;
        }

        return Likeliest(score, board.Neighbours[seat]);
    }
}
