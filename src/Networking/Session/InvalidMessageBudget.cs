namespace NineRooms.Networking.Session;

/// <summary>
/// How many invalid messages a peer may still send: a burst of <c>burst</c>, refilled at <c>perSecond</c>.
/// An honest peer sends one now and then (a command racing a despawn); a steady stream empties it.
/// </summary>
internal sealed class InvalidMessageBudget
{
    private double left = -1;
    private double lastAt;

    /// <summary>Counts one invalid message at <paramref name="now"/> (seconds); true when the budget is used up.</summary>
    public bool Spend(double now, int burst, double perSecond)
    {
        left = left < 0 ? burst : Math.Min(burst, left + ((now - lastAt) * perSecond));
        lastAt = now;
        left -= 1;
        return left < 0;
    }
}
