namespace NineRooms.Networking.Transport;

/// <summary>
/// How one direction of a <see cref="MemoryNetwork"/> link carries messages, in seconds of the network's clock:
/// a fixed delay, and stalls that hold everything for a while before it is delivered in order.
/// </summary>
public sealed record LinkConditions
{
    private readonly double delaySeconds;
    private readonly double stallsPerSecond;
    private readonly double stallSeconds = 1;

    /// <summary>Every message can be received as soon as it is sent.</summary>
    public static LinkConditions Perfect { get; } = new();

    /// <summary>Seconds from a send until the message can be received.</summary>
    public double DelaySeconds
    {
        get => delaySeconds;
        init => delaySeconds = NotNegative(value);
    }

    /// <summary>Mean number of stalls that start per second of the network's clock; 0 for none.</summary>
    public double StallsPerSecond
    {
        get => stallsPerSecond;
        init => stallsPerSecond = NotNegative(value);
    }

    /// <summary>How long one stall holds the direction.</summary>
    public double StallSeconds
    {
        get => stallSeconds;
        init => stallSeconds = NotNegative(value);
    }

    private static double NotNegative(double value)
    {
        if (!(value >= 0) || double.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "must be a finite number of 0 or more");
        return value;
    }
}
