namespace NineRooms.Game.Match.Computer;

/// <summary>
/// What the opponent's bombs have shown of its habits: after a bomb into room a, how often the next bomb went into b.
/// A camper that throws up and right in turn is read after a few throws.
/// </summary>
public sealed class ThrowPattern
{
    private readonly int rooms;
    private readonly double[] counts;
    private readonly double[] totals;
    private readonly double prior;

    public ThrowPattern(int rooms, double prior)
    {
        this.rooms = rooms;
        this.prior = prior;
        counts = new double[(rooms + 1) * rooms];
        totals = new double[rooms + 1];
    }

    /// <summary>The room the last bomb landed in, or <c>rooms</c> before any.</summary>
    public int LastLanding { get; private set; } = -1;

    public void Clear()
    {
        Array.Clear(counts);
        Array.Clear(totals);
        LastLanding = -1;
    }

    public void Saw(int landing)
    {
        var context = LastLanding < 0 ? rooms : LastLanding;
        counts[(context * rooms) + landing] += 1;
        totals[context] += 1;
        LastLanding = landing;
    }

    /// <summary>How likely the next bomb is to land in <paramref name="room"/> (not normalised over a room's neighbours).</summary>
    public double Weight(int room)
    {
        var context = LastLanding < 0 ? rooms : LastLanding;
        return (counts[(context * rooms) + room] + (prior / rooms)) / (totals[context] + prior);
    }
}
