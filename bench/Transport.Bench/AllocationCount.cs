using System.Diagnostics;
using System.Globalization;

namespace NineRooms.Transport.Bench;

/// <summary>
/// Bytes allocated by every thread of the process per round trip, sockets' threads included, which the
/// memory diagnoser (the calling thread's count) does not see; the bare pair is the floor beside it.
/// </summary>
internal static class AllocationCount
{
    private const int MessageSize = 16;

    public static void Run(int roundTrips)
    {
        using (var bare = new BarePair(MessageSize))
            Report("bare socket pair", roundTrips, bare.RoundTrip);
        using (var transport = new TransportPair(MessageSize))
            Report("TCP transport pair", roundTrips, transport.RoundTrip);
    }

    private static void Report(string name, int roundTrips, Action roundTrip)
    {
        for (var i = 0; i < Math.Max(1000, roundTrips / 10); i++)
            roundTrip();

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var beforeHere = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < roundTrips; i++)
            roundTrip();
        clock.Stop();
        var allocatedHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{name}: {roundTrips} round trips, {allocated / (double)roundTrips:0.###} B allocated per round trip by all threads, {allocatedHere / (double)roundTrips:0.###} B by the calling one, mean {clock.Elapsed.TotalMicroseconds / roundTrips:0.0} µs"));
    }
}
