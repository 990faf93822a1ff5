namespace NineRooms.Engine;

/// <summary>An RGBA colour, one byte per channel (0 to 255); A = 255 is opaque.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white (255, 255, 255): the neutral tint that leaves a background as the backend draws it.</summary>
    public static Color White => new(255, 255, 255);

    /// <summary>Opaque black (0, 0, 0).</summary>
    public static Color Black => new(0, 0, 0);

    /// <summary>Opaque red (255, 0, 0).</summary>
    public static Color Red => new(255, 0, 0);

    /// <summary>Opaque yellow (255, 255, 0).</summary>
    public static Color Yellow => new(255, 255, 0);

    /// <summary>Opaque magenta (255, 0, 255).</summary>
    public static Color Magenta => new(255, 0, 255);

}
