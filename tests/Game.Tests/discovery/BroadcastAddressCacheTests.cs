using System.Net.NetworkInformation;
using NineRooms.Game.Discovery;
using NineRooms.Game.Tests.Fixtures;
using static NineRooms.Game.Tests.Discovery.FakeNetworkPlatform;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>The lobby searches every 3 s; the machine's interfaces are read again only when its addresses change, or every 30 s.</summary>
[Collection(MatchCollection.Name)]
public sealed class BroadcastAddressCacheTests : IDisposable
{
    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(false, 60, 3)] // a look-up at 0, 30 and 60 s
    [InlineData(true, 660, 2)] // a look-up at 0 and 600 s: reports of changes stand in for the 30 s limit
    public void A_searching_lobby_reads_the_interfaces_again_only_when_the_last_look_up_is_old(bool platformReportsChanges, int seconds, int reads)
    {
        var listener = rig.Peer("10.0.0.7", NetworkDiscovery.kDefaultServerPort);
        var platform = new FakeNetworkPlatform { ReportsChanges = platformReportsChanges }.With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, V4("10.0.0.2", "255.255.255.0"));
        var lobby = rig.Lobby(platform: platform);
        var searches = 0;

        for (var frame = 0; frame < (int)(seconds / DiscoveryRig.Frame); frame++)
        {
            rig.Step();
            searches += listener.Receive().Count;
        }

        // A search at the start and every 3 s after.
        Assert.Equal(1 + (seconds / 3), searches);
        Assert.Equal(reads, lobby.Platform.InterfaceReads);
    }

    [Fact]
    public void A_reported_change_of_address_takes_effect_at_the_next_search_and_an_unreported_one_within_the_safety_net()
    {
        // At first the only link is a /32: a search goes to this machine alone.
        var platform = new FakeNetworkPlatform().With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, V4("10.0.0.2", "255.255.255.255"));
        var lobby = rig.Machine("10.0.0.2", platform: platform);
        var listener = rig.Peer("10.0.0.7", NetworkDiscovery.kDefaultServerPort);
        int Search()
        {
            lobby.Do(NetworkDiscovery.SendBroadcast);
            return listener.Receive().Count;
        }

        Assert.Equal(0, Search());
        JoinTheSubnet(platform);
        rig.StepSeconds(3);
        Assert.Equal(0, Search());
        platform.RaiseAddressesChanged();
        Assert.Equal(1, Search());

        platform.Interfaces.Clear();
        platform.With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, V4("10.0.0.2", "255.255.255.255"));
        rig.StepSeconds(LanDiscovery.ReportedBroadcastAddressesMaxAgeSeconds - 1);
        Assert.Equal(1, Search());
        rig.StepSeconds(1);
        Assert.Equal(0, Search());
        Assert.Equal(3, platform.InterfaceReads);
    }

    private static void JoinTheSubnet(FakeNetworkPlatform platform)
    {
        platform.Interfaces.Clear();
        platform.With(NetworkInterfaceType.Ethernet, OperationalStatus.Up, V4("10.0.0.2", "255.255.255.0"));
    }
}
