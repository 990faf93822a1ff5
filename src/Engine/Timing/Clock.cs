namespace NineRooms.Engine.Timing;

/// <summary>
/// The time of one world. Scaled time follows <see cref="TimeScale"/>; the real-time clock counts the
/// frames' real durations and ignores the scale. All values in seconds.
/// </summary>
public sealed class Clock
{
    [ThreadStatic]
    private static Clock? current;

    private static readonly Clock Idle = new();

    /// <summary>The clock of the world that is running now (each world makes its own current while it steps).</summary>
    public static Clock Current
    {
        get => current ?? Idle;
        set => current = value;
    }

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled time since the world started.</summary>
    public float Time => (float)PreciseTime;

    /// <summary>Real time since the world started, unaffected by the time scale.</summary>
    public float RealtimeSinceStartup => (float)PreciseRealtime;

    /// <summary>Scaled time kept in double precision, so long runs keep exact timer deadlines.</summary>
    public double PreciseTime { get; private set; }

    public double PreciseRealtime { get; private set; }

    /// <summary>Global time scale: 1 is normal speed, 0 stops scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; private set; }

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/>.</summary>
    public void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds))
            realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * TimeScale;
        PreciseTime += (double)realSeconds * TimeScale;
        PreciseRealtime += realSeconds;
        FrameCount++;
    }
}
