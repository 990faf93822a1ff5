using System.Numerics;
using NineRooms.Engine.Controls;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>Moves one frame of keyboard and mouse events from the window into a world's input queue.</summary>
internal static class DesktopInput
{
    /// <summary>
    /// The window's key for each name the game reads: a letter ("w"), a digit, or a key's name in lower case
    /// ("escape", "space", "enter"). Keys go by their position on a US keyboard, so ZQSD on a French keyboard
    /// arrives as w a s d.
    /// </summary>
    /// <exception cref="ArgumentException">A name that no key has.</exception>
    public static Dictionary<KeyboardKey, string> KeyMap(IEnumerable<string> names)
    {
        var map = new Dictionary<KeyboardKey, string>();
        foreach (var name in names)
            map[KeyNamed(name)] = name;
        return map;
    }

    /// <summary>Queues the frame's presses of the mapped keys and the mouse state; true when F11 (fullscreen toggle) was pressed.</summary>
    /// <param name="keys">The keys the game reads, with the names it reads them by (<see cref="KeyMap"/>).</param>
    /// <param name="pixelScale">Render pixels per window unit, so the mouse matches what is drawn on high-density screens.</param>
    /// <param name="clicks">Every press and release the window saw, or null where only raylib's once-a-frame state is known.</param>
    public static bool Read(InputState input, IReadOnlyDictionary<KeyboardKey, string> keys, Vector2 pixelScale, MouseButtonTimeline? clicks)
    {
        var fullscreenToggle = false;
        // raylib's press queue keeps a key that went down and up again within one frame, which its key state would miss.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11)
                fullscreenToggle = true;
            else if (keys.TryGetValue(key, out var name))
                input.QueueKeyDown(name);
        }

        // The characters the keyboard layout typed, for text fields (the key names above go by position).
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.QueueTypedText(char.ConvertFromUtf32(c));

        var scroll = Raylib.GetMouseWheelMove();
        if (clicks is null)
        {
            input.QueueMouse(
                Raylib.GetMousePosition() * pixelScale,
                wentDown: Raylib.IsMouseButtonPressed(MouseButton.Left),
                wentUp: Raylib.IsMouseButtonReleased(MouseButton.Left),
                held: Raylib.IsMouseButtonDown(MouseButton.Left),
                scroll: scroll);
            return fullscreenToggle;
        }

        clicks.Add(MouseButtonHook.TakeEvents());
        var mouse = clicks.NextFrame(Raylib.GetMousePosition());
        input.QueueMouse(mouse.Position * pixelScale, mouse.WentDown, mouse.WentUp, mouse.Held, scroll);
        return fullscreenToggle;
    }

    private static KeyboardKey KeyNamed(string name)
    {
        if (name.Length == 1 && char.IsAsciiLetterLower(name[0]))
            return KeyboardKey.A + (name[0] - 'a');
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
            return KeyboardKey.Zero + (name[0] - '0');
        // Digits and letters are handled above: a number must not parse as the key with that value.
        if (name.Length > 1 && name.All(char.IsAsciiLetterLower) && Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var named) && named != KeyboardKey.Null)
            return named;
        throw new ArgumentException($"No key is named '{name}'.", nameof(name));
    }
}
