namespace NineRooms.Game.Match;

/// <summary>
/// The match as one player object knows it: the room it stands in, whose turn it is, the trail of the opponent's
/// rooms (and, against the computer, the computer's room and trail), the bomb in the air, what it has learned of the
/// opponent (footprints, "where?") and how the match ended. Plain rules: no frames, scenes or sockets. The player
/// component feeds it what arrives and copies what it decides into the synchronised state.
/// </summary>
public sealed class MatchModel
{
    /// <summary>The trail of the opponent's rooms as this machine knows it, its latest room last (synchronised).</summary>
    public string OpponentTrail = "";

    /// <summary>True while it is not this player's turn (synchronised).</summary>
    public bool Waiting;

    private readonly HashSet<int> footprints = [];

    public MatchModel(RoomGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        Grid = grid;
        Computer = new ComputerOpponent(grid);
    }

    public RoomGrid Grid { get; }

    public int Room { get; set; }

    /// <summary>Against a person: the player has acted and waits for the turn to pass.</summary>
    public bool Acted { get; set; }

    public bool SinglePlayer { get; set; }

    /// <summary>Against the computer: the computer acted last, so the player's action is the next one.</summary>
    public bool ComputerActedLast { get; set; }

    public bool WatchedBefore { get; set; }

    public ComputerOpponent Computer { get; }

    /// <summary>Against the computer: the room the player's bomb in the air lands in.</summary>
    public int PendingBomb { get; set; }

    public MatchOutcome Outcome { get; private set; }

    /// <summary>The room the latest answer to "where?" named, null before any.</summary>
    public int? WhereAnswer { get; private set; }

    /// <summary>The rooms where this player found the opponent's footprints, for as long as the match lasts.</summary>
    public IReadOnlySet<int> FootprintRooms => footprints;

    /// <summary>The match waits for its link to come back: no one acts until it does.</summary>
    public bool Paused { get; set; }

    /// <summary>Whether an input pass would take an action of this player now.</summary>
    public bool CanAct => Outcome == MatchOutcome.Playing && !Waiting && !Acted && !Paused && (!SinglePlayer || ComputerActedLast);

    /// <summary>Against the computer: "Where?" answers once a match, as against a person (the thinking levels).</summary>
    public bool WhereOnce { get; set; }

    /// <summary>"Where?" answers once a match against a person, on every turn against the random computer.</summary>
    public bool MayAskWhere => (SinglePlayer && !WhereOnce) || !WatchedBefore;

    /// <summary>The trail that footprints and "where?" read: the computer's against the computer.</summary>
    public string TrailRead => SinglePlayer ? Computer.Trail : OpponentTrail;

    /// <summary>The opponent's room as this machine last knows it; no room while the trail is empty.</summary>
    public int OpponentLastKnownRoom => Grid.LastRoomOf(TrailRead);

    /// <summary>Where each player starts: the host's in the first room, the joining player (and the computer) in the last.</summary>
    public static int StartRoom(RoomGrid grid, bool host)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return host ? grid.FirstRoom : grid.LastRoom;
    }

    /// <summary>
    /// One input pass's moves and aim from <see cref="Room"/>: the moves in the order up, down, left, right, each from
    /// the room the ones before left; then the aims right, left, up, down from where the moves ended, the last one counting.
    /// </summary>
    public PassResult Pass(PassInput input)
    {
        var moved = false;
        for (var i = 0; i < Directions.MoveOrder.Count; i++)
        {
            var direction = Directions.MoveOrder[i];
            if ((input & PassInputs.Move(direction)) != 0 && Grid.CanGo(Room, direction))
            {
                Room = Grid.Step(Room, direction);
                moved = true;
            }
        }

        var target = Grid.NoRoom;
        for (var i = 0; i < Directions.AimOrder.Count; i++)
        {
            var direction = Directions.AimOrder[i];
            if ((input & PassInputs.Aim(direction)) != 0 && Grid.CanGo(Room, direction))
                target = Grid.Step(Room, direction);
        }

        return new PassResult(moved, target != Grid.NoRoom, target);
    }

    /// <summary>Whether the opponent's trail has been through this player's room; a find is kept in <see cref="FootprintRooms"/>.</summary>
    public bool FindFootprint()
    {
        if (!Grid.TrailHolds(TrailRead, Room))
            return false;
        if (Grid.IsRoom(Room))
            footprints.Add(Room);
        return true;
    }

    /// <summary>
    /// The opponent's room for "where?", or null when it gives none: against a person a second request, or a first one
    /// while the trail is still empty (that one still counts as used).
    /// </summary>
    public int? AskWhere()
    {
        if (!MayAskWhere)
            return null;
        WatchedBefore = true;
        if (TrailRead.Length > 0)
            WhereAnswer = OpponentLastKnownRoom;
        return TrailRead.Length == 0 ? null : WhereAnswer;
    }

    /// <summary>A bomb into <paramref name="target"/> hits when the opponent stands there.</summary>
    public static bool Hits(int target, int opponentRoom) => target == opponentRoom;

    /// <summary>The match is decided for this player; nothing of the rules runs after.</summary>
    public void End(bool won)
    {
        if (Outcome == MatchOutcome.Playing)
            Outcome = won ? MatchOutcome.Won : MatchOutcome.Lost;
    }

    /// <summary>A new match for a player who stays (the host whose opponent left): the start room, nothing learned, nothing decided.</summary>
    public void StartOver(bool host)
    {
        Room = StartRoom(Grid, host);
        Acted = false;
        WatchedBefore = false;
        WhereAnswer = null;
        footprints.Clear();
        Outcome = MatchOutcome.Playing;
    }

    /// <summary>
    /// The hand-over on the host, after one of the two players acted: the turn flags change places, the host's player's
    /// room goes onto the joining player's trail, and the joining player's reported room (when it acted) onto the host's.
    /// </summary>
    public static HandOver HandOver(MatchModel host, MatchModel joining, int reportedRoom)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(joining);
        var grid = host.Grid;
        return new HandOver(
            HostWaiting: joining.Waiting,
            JoiningWaiting: host.Waiting,
            JoiningTrail: grid.Extend(joining.OpponentTrail, host.Room),
            HostTrail: reportedRoom == grid.NoRoom ? null : grid.Extend(host.OpponentTrail, reportedRoom));
    }
}

/// <summary>What a hand-over sets on the host: both turn flags, the joining player's trail, and the host's trail unless it stays.</summary>
public readonly record struct HandOver(bool HostWaiting, bool JoiningWaiting, string JoiningTrail, string? HostTrail);
