/*
 * Hands the sampler a callback, so it reads the current frame count each time.
 */
using NineRooms.AllocationHook;

namespace NineRooms.Floors;

public static partial class Program
{
    static partial void StartAllocationSampler() => AllocationSampler.StartInProcess(() => Frames);
}
