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

    [Fact]
    public void A_lobby_searching_for_a_minute_reads_the_interfaces_once_every_thirty_seconds()
    {
        var listener = rig.Peer("10.0.0.7", NetworkDiscovery.kDefaultServerPort);
        var lobby = rig.Lobby();
        var searches = 0;

        for (var frame = 0; frame < (int)(60 / DiscoveryRig.Frame); frame++)
        {
            rig.Step();
            searches += listener.Receive().Count;
        }

        // A search at the start and every 3 s after; a look-up at 0, 30 and 60 s.
        Assert.Equal(21, searches);
        Assert.Equal(3, lobby.Platform.InterfaceReads);
    }

    [Fact]
    public void A_reported_change_of_address_takes_effect_at_the_next_search_and_an_unreported_one_within_thirty_seconds()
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
        rig.StepSeconds(LanDiscovery.BroadcastAddressesMaxAgeSeconds - 1);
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
