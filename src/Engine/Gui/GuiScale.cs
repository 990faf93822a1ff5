namespace NineRooms.Engine.Gui;

/// <summary>
/// How much larger than on a 1280 × 720 screen a screen's texts and controls are drawn: 1 up to that size, then in
/// proportion to the screen, by the side that grew least, so a layout that fits 1280 × 720 fits every larger screen of
/// any shape. Never below 1: a smaller window keeps the sizes it was laid out for, and no text gets harder to read.
/// </summary>
public static class GuiScale
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>The scale for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static float Of(float width, float height) =>
        MathF.Max(1f, MathF.Min(width / ReferenceWidth, height / ReferenceHeight));

    /// <summary>A font size laid out for 1280 × 720, on a screen of this scale: whole pixels, never smaller.</summary>
    public static int Font(int size, float scale) => Math.Max(size, (int)MathF.Round(size * scale));
}
