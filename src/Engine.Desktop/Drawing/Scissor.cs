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
    private bool topDown;

    public PixelRect Region => region;

    /// <summary>
    /// Starts cutting to <paramref name="frameRegion"/> (no cut when it is the whole window). <paramref name="topDown"/>:
    /// drawing goes into a picture drawn top row first (<see cref="KeptFrame"/>), whose rows run as the window's do.
    /// </summary>
    public void BeginFrame(PixelRect frameRegion, PixelRect screen, bool topDown = false)
    {
        region = frameRegion;
        this.topDown = topDown;
        cutting = frameRegion != screen;
        if (cutting)
            Cut(region);
    }

    public void EndFrame()
    {
        if (cutting)
            Uncut();
        cutting = false;
    }

    /// <summary>Cuts to <paramref name="clip"/> inside the region; false (and no cut) when nothing of it is left to draw.</summary>
    public bool Push(PixelRect clip)
    {
        var inside = clip.Intersect(region);
        if (inside.IsEmpty)
            return false;
        Cut(inside);
        return true;
    }

    /// <summary>Back to the frame's region after <see cref="Push"/>.</summary>
    public void Pop()
    {
        if (cutting)
            Cut(region);
        else
            Uncut();
    }

    private void Cut(PixelRect rect)
    {
        if (!topDown)
        {
            Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
            return;
        }

        // raylib counts the scissor's rows from the bottom; drawn top row first, they run from the top, as the window's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X, rect.Y, rect.Width, rect.Height);
    }

    private static void Uncut() => Raylib.EndScissorMode();
}
