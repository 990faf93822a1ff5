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

    /// <summary>How loud the game's sounds are, in percent: 0 silent, 100 (the default) as made.</summary>
    public int? Volume { get; init; }

    /// <summary>Where the game can be found (its store page): what Share hands on when no match is hosted. None by default.</summary>
    public string? ShareLink { get; init; }

    /// <summary>The TURN relay for matches beyond this network, "host[:port]" (port 3478 unless given).</summary>
    public string? Relay { get; init; }

    /// <summary>The user name the relay knows this player by.</summary>
    public string? RelayUser { get; init; }

    /// <summary>The relay user's credential (password); this file is private to the user for it.</summary>
    public string? RelayCredential { get; init; }

    /// <summary>The player's name as the opponent and the score show it; the account's name when none is kept.</summary>
    public string? Name { get; init; }

    /// <summary>The computer's level the lobby's single player plays against: "easy", "normal" or "hard".</summary>
    public string? ComputerLevel { get; init; }

    /// <summary>What the person last typed to join (codes and addresses), the newest first.</summary>
    public IReadOnlyList<string>? RecentJoins { get; init; }
}
