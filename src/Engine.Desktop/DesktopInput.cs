using System.Numerics;
using NineRooms.Engine.Controls;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>Moves one frame of keyboard and mouse events from the window into a world's input queue.</summary>
internal static class DesktopInput
{
    // Keys by their position on a US keyboard, so ZQSD on a French keyboard arrives as w a s d.
    private static readonly Dictionary<KeyboardKey, string> Names = new()
    {
        [KeyboardKey.W] = "w",
        [KeyboardKey.A] = "a",
        [KeyboardKey.S] = "s",
        [KeyboardKey.D] = "d",
        [KeyboardKey.I] = "i",
        [KeyboardKey.K] = "k",
        [KeyboardKey.J] = "j",
        [KeyboardKey.L] = "l",
        [KeyboardKey.Z] = "z",
        [KeyboardKey.Q] = "q",
        [KeyboardKey.Escape] = "escape",
    };

    /// <summary>Queues the frame's key presses and mouse state; true when F11 (fullscreen toggle) was pressed.</summary>
    /// <param name="pixelScale">Render pixels per window unit, so the mouse matches what is drawn on high-density screens.</param>
    /// <param name="clicks">Every press and release the window saw, or null where only raylib's once-a-frame state is known.</param>
    public static bool Read(InputState input, Vector2 pixelScale, MouseButtonTimeline? clicks)
    {
        var fullscreenToggle = false;
        // raylib's press queue keeps a key that went down and up again within one frame, which its key state would miss.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11)
                fullscreenToggle = true;
            else if (Names.TryGetValue(key, out var name))
                input.QueueKeyDown(name);
        }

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
}
