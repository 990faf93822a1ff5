/*
 * Checks which addresses LanDiscovery broadcasts to, given what the machine's network reports. The
 * interfaces are asked first, and their subnet broadcasts are the whole answer when there are any.
 * Otherwise the host's own addresses are used with classful masks, followed by the limited
 * broadcast 255.255.255.255. The tests feed a FakeNetworkPlatform to either the full look-up or
 * its interface step, and capture the log to show that failures stay silent.
 */
using System.Net;
using System.Net.NetworkInformation;
using NineRooms.Engine.Logging;
using NineRooms.Game.Discovery;
using static NineRooms.Game.Tests.Discovery.FakeNetworkPlatform;

namespace NineRooms.Game.Tests.Discovery;

public sealed class BroadcastAddressTests : IDisposable
{
    /// <summary>
    /// Filled by the logger installed in the constructor; the failure tests assert that it stays
    /// empty.
    /// </summary>
    private readonly List<LogLine> logged = [];

    /// <summary>
    /// Runs before each test, since xUnit builds a new instance per case, so one case's log lines
    /// cannot show up in another's.
    /// </summary>
    public BroadcastAddressTests()
    {
        var logger = new Logger(null);
        logger.LineWritten += logged.Add;
        Log.Current = logger;
    }

    // Back to this thread's fallback logger.
    public void Dispose() => Log.Current = null!;

    /// <summary>
    /// Runs the full look-up, fallback included, and keeps order and duplicates so that tests can
    /// compare whole lists.
    /// </summary>
    private static string[] Broadcasts(FakeNetworkPlatform platform) =>
        [.. LanDiscovery.GetBroadcastAdresses(platform).Select(address => address.ToString())];

    [Theory]
    [InlineData(NetworkInterfaceType.Wireless80211, "192.168.1.23", "255.255.255.0", "192.168.1.255")]
    [InlineData(NetworkInterfaceType.Ethernet, "10.1.2.3", "255.255.0.0", "10.1.255.255")]
    [InlineData(NetworkInterfaceType.Ethernet, "10.1.2.3", "255.255.255.255", "10.1.2.3")]
    [InlineData(NetworkInterfaceType.Ethernet, "10.1.2.3", "0.0.0.0", "255.255.255.255")]
    [InlineData(NetworkInterfaceType.Ethernet, "172.20.7.9", "255.255.240.0", "172.20.15.255")]
    public void Usable_interface_gives_its_subnet_broadcast(NetworkInterfaceType type, string address, string mask, string expected)
    {
        var platform = HostOnly("192.168.0.7").With(type, OperationalStatus.Up, V4(address, mask));

        Assert.Equal([expected], Broadcasts(platform));
    }

