namespace NineRooms.Engine;

/// <summary>The running world's screen size in pixels.</summary>
public static class Screen
{
    public static int Width => World.Running.Screen.Width;

    public static int Height => World.Running.Screen.Height;
}
