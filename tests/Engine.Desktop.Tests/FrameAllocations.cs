using NineRooms.Engine.Objects;

namespace NineRooms.Engine.Desktop.Tests;

/// <summary>
/// Notes, at each frame's update, how many bytes this thread has allocated so far (into room kept beforehand), and
/// ends the run after <see cref="FramesToRun"/> frames.
/// </summary>
internal sealed class FrameAllocations : Component
{
    private long[] totals = [];

    public int FramesToRun
    {
        get => totals.Length;
        set => totals = new long[value];
    }

    public int Frames { get; private set; }

    /// <summary>Bytes allocated from the update of frame <paramref name="frame"/> to the next frame's, drawing included.</summary>
    public long Between(int frame) => totals[frame + 1] - totals[frame];

    protected override void Update()
    {
        if (Frames < totals.Length)
            totals[Frames++] = GC.GetAllocatedBytesForCurrentThread();
        else
            World!.Application.Quit();
    }
}
