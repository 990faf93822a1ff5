namespace NineRooms.Engine.Timing;

/// <summary>A routine that yields this resumes once <see cref="Seconds"/> of scaled time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A routine that yields this resumes once <see cref="Seconds"/> of real time have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A routine that yields this resumes at the end of the current frame, after the GUI.</summary>
public sealed class WaitForEndOfFrame
{
}
