namespace NineRooms.Fuzz;

/// <summary>Feeds one input to a harness the way every caller does: the fuzzer, the replay command and the tests.</summary>
public static class HarnessRunner
{
    /// <summary>
    /// Runs <paramref name="input"/>; throws what the harness found. A bound on allocation is judged on a second run
    /// when the first breaks it: the first run of a path also pays for loading and initialising what it uses once.
    /// </summary>
    public static void Run(IHarness harness, ReadOnlySpan<byte> input)
    {
        ArgumentNullException.ThrowIfNull(harness);
        try
        {
            harness.Run(input);
        }
        catch (AllocationBoundException)
        {
            harness.Run(input);
        }
    }
}
