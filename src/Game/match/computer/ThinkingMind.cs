namespace NineRooms.Game.Match.Computer;

/// <summary>
/// The Normal and Hard computer: a belief over the opponent's room and trail, filtered from the view's sightings,
/// and a look-ahead over it. It reads nothing but the view it is handed each turn.
/// </summary>
public sealed class ThinkingMind : ISeatMind
{
    private readonly MindSettings settings;
    private readonly Board board;
    private readonly OpponentBelief belief;
    private readonly LookAhead lookAhead;
    private readonly Random random;
    private readonly double[] chances;
    private readonly double[] exposure;
    private readonly double[] scratch;
    private readonly double[] worths = new double[8];
    private readonly SeatAction[] actions = new SeatAction[8];
    private readonly PlainPlay? plain;
    private int read;
    private int seat = -1;

    public ThinkingMind(MindSettings settings, RoomGrid grid, int seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(grid);
        // The belief keeps the set of rooms a trail holds as bits: a board of more rooms would need too much of it.
        if (grid.RoomCount > MaxRooms)
            throw new ArgumentException($"A thinking computer plays boards of at most {MaxRooms} rooms.", nameof(grid));
        this.settings = settings;
        board = new Board(grid);
        belief = new OpponentBelief(board, settings.Styles, settings.StylePrior, settings.ReadsPatterns ? new ThrowPattern(grid.RoomCount, prior: 2) : null);
        lookAhead = new LookAhead(board)
        {
            ReadyWeight = settings.ReadyWeight,
            NearWeight = settings.NearWeight,
            ExposureCost = settings.ExposureCost,
        };
        random = new Random(seed);
        // A temper is drawn only where there is a choice: a mind of one temper plays as its seed alone decides.
        Temper = settings.Tempers.Count == 1 ? settings.Tempers[0] : Draw(settings, random);
        plain = Temper == Temper.Thinker ? null : new PlainPlay(board, Temper, settings, random);
        chances = new double[grid.RoomCount];
        exposure = new double[grid.RoomCount];
        scratch = new double[grid.RoomCount];
    }

    public const int MaxRooms = 9;

    /// <summary>How this mind plays the match.</summary>
    public Temper Temper { get; }

    /// <summary>The chance of each room as this mind last read the view (for the arena and tests).</summary>
    public IReadOnlyList<double> RoomChances => chances;

    public bool WantsWhere(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        CatchUp(view);
        if (!view.MayAskWhere)
            return false;
        if (plain is not null)
            return false;
        lookAhead.Prepare(belief, exposure);
        lookAhead.LossWeight = LossWeight(view);
        var now = lookAhead.Best(chances, exposure, seat, settings.Depth);
        Span<double> known = stackalloc double[chances.Length];
        var informed = 0.0;
        for (var room = 0; room < chances.Length; room++)
        {
            if (chances[room] < 1e-3)
                continue;
            known.Clear();
            known[room] = 1;
            informed += chances[room] * lookAhead.Best(known, exposure, seat, settings.Depth);
        }

        return informed - now >= settings.WhereGain;
    }

    public SeatAction Choose(SeatView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        CatchUp(view);
        if (plain is not null)
            return plain.Choose(chances, seat);
        var count = 0;
        foreach (var to in board.Neighbours[seat])
        {
            var direction = board.Towards(seat, to);
            actions[count++] = SeatAction.Bomb(direction);
            actions[count++] = SeatAction.Move(direction);
        }

        lookAhead.Prepare(belief, exposure);
        lookAhead.LossWeight = LossWeight(view);
        var best = double.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            worths[i] = lookAhead.Worth(chances, exposure, seat, actions[i], settings.Depth);
            best = Math.Max(best, worths[i]);
        }

        var good = 0;
        for (var i = 0; i < count; i++)
            good += worths[i] >= best - settings.Slack ? 1 : 0;
        var pick = random.Next(good);
        for (var i = 0; i < count; i++)
        {
            if (worths[i] >= best - settings.Slack && pick-- == 0)
                return actions[i];
        }

        return actions[0];
    }

    private static Temper Draw(MindSettings settings, Random random)
    {
        var total = settings.TemperChances.Sum();
        var drawn = random.NextDouble() * total;
        for (var i = 0; i < settings.Tempers.Count - 1; i++)
        {
            drawn -= settings.TemperChances[i];
            if (drawn < 0)
                return settings.Tempers[i];
        }

        return settings.Tempers[^1];
    }

    // Careful early; the longer a match goes, the more a loss is worth risking for a win.
    private double LossWeight(SeatView view) =>
        1 - Math.Clamp((view.OwnTurns - settings.PatientTurns) * settings.BoldnessPerTurn, 0, settings.MostBoldness);

    private void CatchUp(SeatView view)
    {
        if (seat < 0)
        {
            seat = view.StartRoom;
            belief.Reset(view.OpponentStartRoom);
            plain?.Start(view.OpponentStartRoom);
            exposure[seat] = 1;
        }

        var sightings = view.Sightings;
        for (; read < sightings.Count; read++)
        {
            var s = sightings[read];
            switch (s.Kind)
            {
                case SightingKind.OwnMove:
                    seat = s.Room;
                    belief.OwnActed(seat, -1, s.Footprint);
                    lookAhead.Spread(exposure, scratch);
                    scratch.CopyTo(exposure, 0);
                    break;
                case SightingKind.OwnMiss:
                    belief.OwnActed(seat, s.Room, s.Footprint);
                    lookAhead.Revealed(exposure, s.Room, scratch);
                    scratch.CopyTo(exposure, 0);
                    break;
                case SightingKind.OpponentMoved:
                    belief.OpponentActed(-1, seat, exposure);
                    break;
                case SightingKind.OpponentMissed:
                    belief.OpponentActed(s.Room, seat, exposure);
                    plain?.Clue(s.Room, seat);
                    // The opponent's miss told it this seat is not there.
                    var left = 1 - exposure[s.Room];
                    exposure[s.Room] = 0;
                    for (var r = 0; r < exposure.Length && left > 1e-9; r++)
                        exposure[r] /= left;
                    break;
                case SightingKind.Where:
                    belief.Where(s.Room);
                    break;
            }
        }

        belief.RoomChances(chances);
    }
}
