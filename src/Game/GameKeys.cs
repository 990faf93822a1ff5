namespace NineRooms.Game;

/// <summary>The keyboard keys the game reads, by the names it asks the engine's input for.</summary>
public static class GameKeys
{
    /// <summary>
    /// Moves (w s a d), bomb aims (i k j l), show the opponent (z), leave (q), escape in the lobby, the keys that
    /// move the GUI's focus and press its buttons (Tab, the arrows, Enter, Space), and backspace for the join field.
    /// </summary>
    public static IReadOnlySet<string> Names { get; } =
        new HashSet<string>(["w", "a", "s", "d", "i", "k", "j", "l", "z", "q", "escape", "backspace", .. Engine.Gui.GuiKeyNames.Keys], StringComparer.Ordinal);
}
