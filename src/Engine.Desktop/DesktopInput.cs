using System.Numerics;
using System.Text;
using NineRooms.Engine.Controls;
using Raylib_cs;

namespace NineRooms.Engine.Desktop;

/// <summary>Moves one frame of keyboard and mouse events from the window into a world's input queue.</summary>
internal static class DesktopInput
{
    /// <summary>Queues the frame's presses of the mapped keys and the mouse state; true when F11 (fullscreen toggle) was pressed.</summary>
    /// <param name="keys">The keys the game reads, with the names it reads them by.</param>
    /// <param name="pixelScale">Render pixels per window unit, so the mouse matches what is drawn on high-density screens.</param>
    /// <param name="clicks">Every press and release the window saw, or null where only raylib's once-a-frame state is known.</param>
    public static bool Read(InputState input, KeyMap keys, Vector2 pixelScale, MouseButtonTimeline? clicks)
    {
        var fullscreenToggle = false;
        var letterKeys = 0u;
        // A quick Shift+Tab can straddle two frames: Shift counts when it is down, went down in this frame (the queue
        // below) or went up in it, having been held when the frame began.
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)
            || Raylib.IsKeyReleased(KeyboardKey.LeftShift) || Raylib.IsKeyReleased(KeyboardKey.RightShift);
        // raylib's press queue keeps a key that went down and up again within one frame, which its key state would miss.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.F11)
                fullscreenToggle = true;
            else if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift)
                shift = true;
            else if (keys.OfKey(key) is { } name)
                input.QueueKeyDown(key == KeyboardKey.Tab && shift ? Gui.GuiKeyNames.ShiftTab : name);
            else if (key is >= KeyboardKey.A and <= KeyboardKey.Z)
                letterKeys |= 1u << (key - KeyboardKey.A);
        }

        // Letters come as the layout types them; a layout without Latin letters falls back to the keys' places.
        var otherScript = false;
        var latin = false;
        // raylib's character queue is read once: each character goes to text fields as typed and, as a letter, to the keys.
        for (var typed = Raylib.GetCharPressed(); typed != 0; typed = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(typed))
                input.QueueTypedText(char.ConvertFromUtf32(typed));
            if (typed >= char.MaxValue)
                continue;
            var c = (char)typed;
            latin |= char.IsAsciiLetter(c);
            if (keys.OfLetter(c) is { } letter)
                input.QueueKeyDown(letter);
            else if (char.IsLetter(c) && !char.IsAscii(c))
                otherScript = true;
        }

        for (var place = 0; otherScript && !latin && place < 26; place++)
        {
            if ((letterKeys & (1u << place)) != 0 && keys.OfLetterPlace(KeyboardKey.A + place) is { } byPlace)
                input.QueueKeyDown(byPlace);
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
