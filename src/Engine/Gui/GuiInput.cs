using System.Numerics;

namespace NineRooms.Engine.Gui;

/// <summary>The mouse and screen as one GUI frame sees them.</summary>
/// <param name="MousePosition">Cursor position in GUI units (pixels, origin top left).</param>
/// <param name="MouseWentDown">The primary button went down during this frame.</param>
/// <param name="MouseWentUp">The primary button went up during this frame.</param>
/// <param name="MouseHeld">The primary button is down at the end of this frame.</param>
/// <param name="ScrollDelta">Wheel movement this frame in notches; positive is away from the user and scrolls content towards its top.</param>
/// <param name="ScreenWidth">Screen width in pixels.</param>
/// <param name="ScreenHeight">Screen height in pixels.</param>
/// <param name="Keys">The focus keys that went down this frame.</param>
public readonly record struct GuiInput(
    Vector2 MousePosition,
    bool MouseWentDown,
    bool MouseWentUp,
    bool MouseHeld,
    float ScrollDelta,
    int ScreenWidth,
    int ScreenHeight,
    GuiKeys Keys = GuiKeys.None)
{
    /// <summary>The mouse resting at <paramref name="position"/> with no button or wheel activity.</summary>
    public static GuiInput Idle(Vector2 position, int screenWidth, int screenHeight) =>
        new(position, false, false, false, 0f, screenWidth, screenHeight);

    /// <summary>The mouse resting outside the screen and <paramref name="keys"/> going down.</summary>
    public static GuiInput KeysDown(GuiKeys keys, int screenWidth, int screenHeight) =>
        new(new Vector2(-1f, -1f), false, false, false, 0f, screenWidth, screenHeight, keys);

    /// <summary>A complete click (down and up) at <paramref name="position"/> within one frame.</summary>
    public static GuiInput ClickAt(Vector2 position, int screenWidth, int screenHeight) =>
        new(position, true, true, false, 0f, screenWidth, screenHeight);
}
