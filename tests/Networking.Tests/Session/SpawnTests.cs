/*
 * Checks how players are spawned across a host and one client: every player has a copy on both
 * machines, with matching ids and positions but roles that depend on the machine. Players are
 * looked up by the connection id of their owner, where 0 is the host's own. The fixture has
 * already joined the client, so the tests mostly read state.
 */
using NineRooms.Networking.Session;
using NineRooms.Networking.Tests.Fixtures;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class SpawnTests : IDisposable
{
    private readonly Lan lan = Lan.Start();

    public void Dispose() => lan.Dispose();

    [Fact]
    public void Each_player_exists_on_both_machines_with_the_roles_of_that_machine()
    {
        var remote = Assert.Single(lan.Host.Manager.Connections.Values, c => !c.IsLocal);
        Assert.Equal(NetworkConnection.LocalConnectionId, lan.Host.Manager.Connections[0].ConnectionId);

        var hostOwn = lan.Host.PlayerOf(0);
        Assert.True(hostOwn is { IsServer: true, IsClient: true, IsLocalPlayer: true });
        Assert.Same(lan.Host.Manager.Connections[0], hostOwn.ConnectionToClient);
        Assert.Equal(0, hostOwn.ConnectionToClient!.ConnectionId);

        // On the host this copy is server and client at once but not the local player, since its
        // owner sits at the other machine.
        var clientOnHost = lan.Host.PlayerOf(remote.ConnectionId);
        Assert.True(clientOnHost is { IsServer: true, IsClient: true, IsLocalPlayer: false });
        Assert.Same(remote, clientOnHost.ConnectionToClient);
        Assert.Same(clientOnHost.Identity, remote.PlayerObject);

        var clientOwn = lan.Client.PlayerOf(remote.ConnectionId);
        // The link back to the owner's connection exists on the host alone; a client's copies hold
        // null, even for its own player.
        Assert.True(clientOwn is { IsServer: false, IsClient: true, IsLocalPlayer: true, ConnectionToClient: null });
        var hostOnClient = lan.Client.PlayerOf(0);
        Assert.True(hostOnClient is { IsServer: false, IsClient: true, IsLocalPlayer: false, ConnectionToClient: null });

        // Ids agree between the two copies of one player and differ between players.
        Assert.Equal(hostOwn.NetId, hostOnClient.NetId);
        Assert.Equal(clientOnHost.NetId, clientOwn.NetId);
        Assert.NotEqual(hostOwn.NetId, clientOnHost.NetId);
        Assert.Equal(hostOwn.Transform.Position, hostOnClient.Transform.Position);
        Assert.Equal(clientOnHost.Transform.Position, clientOwn.Transform.Position);
        // The comparison is ordered: the host's player takes the first start point and the
        // client's the second.
        Assert.Equal(TestScenes.StartPoints, new[] { hostOwn.Transform.Position, clientOnHost.Transform.Position });
    }

    [Fact]
    public void OnStartLocalPlayer_runs_once_and_only_on_the_owning_machine()
    {
        // Extra frames give a repeated call the chance to show up in the counters.
        for (var i = 0; i < 10; i++)
            lan.StepAll();

        var remoteId = lan.Client.LocalPlayerConnection();
        Assert.Equal(1, lan.Host.PlayerOf(0).LocalPlayerStarts);
        Assert.Equal(0, lan.Host.PlayerOf(remoteId).LocalPlayerStarts);
        Assert.Equal(1, lan.Client.PlayerOf(remoteId).LocalPlayerStarts);
        Assert.Equal(0, lan.Client.PlayerOf(0).LocalPlayerStarts);
    }
}
