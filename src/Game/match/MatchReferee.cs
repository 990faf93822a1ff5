namespace NineRooms.Game.Match;

/// <summary>
/// What the host knows of the joining player, and the rules its commands must keep: a hand-over or a
/// throw only on its own turn, a reported room that one input pass can reach from the room it reported
/// last, at most one bomb a turn, thrown into a neighbour of a room that pass could end in. The host's
/// own player needs none of this: its commands run in the host's own process.
/// </summary>
public sealed class MatchReferee(RoomGrid grid, int startRoom)
{
    /// <summary>The room the player reported at its last hand-over (its start room before the first).</summary>
    public int ReportedRoom { get; private set; } = startRoom;

    /// <summary>The room of the bomb thrown this turn; no room before a throw.</summary>
    public int ThrownAt { get; private set; } = grid.NoRoom;

    /// <summary>Why a bomb into <paramref name="target"/> cannot have been thrown, or null when it stands.</summary>
    public string? RefuseThrow(bool onTurn, int target)
    {
        if (!onTurn)
            return "it is not this player's turn";
        if (ThrownAt != grid.NoRoom)
            return $"this player has already thrown a bomb this turn (into room {ThrownAt})";
        if (!grid.ReachableInOnePass(ReportedRoom).Any(room => grid.Neighbours(room).Contains(target)))
            return $"room {target} is not next to any room one pass can reach from room {ReportedRoom}";
        return null;
    }

    public void Thrown(int target) => ThrownAt = target;

    /// <summary>Why a hand-over reporting <paramref name="room"/> cannot have come from one pass, or null when it stands.</summary>
    public string? RefuseHandOver(bool onTurn, int room)
    {
        if (!onTurn)
            return "it is not this player's turn";
        if (!grid.IsRoom(room))
            return $"{room} is no room";
        if (!grid.ReachableInOnePass(ReportedRoom).Contains(room))
            return $"one pass cannot reach room {room} from room {ReportedRoom}";
        if (ThrownAt != grid.NoRoom && !grid.Neighbours(room).Contains(ThrownAt))
            return $"this turn's bomb into room {ThrownAt} cannot have been thrown from room {room}";
        return null;
    }

    /// <summary>The turn ends with the player in <paramref name="room"/>.</summary>
    public void HandedOver(int room)
    {
        ReportedRoom = room;
        ThrownAt = grid.NoRoom;
    }
}
