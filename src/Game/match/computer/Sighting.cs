namespace NineRooms.Game.Match.Computer;

/// <summary>What kind of fact a seat was shown.</summary>
public enum SightingKind
{
    /// <summary>This seat moved into <see cref="Sighting.Room"/>; <see cref="Sighting.Footprint"/> says whether footprints were shown there.</summary>
    OwnMove,

    /// <summary>This seat's bomb missed in <see cref="Sighting.Room"/>; <see cref="Sighting.Footprint"/> is the footprint shown in its own room.</summary>
    OwnMiss,

    /// <summary>The opponent's turn passed with no bomb: it moved.</summary>
    OpponentMoved,

    /// <summary>The opponent's bomb landed in <see cref="Sighting.Room"/> and missed this seat.</summary>
    OpponentMissed,

    /// <summary>"Where?" answered <see cref="Sighting.Room"/>.</summary>
    Where,
}

/// <summary>One fact a person in a seat is shown, in the order shown.</summary>
public readonly record struct Sighting(SightingKind Kind, int Room, bool Footprint = false);
