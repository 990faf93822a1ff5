using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class AdmissionTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void The_connection_table_admits_remote_players_only_while_it_has_room(int maxConnections, int admitted)
    {
        using var lan = Lan.Hosting(maxConnections);
        for (var i = 0; i < admitted; i++)
        {
            var joined = lan.Join($"client {i + 1}");
            lan.StepUntil(() => joined.Players().Any(p => p.IsLocalPlayer), $"the player of client {i + 1}");
        }

        var refused = lan.Join("refused");
        var manager = refused.Manager;
        lan.StepUntil(() => manager.ClientDisconnects.Count > 0, "the refused client's disconnect");

        Assert.Equal([DisconnectReason.ClosedByPeer], manager.ClientDisconnects);
        Assert.False(manager.IsNetworkActive);
        Assert.Empty(refused.Players());
        Assert.Equal(admitted + 1, lan.Host.Manager.Connections.Count);
        Assert.Equal(admitted + 1, lan.Host.Players().Count);
        Assert.Contains("full", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_busy_port_stops_hosting_only_when_remote_players_could_join(int maxConnections, bool hosts)
    {
        using var lan = Lan.Hosting();
        var second = new Machine("second host");
        second.Do(() =>
        {
            second.Tcp.Port = (ushort)lan.Host.Tcp.ServerLocalPort;
            second.Manager.MaxConnections = maxConnections;
            second.Manager.StartHost();
        });

        Assert.Equal(hosts, second.Manager.IsHost);
        Assert.Equal(hosts ? 1 : 0, second.Players().Count(p => p.IsLocalPlayer));
        Assert.Equal(hosts ? 0 : 1, second.Errors.Count(e => e.StartsWith("Could not start hosting", StringComparison.Ordinal)));
        Assert.Equal(hosts ? 0 : 1, second.Errors.Count);
        second.Do(second.Manager.StopHost);
    }
}
