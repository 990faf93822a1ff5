namespace NineRooms.Game.Scenes;

/// <summary>
/// How long this machine's player has waited through the opponent's turn. The rules have no turn clock and this
/// changes none of them: after <see cref="NoticeSeconds"/> the waiting player is only told, and may leave or wait on.
/// </summary>
public sealed class OpponentIdleWatch
{
    public const double NoticeSeconds = 60;

    private double? waitingSince;

    /// <summary>Whether the opponent has let <see cref="NoticeSeconds"/> pass in its turn, as of the last update.</summary>
    public bool IsIdle { get; private set; }

    /// <summary>
    /// Takes this frame's state: whether the player waits for an opponent who is there, at <paramref name="now"/>
    /// (seconds of game time). True in the one frame the opponent becomes idle.
    /// </summary>
    public bool Update(bool waitingForOpponent, double now)
    {
        if (!waitingForOpponent)
        {
            (waitingSince, IsIdle) = (null, false);
            return false;
        }

        waitingSince ??= now;
        var wasIdle = IsIdle;
        IsIdle = now - waitingSince.Value >= NoticeSeconds;
        return IsIdle && !wasIdle;
    }
}
