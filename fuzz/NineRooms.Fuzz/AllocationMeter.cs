namespace NineRooms.Fuzz;

/// <summary>Bytes this thread allocated since <see cref="Start"/>: a reader must not allocate without bound on hostile input.</summary>
public readonly struct AllocationMeter
{
    private readonly long start;

    private AllocationMeter(long start) => this.start = start;

    public static AllocationMeter Start() => new(GC.GetAllocatedBytesForCurrentThread());

    public long Allocated => GC.GetAllocatedBytesForCurrentThread() - start;

    /// <summary>Fails when more than <paramref name="limit"/> bytes were allocated for <paramref name="what"/>.</summary>
    public void AtMost(long limit, string what)
    {
        var allocated = Allocated;
        if (allocated > limit)
            throw new AllocationBoundException($"{what} allocated {allocated:N0} bytes, more than the bound of {limit:N0}");
    }
}

/// <summary>A reader allocated more than its bound for one input.</summary>
public sealed class AllocationBoundException(string message) : Exception(message);
