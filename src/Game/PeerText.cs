using NineRooms.Engine.Logging;

namespace NineRooms.Game;

/// <summary>
/// Text that came from another machine, made safe for one log line (<see cref="LogText"/>): every control, format and
/// line-separator character escaped, and only the first <see cref="MaxLength"/> characters kept.
/// </summary>
public static class PeerText
{
    /// <summary>The most characters of one peer text a log line carries.</summary>
    public const int MaxLength = LogText.MaxLength;

    public static string ForLog(string? text) => LogText.Quoted(text);
}
