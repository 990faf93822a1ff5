namespace NineRooms.Engine.Logging;

/// <summary>How much a line matters, least first: a terminal may be given only the lines from one level up.</summary>
public enum LogLevel
{
    Info,

    /// <summary>Something did not go as asked, and the run goes on without it (a setting not saved, a file not used).</summary>
    Warning,
    Error,
}
