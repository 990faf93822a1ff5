/*
 * Times one full round trip per operation, with each setup building only the pair its own
 * benchmark uses.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace NineRooms.Transport.Bench;

/// <summary>A 16-byte ping-pong on loopback: the bare socket floor beside the TCP transport, in one run.</summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class RoundTripBenchmarks : IDisposable
{
    private const int MessageSize = 16;

    private BarePair? bare;
    private TransportPair? transport;

    /// <summary>
    /// Targeted, so the transport's echo thread is not spinning while the bare pair is timed.
    /// </summary>
    [GlobalSetup(Target = nameof(BareSocketPair))]
    public void SetUpBare() => bare = new BarePair(MessageSize);

    [GlobalSetup(Target = nameof(TcpTransportPair))]
    public void SetUpTransport() => transport = new TransportPair(MessageSize);

    [GlobalCleanup]
    public void Dispose()
    {
        // Only the setup that ran filled its field; the other is still null.
        bare?.Dispose();
        transport?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// As baseline, its mean divides the other's: 30 µs against 20 µs reports a ratio of 1.50.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void BareSocketPair() => bare!.RoundTrip();

    [Benchmark]
    public void TcpTransportPair() => transport!.RoundTrip();
}
