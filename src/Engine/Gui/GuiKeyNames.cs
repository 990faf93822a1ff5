using NineRooms.Engine.Controls;

namespace NineRooms.Engine.Gui;

/// <summary>The names the GUI's keys have in a world's input (<see cref="InputState.KeysDown"/>).</summary>
public static class GuiKeyNames
{
    public const string Tab = "tab";

    /// <summary>Tab with Shift held: a backend reports this name instead of <see cref="Tab"/> then.</summary>
    public const string ShiftTab = "shift+tab";

    public const string Up = "up";
    public const string Down = "down";
    public const string Left = "left";
    public const string Right = "right";
    public const string Enter = "enter";
    public const string KeypadEnter = "kpenter";
    public const string Space = "space";

    /// <summary>The keys a backend reads for the GUI, by the names it reads them by (Shift+Tab is Tab with Shift held).</summary>
    public static IReadOnlySet<string> Keys { get; } =
        new HashSet<string>([Tab, Up, Down, Left, Right, Enter, KeypadEnter, Space], StringComparer.Ordinal);

    /// <summary>The GUI's keys among <paramref name="keysDown"/>, the keys that went down this frame.</summary>
    public static GuiKeys From(IReadOnlySet<string> keysDown)
    {
        ArgumentNullException.ThrowIfNull(keysDown);
        if (keysDown.Count == 0)
            return GuiKeys.None;
        var keys = GuiKeys.None;
        if (keysDown.Contains(Tab))
            keys |= GuiKeys.Next;
        if (keysDown.Contains(ShiftTab))
            keys |= GuiKeys.Previous;
        if (keysDown.Contains(Up))
            keys |= GuiKeys.Up;
        if (keysDown.Contains(Down))
            keys |= GuiKeys.Down;
        if (keysDown.Contains(Left))
            keys |= GuiKeys.Left;
        if (keysDown.Contains(Right))
            keys |= GuiKeys.Right;
        if (keysDown.Contains(Enter) || keysDown.Contains(KeypadEnter))
            keys |= GuiKeys.Press | GuiKeys.Enter;
        if (keysDown.Contains(Space))
            keys |= GuiKeys.Press;
        return keys;
    }
}
