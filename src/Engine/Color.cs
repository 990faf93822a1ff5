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

    /// <summary>Opaque green (0, 255, 0).</summary>
    public static Color Green => new(0, 255, 0);

    /// <summary>Opaque blue (0, 0, 255).</summary>
    public static Color Blue => new(0, 0, 255);

    /// <summary>Opaque yellow (255, 255, 0).</summary>
    public static Color Yellow => new(255, 255, 0);

    /// <summary>Opaque magenta (255, 0, 255).</summary>
    public static Color Magenta => new(255, 0, 255);

    /// <summary>Opaque cyan (0, 255, 255).</summary>
    public static Color Cyan => new(0, 255, 255);

    /// <summary>Opaque mid grey (128, 128, 128).</summary>
    public static Color Gray => new(128, 128, 128);

    /// <summary>Fully transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0, 0, 0, 0);
}
