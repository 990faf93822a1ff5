namespace NineRooms.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(230, 41, 55);
    public static Color Yellow => new(253, 249, 0);
    public static Color Magenta => new(255, 0, 255);
    public static Color Gray => new(130, 130, 130);
    public static Color Clear => new(0, 0, 0, 0);
}
