namespace NineRooms.Game.Match.Computer;

/// <summary>How well the computer plays. Easy is the game's first computer; Normal and Hard think, and play by the
/// information rules of a match between two people.</summary>
public enum ComputerLevel
{
    /// <summary>A random legal action every turn; the person may ask "Where?" every turn.</summary>
    Easy,

    /// <summary>Tracks the person from what it is shown and plays a short look-ahead, with slips.</summary>
    Normal,

    /// <summary>Tracks the person, reads patterns in the person's play, looks further ahead and takes the risks that end a match.</summary>
    Hard,
}

/// <summary>The levels as the command line and the settings file write them.</summary>
public static class ComputerLevels
{
    public static IReadOnlyList<string> Codes { get; } = ["easy", "normal", "hard"];

    public static string Code(ComputerLevel level) => Codes[(int)level];

    public static bool TryParse(string? code, out ComputerLevel level)
    {
        for (var i = 0; i < Codes.Count; i++)
        {
            if (string.Equals(Codes[i], code?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                level = (ComputerLevel)i;
                return true;
            }
        }

        level = ComputerLevel.Easy;
        return false;
    }

    /// <summary>The level after this one, Hard going back to Easy (the lobby's button goes round).</summary>
    public static ComputerLevel Next(ComputerLevel level) => (ComputerLevel)(((int)level + 1) % Codes.Count);

    /// <summary>Whether "Where?" answers once a match for both sides, as between two people.</summary>
    public static bool WhereOnce(ComputerLevel level) => level != ComputerLevel.Easy;
}
