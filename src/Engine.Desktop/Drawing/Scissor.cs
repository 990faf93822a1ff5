using Raylib_cs;

namespace NineRooms.Engine.Desktop.Drawing;

/// <summary>
/// Keeps drawing inside the frame's redraw region, and inside a control's clip within it. Outside a frame, or when
/// the region is the whole window, nothing is cut.
/// </summary>
internal sealed class Scissor
{
    private PixelRect region;
    private bool cutting;

    public PixelRect Region => region;

    /// <summary>Starts cutting to <paramref name="frameRegion"/> (no cut when it is the whole window).</summary>
    public void BeginFrame(PixelRect frameRegion, PixelRect screen)
    {
        region = frameRegion;
        cutting = frameRegion != screen;
        if (cutting)
            Raylib.BeginScissorMode(region.X, region.Y, region.Width, region.Height);
    }

    public void EndFrame()
    {
        if (cutting)
            Raylib.EndScissorMode();
        cutting = false;
    }

    /// <summary>Cuts to <paramref name="clip"/> inside the region; false (and no cut) when nothing of it is left to draw.</summary>
    public bool Push(PixelRect clip)
    {
        var inside = clip.Intersect(region);
        if (inside.IsEmpty)
            return false;
        Raylib.BeginScissorMode(inside.X, inside.Y, inside.Width, inside.Height);
        return true;
    }

    /// <summary>Back to the frame's region after <see cref="Push"/>.</summary>
    public void Pop()
    {
        if (cutting)
            Raylib.BeginScissorMode(region.X, region.Y, region.Width, region.Height);
        else
            Raylib.EndScissorMode();
    }
}
