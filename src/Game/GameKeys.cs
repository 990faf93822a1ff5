namespace NineRooms.Game;

/// <summary>The keyboard keys the game reads, by the names it asks the engine's input for.</summary>
public static class GameKeys
{
    /// <summary>Moves (w s a d), bomb aims (i k j l), show the opponent (z), leave (q), and escape in the lobby; backspace and enter for the lobby's join field.</summary>
    public static IReadOnlySet<string> Names { get; } =
        new HashSet<string>(["w", "a", "s", "d", "i", "k", "j", "l", "z", "q", "escape", "backspace", "enter"], StringComparer.Ordinal);
}
