namespace NineRooms.Game.Settings;

/// <summary>What the game keeps between runs for the person at this machine; null means "not chosen yet".</summary>
public sealed record GameSettings
{
    /// <summary>A language code of the text table: "en", "fr".</summary>
    public string? Language { get; init; }

    public bool FullScreen { get; init; }

    /// <summary>Size of the window when it is not full screen, in window units (pixels on most screens).</summary>
    public int? WindowWidth { get; init; }

    public int? WindowHeight { get; init; }
}