    /// <summary>
    /// An interface counts only when it is up and of a usable type, so each row breaks one of the
    /// two conditions.
    /// </summary>
    [Theory]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Down)]
    [InlineData(NetworkInterfaceType.Wireless80211, OperationalStatus.Dormant)]
    [InlineData(NetworkInterfaceType.Ethernet, OperationalStatus.Unknown)]
    [InlineData(NetworkInterfaceType.Loopback, OperationalStatus.Up)]
    [InlineData(NetworkInterfaceType.Ppp, OperationalStatus.Up)]
    [InlineData(NetworkInterfaceType.Tunnel, OperationalStatus.Up)]
    [InlineData(NetworkInterfaceType.Unknown, OperationalStatus.Up)]
    public void Unusable_interface_contributes_nothing(NetworkInterfaceType type, OperationalStatus status)
    {
        // The addresses of a skipped interface are not even looked at.
        var platform = new FakeNetworkPlatform().With(type, status, NoMask("192.168.1.23"));

        // Asks the interface step directly, because the full look-up would add fallback addresses
        // to the empty result. Reading the missing mask would throw and fail the test.
        Assert.Empty(LanDiscovery.GetBroadcastAdressesFromNetworkInterfaces(platform));
    }

    [Fact]
    public void Non_ipv4_addresses_are_skipped_without_reading_their_mask()
    {
        var platform = new FakeNetworkPlatform()
            .With(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, NoMask("fe80::1"), NoMask("2001:db8::5"))
            .With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, NoMask("::1"), V4("10.0.0.8", "255.0.0.0"));

        Assert.Equal([IPAddress.Parse("10.255.255.255")], LanDiscovery.GetBroadcastAdressesFromNetworkInterfaces(platform));
    }

    [Fact]
    public void Addresses_keep_platform_order_and_duplicates()
    {
        var platform = new FakeNetworkPlatform()
            .With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, V4("10.1.2.3", "255.255.0.0"), V4("10.1.9.9", "255.255.0.0"))
            .With(NetworkInterfaceType.Loopback, OperationalStatus.Up, V4("127.0.0.1", "255.0.0.0"))
            .With(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, V4("192.168.1.23", "255.255.255.0"));

        Assert.Equal(["10.1.255.255", "10.1.255.255", "192.168.1.255"], Broadcasts(platform));
    }

    [Theory]
    [InlineData(new[] { "10.1.2.3" }, new[] { "10.255.255.255", "255.255.255.255" })]
    [InlineData(new[] { "172.16.5.4" }, new[] { "172.16.255.255", "255.255.255.255" })]
    [InlineData(new[] { "192.168.0.7" }, new[] { "192.168.0.255", "255.255.255.255" })]
    [InlineData(new[] { "127.0.0.1" }, new[] { "127.255.255.255", "255.255.255.255" })]
    [InlineData(new[] { "224.0.0.1" }, new[] { "255.255.255.255" })]
    [InlineData(new[] { "240.0.0.1" }, new[] { "255.255.255.255" })]
    [InlineData(new[] { "fe80::1", "::1" }, new[] { "255.255.255.255" })]
    [InlineData(new string[0], new[] { "255.255.255.255" })]
    [InlineData(
        new[] { "224.0.0.1", "::1", "10.1.2.3", "192.168.0.7", "10.1.2.3" },
        new[] { "10.255.255.255", "192.168.0.255", "10.255.255.255", "255.255.255.255" })]
    public void Without_usable_interfaces_the_host_addresses_are_used(string[] hostAddresses, string[] expected)
    {
        var platform = HostOnly(hostAddresses)
            .With(NetworkInterfaceType.Loopback, OperationalStatus.Up, V4("127.0.0.1", "255.0.0.0"))
            .With(NetworkInterfaceType.Ethernet, OperationalStatus.Down, V4("10.9.9.9", "255.255.255.0"));

        Assert.Equal(expected, Broadcasts(platform));
    }

    [Fact]
    public void Interface_failure_discards_what_was_collected_and_falls_back_silently()
    {
        var platform = HostOnly("172.16.5.4")
            .With(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, V4("192.168.1.23", "255.255.255.0"))
            .With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, NoMask("10.1.2.3"));

        Assert.Equal(["172.16.255.255", "255.255.255.255"], Broadcasts(platform));
        Assert.Empty(logged);
    }

    /// <summary>
    /// With false the interface list is merely empty instead of throwing; both routes must reach
    /// the host look-up, which then fails.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_both_methods_fail_only_the_limited_broadcast_is_left_and_nothing_is_logged(bool interfacesFail)
    {
        var platform = new FakeNetworkPlatform { InterfacesFail = interfacesFail, HostResolutionFails = true };

        Assert.Equal(["255.255.255.255"], Broadcasts(platform));
        Assert.Empty(logged);
    }

    [Fact]
    public void Returned_arrays_are_fresh()
    {
        var platform = new FakeNetworkPlatform { InterfacesFail = true, HostResolutionFails = true };

        // Index 0 is the limited broadcast, so this compares the IPAddress objects of two calls,
        // not the arrays: a shared instance would fail.
        Assert.NotSame(LanDiscovery.GetBroadcastAdresses(platform)[0], LanDiscovery.GetBroadcastAdresses(platform)[0]);
    }
}
