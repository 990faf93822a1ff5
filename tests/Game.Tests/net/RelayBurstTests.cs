using NineRooms.Game.Net;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Net;

/// <summary>What a relay makes happen often is logged once per burst, with a count, on a clock the test moves.</summary>
public sealed class RelayBurstTests
{
    [Fact]
    public void A_burst_is_one_line_then_one_count_once_it_is_quiet_and_a_long_one_is_counted_every_ten_seconds()
    {
        var log = new Lines();
        var burst = new RelayBurst(log, "wrong proofs", error: true);
        for (var i = 0; i < 1000; i++)
            burst.Add(i * 0.001, () => "a wrong proof");
        burst.Flush(1.5);
        burst.Flush(3);
        Assert.Equal(["a wrong proof", "… and 999 more wrong proofs in 1 s."], log.Errors);

        // A burst that never goes quiet is counted as it goes.
        log.Errors.Clear();
        for (var t = 10.0; t < 31; t += 0.5)
        {
            burst.Add(t, () => "a wrong proof");
            burst.Flush(t);
        }

        Assert.Equal(3, log.Errors.Count);
        Assert.Equal("a wrong proof", log.Errors[0]);
        Assert.All(log.Errors.Skip(1), l => Assert.StartsWith("… and ", l, StringComparison.Ordinal));
    }

    private sealed class Lines : ITransportLog
    {
        public List<string> Errors { get; } = [];

        public void LogInfo(string line) => throw new InvalidOperationException("an error burst writes errors");

        public void LogError(string line) => Errors.Add(line);
    }
}
