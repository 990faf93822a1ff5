namespace NineRooms.Game.Session;

/// <summary>Where the session's current match stands on this machine.</summary>
public enum SessionPhase
{
    /// <summary>A match is played (or waits for its second player).</summary>
    Playing,

    /// <summary>The match is decided: its last blow is still seen before the end screen.</summary>
    Deciding,

    /// <summary>The end screen shows the result and asks whether to play again.</summary>
    Ended,
}
