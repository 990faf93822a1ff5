namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>
/// Decides which part of the window a frame draws again. Where the window's buffers keep their pixels from one frame
/// to the next (a software renderer that presents by copying), only what changed is drawn; elsewhere every frame
/// draws everything. One frame's margin is kept: the changes of the previous frame are drawn again too.
/// </summary>
internal sealed class RedrawRegion(bool buffersKeepPixels)
{
    private PixelRect lastChanged;
    private PixelRect lastScreen;

    /// <summary>Whether only the changed part is drawn.</summary>
    public bool Partial => buffersKeepPixels;

    /// <summary>The part of the window to draw this frame; empty when it would look exactly like the last one.</summary>
    /// <param name="screen">The whole window, in pixels.</param>
    /// <param name="changed">Where this frame's items differ from the last frame's.</param>
    /// <param name="everything">Something that touches every pixel changed (the camera, the light, the background).</param>
    public PixelRect Next(PixelRect screen, PixelRect changed, bool everything)
    {
        if (!buffersKeepPixels || everything || screen != lastScreen)
            changed = screen;
        lastScreen = screen;
        var region = changed.Union(lastChanged).Intersect(screen);
        lastChanged = changed.Intersect(screen);
        return region;
    }

    /// <summary>Forgets what the buffers hold (they were replaced or cleared): the next frames draw everything.</summary>
    public void Invalidate() => lastScreen = PixelRect.Empty;
}
