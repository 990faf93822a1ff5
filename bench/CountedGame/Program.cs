using NineRooms.AllocationHook;
using NineRooms.Engine.Hosting;

namespace NineRooms.CountedGame;

/// <summary>The game, sampled: the allocation sampler starts (when ALLOCATION_HOOK_OUT is set), then the game runs as it always does.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        AllocationSampler.StartInProcess(() => WorldHost.FramesRun);
        return NineRooms.Program.Main(args);
    }
}
