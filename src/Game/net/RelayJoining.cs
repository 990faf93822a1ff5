namespace NineRooms.Game.Net;

/// <summary>
/// The join through the relay under way on this machine. It outlives the lobby scene: a match that ends sends the
/// joining machine back to a fresh lobby at once, and the next lobby's <see cref="RelayLink"/> still has to tell
/// whether the relay ended it before the session is let go.
/// </summary>
internal sealed class RelayJoining
{
    public RelayJoinSession? Session { get; set; }

    /// <summary>When the match through the relay ended, while it is still to be told whether the relay ended it.</summary>
    public double? EndedAt { get; set; }

    public bool LossTold { get; set; }
}
