using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Controls;

/// <summary>
/// A virtual on-screen button: a click inside its rectangle makes the virtual button of its
/// <see cref="ButtonName"/> go down. The rectangle is given as fractions of the screen.
/// </summary>
public sealed class OnScreenButton : Component
{
    public string ButtonName { get; set; } = "";

    public string Label { get; set; } = "";

    /// <summary>Left, top, width and height as fractions of the screen size.</summary>
    public (float X, float Y, float Width, float Height) Area { get; set; }

    public (float X, float Y, float Width, float Height) PixelRect(int screenWidth, int screenHeight) =>
        (Area.X * screenWidth, Area.Y * screenHeight, Area.Width * screenWidth, Area.Height * screenHeight);
}
