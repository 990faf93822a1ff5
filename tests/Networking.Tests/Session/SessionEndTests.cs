/*
 * Follows a session to its end from both sides: the host stops, either machine changes scene, a
 * client leaves and rejoins, or a later connect fails. Each test starts from a joined host and
 * client, triggers the end inside Do, and steps until the other machine has noticed. LoadedScenes
 * then tells whether the client went through a reload: a session ended by the host adds a second
 * entry, while leaving by choice does not.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class SessionEndTests
{
    [Theory]
    [InlineData(false, "Lobby")]
    [InlineData(true, "Elsewhere")]
    public void StopHost_ends_the_clients_session_which_reloads_its_scene_unless_a_load_is_pending(bool loadPending, string clientEndsIn)
    {
        using var lan = Lan.Start();
        var clientManager = lan.Client.Manager;
        // The player objects are fetched while they exist, because the checks below ask these same
        // objects whether they were destroyed.
        var clientCopies = lan.Client.Players();
        var hostPlayers = lan.Host.Players();
        // The handler starts a background load during the disconnect itself, so a load is already
        // pending when the manager would reload its own scene. That load must win: the client ends
        // in Elsewhere, with no second Lobby in between.
        if (loadPending)
            clientManager.WhenClientDisconnected = () => lan.Client.World.LoadScene(TestScenes.Elsewhere, inBackground: true);

        lan.Host.Do(() => lan.Host.Manager.StopHost());
        Assert.False(lan.Host.Manager.IsNetworkActive);
        Assert.False(lan.Host.Tcp.ServerActive);
        // Waiting for the disconnect alone would be too early, as the scene load that follows may
        // still be running.
        lan.StepUntil(() => clientManager.ClientDisconnects.Count > 0 && !lan.Client.World.HasPendingSceneLoad, "the client's session end");

        Assert.Equal([DisconnectReason.ClosedByPeer], clientManager.ClientDisconnects);
        Assert.False(clientManager.IsNetworkActive);
        Assert.All(clientCopies, p => Assert.True(p.IsDestroyed));
        Assert.All(hostPlayers, p => Assert.True(p.IsDestroyed));
        Assert.Equal(["Lobby", clientEndsIn], lan.Client.LoadedScenes);
        Assert.Equal(["Lobby"], lan.Host.LoadedScenes);
    }

    [Fact]
    public void Loading_another_scene_on_the_host_stops_hosting()
    {
        using var lan = Lan.Start();
        // Manager and transport are kept in locals because the scene load destroys the manager,
        // after which the host has none to ask.
        var hostManager = lan.Host.Manager;
        var hostTcp = lan.Host.Tcp;
        var clientManager = lan.Client.Manager;

        lan.Host.Do(() => lan.Host.World.LoadScene(TestScenes.Elsewhere, inBackground: false));
        lan.StepUntil(() => clientManager.ClientDisconnects.Count > 0, "the client's disconnect");

        Assert.True(hostManager.IsDestroyed);
        Assert.False(hostManager.IsNetworkActive);
        Assert.False(hostTcp.ServerActive);
        Assert.Null(lan.Host.ManagerOrNull);
        Assert.Equal(["Lobby", "Lobby"], lan.Client.LoadedScenes);
    }

    [Fact]
    public void Loading_another_scene_on_the_client_ends_its_session_and_the_host_drops_its_player()
    {
        using var lan = Lan.Start();
        var hostManager = lan.Host.Manager;
        var clientManager = lan.Client.Manager;
        var clientTcp = lan.Client.Tcp;
        // Read before the load, while the client still has a player to read it from.
        var clientId = lan.Client.LocalPlayerConnection();

        lan.Client.Do(() => lan.Client.World.LoadScene(TestScenes.Elsewhere, inBackground: false));
        lan.StepUntil(() => hostManager.ServerDisconnects.Count > 0 && lan.Host.Players().Count == 1, "the host dropping the client's player");

        Assert.True(clientManager.IsDestroyed);
        Assert.False(clientManager.IsNetworkActive);
        Assert.False(clientTcp.ClientConnected);
        Assert.Equal([(clientId, DisconnectReason.ClosedByPeer)], hostManager.ServerDisconnects);
        // Key 0 is the host's own connection, which must outlive the client's.
        Assert.Equal([0], hostManager.Connections.Keys);
        Assert.True(lan.Host.Players().Single().IsLocalPlayer);
        Assert.Equal(["Lobby", "Elsewhere"], lan.Client.LoadedScenes);
    }

    [Fact]
    public void A_client_that_leaves_and_joins_again_keeps_its_new_session()
    {
        using var lan = Lan.Start();
        var client = lan.Client;
        var manager = client.Manager;
        client.Do(manager.StopClient);
        // Both machines must finish the first session before the second starts; otherwise leftover
        // players could satisfy the counts of two below.
        lan.StepUntil(() => lan.Host.Players().Count == 1 && client.Players().Count == 0, "the first session's end on both machines");

        client.Do(manager.StartClient);
        lan.StepUntil(() => lan.Host.Players().Count == 2 && client.Players().Count(p => p.IsStarted) == 2, "the second session's players");
        // Ten more frames give anything left over from the first session time to do harm, such as
        // a late disconnect closing the new one or reloading the scene.
        for (var i = 0; i < 10; i++)
            lan.StepAll();

        Assert.True(manager.IsNetworkActive);
        Assert.Empty(manager.ClientDisconnects);
        Assert.Equal(2, client.Players().Count);
        Assert.Equal(["Lobby"], client.LoadedScenes);
    }

    [Fact]
    public void A_failed_connect_after_leaving_still_stops_the_client()
    {
        using var lan = Lan.Start();
        var client = lan.Client;
        var manager = client.Manager;
        client.Do(manager.StopClient);
        lan.StepUntil(() => lan.Host.Players().Count == 1, "the host dropping the player");

        // Finds a port that nobody listens on: binding to port 0 lets the system choose a free
        // one, and stopping the listener releases it, so the connect is refused.
        var nobody = new TcpListener(IPAddress.Loopback, 0);
        nobody.Start();
        var closedPort = ((IPEndPoint)nobody.LocalEndpoint).Port;
        nobody.Stop();
        client.Tcp.Port = (ushort)closedPort;
        client.Do(manager.StartClient);
        lan.StepUntil(() => !manager.IsNetworkActive, "the failed connect to stop the client");

        Assert.Contains(client.TakeErrors(), e => e.Contains("Could not connect", StringComparison.Ordinal));
        // A connect that never succeeded is logged as an error and does not count as a disconnect.
        Assert.Empty(manager.ClientDisconnects);
    }
}
