using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Controls;

/// <summary>
/// A virtual on-screen button: a click inside its rectangle makes the virtual button of its
/// <see cref="ButtonName"/> go down. The rectangle is <see cref="Area"/>, in fractions of the screen,
/// moved and grown by <see cref="PixelOffset"/>, in pixels: a button can keep its size in pixels while
/// sticking to a corner of the screen.
/// </summary>
public sealed class OnScreenButton : Component
{
    public string ButtonName { get; set; } = "";

    public string Label { get; set; } = "";

    /// <summary>Left, top, width and height as fractions of the screen size.</summary>
    public (float X, float Y, float Width, float Height) Area { get; set; }

    /// <summary>Pixels added to the left, top, width and height that <see cref="Area"/> gives.</summary>
    public (float X, float Y, float Width, float Height) PixelOffset { get; set; }

    /// <summary>Font size of the label in pixels; 0 lets the backend choose from the button's height.</summary>
    public int FontSize { get; set; }

    /// <summary>
    /// Drawn as unavailable (its action would do nothing now). Only the look changes: a click still makes the
    /// virtual button go down, and the game decides what that does.
    /// </summary>
    public bool Dimmed { get; set; }

    /// <summary>The button's rectangle in pixels on a screen of the given size: left, top, width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect(int screenWidth, int screenHeight) =>
        ((Area.X * screenWidth) + PixelOffset.X, (Area.Y * screenHeight) + PixelOffset.Y,
            (Area.Width * screenWidth) + PixelOffset.Width, (Area.Height * screenHeight) + PixelOffset.Height);
}
