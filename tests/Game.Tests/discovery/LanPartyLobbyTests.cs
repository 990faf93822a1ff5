using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>The real lobby scene on the memory LAN facing a thousand hosts, each a raw socket that answers its searches.</summary>
[Collection(MatchCollection.Name)]
public sealed class LanPartyLobbyTests : IDisposable
{
    private const int Hosts = 1000;

    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<int, double> Parties => new()
    {
        // Every answer in one instant (hosts whose passes line up, or a lobby whose frame stalled), on a system that
        // lets the lobby have the queue it asks for.
        { 4 << 20, 0 },
        // As real hosts answer, each at its own pass within 0.3 s, on a system with Linux's default limit.
        { MemoryDatagramNetwork.DefaultReceiveBufferLimit, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Parties))]
    public void A_lobby_facing_a_thousand_hosts_lists_every_one_after_each_search(int receiveBufferLimit, double answersOver)
    {
        rig.Lan.ReceiveBufferLimit = receiveBufferLimit;
        var lobby = rig.Lobby("10.0.0.2");
        var hud = lobby.World.GetSingleton<Networking.Session.NetworkManager>()!.GetComponent<NetworkDiscoveryHUD>()!;
        var random = new Random(1000);
        var hosts = Enumerable.Range(0, Hosts)
            .Select(i => (Socket: rig.Peer($"10.0.{1 + (i / 250)}.{1 + (i % 250)}", NetworkDiscovery.kDefaultServerPort), Delay: random.NextDouble() * answersOver))
            .ToList();
        var answer = NetworkDiscovery.ConvertStringToPacketData($"Signature: {NetworkDiscovery.GetSignature()}\nPort: 7777\nPlayers: 1\nMaxNumPlayers: 2\nMap: Lobby");
        var due = new List<(double At, DatagramPeer Host, System.Net.IPEndPoint To)>();
        var listedBeforeRefresh = new List<int>();
        var lastRefresh = hud.m_timeWhenRefreshed;
        var opened = rig.Now;
        double? allListedAt = null;

        // The lobby searches as it opens and every 3 s: the list of each search just before the next, three times.
        while (listedBeforeRefresh.Count < 4)
        {
            foreach (var (host, delay) in hosts.Where(h => h.Socket.Socket.IsDatagramWaiting))
            {
                foreach (var (from, _) in host.Receive())
                    due.Add((rig.Now + delay, host, from));
            }

            foreach (var (_, host, to) in due.Where(d => d.At <= rig.Now))
                host.Send(answer, to);
            due.RemoveAll(d => d.At <= rig.Now);
            var countBefore = hud.m_discoveredServers.Count;
            rig.Step();
            if (hud.m_discoveredServers.Count == Hosts)
                allListedAt ??= rig.Now - opened;
            if (hud.m_timeWhenRefreshed != lastRefresh)
            {
                listedBeforeRefresh.Add(countBefore);
                lastRefresh = hud.m_timeWhenRefreshed;
            }
        }

        Assert.InRange(allListedAt ?? double.PositiveInfinity, 0, 10);
        Assert.Equal([Hosts, Hosts, Hosts], listedBeforeRefresh.Skip(1));
        Assert.Equal(0, rig.Lan.Dropped);
        Assert.Equal("1000 matches", hud.MatchCountText(Hosts));
        Assert.Empty(lobby.Errors);
    }
}
