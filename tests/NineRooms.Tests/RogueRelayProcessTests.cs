using System.Diagnostics;
using NineRooms.Game.Net;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>
/// The real program hosting through a relay that turns on it: a TURN server written in the test that grants the
/// allocation, then floods connection attempts and binds every data connection the host opens. Watched from
/// outside (/proc): memory, threads and sockets before, during and after the flood.
/// </summary>
[Trait("Category", "Slow")]
public sealed class RogueRelayProcessTests(ITestOutputHelper output)
{
    private const int Attempts = 30_000;

    [SkippableFact]
    public void A_relay_flooding_connection_attempts_leaves_the_host_flat_and_its_script_still_quits()
    {
        Requires.Root();
        Requires.Tool("ip");
        using var net = LoopbackOnlyNamespace.Create();
        using var relay = RogueRelay.Start(net.Name, Attempts, keepAtMost: 6_000);
        var environment = new Dictionary<string, string?>
        {
            [RelaySettings.AddressVariable] = $"127.0.0.1:{RogueRelay.Port}",
            [RelaySettings.UserVariable] = RogueRelay.User,
            [RelaySettings.CredentialVariable] = RogueRelay.Credential,
        };
        using var host = GameProcess.StartWithEnvironment(net.Prefix, environment, "until \"Join code\" 30\nwait 20\nquit\n", "--headless", "--host", "--broadcast", "127.0.0.1");
        host.WaitForLine("Join code: ", 30);
        Thread.Sleep(1000);
        var before = ProcessFigures.Of(host.Id);

        relay.Unleash();
        var during = before;
        var watch = Stopwatch.StartNew();
        double? floodTook = null;
        // The flood, and three seconds after it: the most of each figure.
        while (watch.Elapsed.TotalSeconds < 15 && !host.HasExited && (floodTook is null || watch.Elapsed.TotalSeconds < floodTook + 3))
        {
            Thread.Sleep(100);
            if (floodTook is null && relay.FloodEnded.IsCompleted)
                floodTook = watch.Elapsed.TotalSeconds;
            if (host.HasExited)
                break;
            var now = ProcessFigures.Of(host.Id);
            during = new ProcessFigures(Math.Max(during.RssKiB, now.RssKiB), Math.Max(during.Threads, now.Threads), Math.Max(during.Sockets, now.Sockets));
            // This machine is shared: a host on its way to the gigabytes the flood once cost is stopped here.
            if (now.RssKiB > 1_500 * 1024)
                break;
        }

        // After: once the connections taken during the flood had their time to answer (5 s) and went.
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, (floodTook ?? 0) + 7 - watch.Elapsed.TotalSeconds)));
        var after = host.HasExited ? during : ProcessFigures.Of(host.Id);
        var figures = $"{relay.AttemptsSent} attempts in {floodTook ?? watch.Elapsed.TotalSeconds:0.0} s, {relay.Bound} data connections bound; " +
            $"RSS {before.RssKiB / 1024} → {during.RssKiB / 1024} → {after.RssKiB / 1024} MiB, threads {before.Threads} → {during.Threads} → {after.Threads}, " +
            $"sockets {before.Sockets} → {during.Sockets} → {after.Sockets} (before → most during → after)";
        output.WriteLine(figures);
        Assert.True(host.WaitForExit(40) == 0, figures + "\n" + host.Output);

        Assert.Equal(Attempts, relay.AttemptsSent);
        Assert.InRange(during.RssKiB - before.RssKiB, long.MinValue, 64 * 1024);
        Assert.InRange(during.Threads - before.Threads, int.MinValue, 16);
        Assert.InRange(during.Sockets - before.Sockets, int.MinValue, 16);
        Assert.InRange(after.Sockets - before.Sockets, int.MinValue, 4);
        Assert.InRange(relay.Bound, 0, 100);
        Assert.Contains(host.Lines, l => l.Contains("connection attempts from the relay", StringComparison.Ordinal));
        Assert.InRange(host.Lines.Count, 1, 400);
    }
}
