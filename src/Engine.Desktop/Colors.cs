namespace NineRooms.Engine.Desktop;

/// <summary>Conversions between the engine's colour and raylib's, and the shades used for outlines and light.</summary>
internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its RGB multiplied by <paramref name="factor"/> (0 black, 1 unchanged).</summary>
    public static Raylib_cs.Color Scaled(this Color c, float factor) =>
        new(Channel(c.R, factor), Channel(c.G, factor), Channel(c.B, factor), c.A);

    public static Raylib_cs.Color WithAlpha(this Raylib_cs.Color c, byte alpha) => new(c.R, c.G, c.B, alpha);

    private static byte Channel(byte value, float factor) => (byte)Math.Clamp(MathF.Round(value * factor), 0f, 255f);
}
