using System.Numerics;
using NineRooms.Engine.Controls;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>Moves one frame of keyboard and mouse events from the window into a world's input queue.</summary>
internal static class DesktopInput
{
    // Keys by their position on a US keyboard, so ZQSD on a French keyboard arrives as w a s d.
    private static readonly (KeyboardKey Key, string Name)[] Keys =
    [
        (KeyboardKey.W, "w"),
        (KeyboardKey.A, "a"),
        (KeyboardKey.S, "s"),
        (KeyboardKey.D, "d"),
        (KeyboardKey.I, "i"),
        (KeyboardKey.K, "k"),
        (KeyboardKey.J, "j"),
        (KeyboardKey.L, "l"),
        (KeyboardKey.Z, "z"),
        (KeyboardKey.Q, "q"),
        (KeyboardKey.Escape, "escape"),
    ];

    /// <param name="pixelScale">Render pixels per window unit, so the mouse matches what is drawn on high-density screens.</param>
    public static void Read(InputState input, Vector2 pixelScale)
    {
        foreach (var (key, name) in Keys)
        {
            if (Raylib.IsKeyPressed(key))
                input.QueueKeyDown(name);
        }

        input.QueueMouse(
            Raylib.GetMousePosition() * pixelScale,
            wentDown: Raylib.IsMouseButtonPressed(MouseButton.Left),
            wentUp: Raylib.IsMouseButtonReleased(MouseButton.Left),
            held: Raylib.IsMouseButtonDown(MouseButton.Left),
            scroll: Raylib.GetMouseWheelMove());
    }
}
