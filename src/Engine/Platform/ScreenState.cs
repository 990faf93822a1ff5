namespace NineRooms.Engine.Platform;

/// <summary>Size of the window's drawing surface in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;
}
