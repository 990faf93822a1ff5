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
        var remote = Assert.Single(lan.Host.Manager.connections.Values, c => !c.IsLocal);
        Assert.Equal(NetworkConnection.LocalConnectionId, lan.Host.Manager.connections[0].connectionId);

        var hostOwn = lan.Host.PlayerOf(0);
        Assert.True(hostOwn is { isServer: true, isClient: true, isLocalPlayer: true });
        Assert.Same(lan.Host.Manager.connections[0], hostOwn.connectionToClient);
        Assert.Equal(0, hostOwn.connectionToClient!.connectionId);

        var clientOnHost = lan.Host.PlayerOf(remote.connectionId);
        Assert.True(clientOnHost is { isServer: true, isClient: true, isLocalPlayer: false });
        Assert.Same(remote, clientOnHost.connectionToClient);
        Assert.Same(clientOnHost.Identity, remote.PlayerObject);

        var clientOwn = lan.Client.PlayerOf(remote.connectionId);
        Assert.True(clientOwn is { isServer: false, isClient: true, isLocalPlayer: true, connectionToClient: null });
        var hostOnClient = lan.Client.PlayerOf(0);
        Assert.True(hostOnClient is { isServer: false, isClient: true, isLocalPlayer: false, connectionToClient: null });

        Assert.Equal(hostOwn.netId, hostOnClient.netId);
        Assert.Equal(clientOnHost.netId, clientOwn.netId);
        Assert.NotEqual(hostOwn.netId, clientOnHost.netId);
        Assert.Equal(hostOwn.Transform.Position, hostOnClient.Transform.Position);
        Assert.Equal(clientOnHost.Transform.Position, clientOwn.Transform.Position);
        Assert.Equal(TestScenes.StartPoints, new[] { hostOwn.Transform.Position, clientOnHost.Transform.Position });
    }

    [Fact]
    public void OnStartLocalPlayer_runs_once_and_only_on_the_owning_machine()
    {
        for (var i = 0; i < 10; i++)
            lan.StepAll();

        var remoteId = lan.Client.LocalPlayerConnection();
        Assert.Equal(1, lan.Host.PlayerOf(0).LocalPlayerStarts);
        Assert.Equal(0, lan.Host.PlayerOf(remoteId).LocalPlayerStarts);
        Assert.Equal(1, lan.Client.PlayerOf(remoteId).LocalPlayerStarts);
        Assert.Equal(0, lan.Client.PlayerOf(0).LocalPlayerStarts);
    }
}
