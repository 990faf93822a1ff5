namespace NineRooms.Engine.Desktop;

/// <summary>
/// Fits a window's size to the monitor it opens on: a kept or requested size larger than the monitor would open the
/// window partly off the screen. The size is scaled down whole, keeping its proportions, into the monitor less room
/// for the window's title bar, borders and the desktop's panels. A size the monitor holds is left as it is.
/// </summary>
internal static class WindowFit
{
    /// <summary>Share of the monitor's width and height a fitted window may take.</summary>
    public const float WidthShare = 0.95f;
    public const float HeightShare = 0.9f;

    /// <summary>
    /// The window's size on a monitor of <paramref name="monitor"/> (window units): <paramref name="wanted"/> where the
    /// monitor holds it, else scaled down into the monitor less the room for decorations, never below
    /// <paramref name="minimum"/> (a monitor smaller than that gets the minimum). An unknown monitor (0 × 0) changes nothing.
    /// </summary>
    public static (int Width, int Height) Fit((int Width, int Height) wanted, (int Width, int Height) monitor, (int Width, int Height) minimum)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0 || wanted.Width <= 0 || wanted.Height <= 0)
            return wanted;
        // A size the monitor holds is the person's own choice (a window as large as the screen included).
        if (wanted.Width <= monitor.Width && wanted.Height <= monitor.Height)
            return wanted;
        var roomWidth = monitor.Width * WidthShare;
        var roomHeight = monitor.Height * HeightShare;
        var scale = MathF.Min(roomWidth / wanted.Width, roomHeight / wanted.Height);
        var width = (int)MathF.Floor(wanted.Width * scale);
        var height = (int)MathF.Floor(wanted.Height * scale);
        return (Math.Max(minimum.Width, width), Math.Max(minimum.Height, height));
    }

    /// <summary>The top left corner that centres a window of <paramref name="size"/> on the monitor at <paramref name="monitorAt"/>.</summary>
    public static (int X, int Y) Centre((int Width, int Height) size, (int X, int Y) monitorAt, (int Width, int Height) monitor) =>
        (monitorAt.X + Math.Max(0, (monitor.Width - size.Width) / 2), monitorAt.Y + Math.Max(0, (monitor.Height - size.Height) / 2));
}
