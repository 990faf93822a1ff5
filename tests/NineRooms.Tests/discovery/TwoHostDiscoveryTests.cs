using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests.Discovery;

/// <summary>The real program finding a match hosted on another "machine": two network namespaces on one veth link.</summary>
[Trait("Category", "Slow")]
public sealed class TwoHostDiscoveryTests
{
    [SkippableFact]
    public void A_finder_hears_the_host_on_the_other_namespace_through_the_links_broadcast_address()
    {
        var unavailable = TwoHostNetwork.WhyUnavailable();
        Requires.That(unavailable is null, unavailable ?? "");

        using var network = TwoHostNetwork.Create();
        using var host = GameProcess.StartWith(TwoHostNetwork.Inside(network.HostNamespace), "wait 90\nquit\n", "--headless", "--host");
        host.WaitForLine("Server listening on port 7777", 60);
        using var finder = GameProcess.StartWith(
            TwoHostNetwork.Inside(network.FinderNamespace),
            $"until \"found match at {TwoHostNetwork.HostAddress}:7777\" 20\nquit\n",
            "--headless",
            "--find");

        var exit = finder.WaitForExit(60);

        var both = $"--- finder:\n{finder.Output}\n--- host:\n{host.Output}";
        Assert.True(exit == 0, both);
        // Only the veth qualifies (loopback never does), so .NET must see it as an Ethernet link that is up.
        Assert.Contains($"looking for matches at {TwoHostNetwork.BroadcastAddress} (port 18418)", finder.Lines);
        Assert.Contains($"found match at {TwoHostNetwork.HostAddress}:7777 players=1 max=2 map=Lobby", finder.Lines);
        Assert.DoesNotContain(host.Lines, l => l.Contains("[error]", StringComparison.Ordinal));
    }
}
