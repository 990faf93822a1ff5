namespace NineRooms.Game.Match.Computer;

/// <summary>
/// What a person in one seat of a match knows: the board and where both sides start (the rules), its own room, the
/// facts it has been shown in order (its footprints, its misses, the opponent's turns and where their bombs landed,
/// "Where?" answers), and whether it may still ask "Where?". It never holds the opponent's room, trail, pending bomb or
/// keys: a mind given this view cannot read them, whatever it does.
/// </summary>
public sealed class SeatView
{
    private readonly List<Sighting> sightings = new(256);

    public SeatView(RoomGrid grid, int room, int opponentStartRoom, bool whereOnce)
    {
        ArgumentNullException.ThrowIfNull(grid);
        Grid = grid;
        StartRoom = room;
        Room = room;
        OpponentStartRoom = opponentStartRoom;
        WhereOnce = whereOnce;
    }

    public RoomGrid Grid { get; }

    /// <summary>Where this seat started.</summary>
    public int StartRoom { get; }

    /// <summary>This seat's room.</summary>
    public int Room { get; private set; }

    /// <summary>Where the opponent started: the rules say so, and it is the first room of the opponent's trail.</summary>
    public int OpponentStartRoom { get; }

    /// <summary>"Where?" answers once a match (between two people, and against the thinking computer).</summary>
    public bool WhereOnce { get; }

    public bool MayAskWhere => !WhereOnce || !asked;

    /// <summary>Every fact shown so far, oldest first.</summary>
    public IReadOnlyList<Sighting> Sightings => sightings;

    /// <summary>How many actions this seat has taken.</summary>
    public int OwnTurns { get; private set; }

    /// <summary>How many turns of the opponent have passed.</summary>
    public int OpponentTurns { get; private set; }

    private bool asked;

    /// <summary>This seat acted: moved into its room, or threw and missed; then footprints were shown in its room or not.</summary>
    public void SeeOwnAction(bool isBomb, int room, bool footprint)
    {
        OwnTurns++;
        if (isBomb)
        {
            sightings.Add(new Sighting(SightingKind.OwnMiss, room, footprint));
            return;
        }

        Room = room;
        sightings.Add(new Sighting(SightingKind.OwnMove, room, footprint));
    }

    /// <summary>The opponent's turn passed: its bomb landed in <paramref name="landing"/> and missed, or (no room) it moved.</summary>
    public void SeeOpponentAction(int landing)
    {
        OpponentTurns++;
        sightings.Add(Grid.IsRoom(landing) ? new Sighting(SightingKind.OpponentMissed, landing) : new Sighting(SightingKind.OpponentMoved, Grid.NoRoom));
    }

    /// <summary>"Where?" was asked; <paramref name="answer"/> is the room it named (none on an empty trail).</summary>
    public void SeeWhere(int? answer)
    {
        asked = true;
        if (answer is { } room && Grid.IsRoom(room))
            sightings.Add(new Sighting(SightingKind.Where, room));
    }
}
