/*
 * Checks where commands and client calls run in a session of one host and one joined client. Each
 * test makes its calls inside Do, so that the right world is the running one, then steps the
 * machines until an effect shows and reads the lists that TestPlayer keeps on each copy. To prove
 * that something did not run, a test sends a later marker call and waits for that, since calls
 * arrive in order.
 */
using NineRooms.Networking.Tests.Fixtures;

namespace NineRooms.Networking.Tests.Objects;

[Collection(LanCollection.Name)]
public sealed class RemoteCallTests : IDisposable
{
    private readonly Lan lan = Lan.Start();
    /// <summary>
    /// The connection number of the joined client's player, used to find that player's copy on
    /// either machine. The host's own player has number 0.
    /// </summary>
    private readonly int clientId;

    public RemoteCallTests() => clientId = lan.Client.LocalPlayerConnection();

    public void Dispose() => lan.Dispose();

    [Fact]
    public void A_command_runs_on_the_host_only()
    {
        lan.Client.Do(() => lan.Client.PlayerOf(clientId).CmdAdd(3));
        lan.StepUntil(() => lan.Host.PlayerOf(clientId).Commands.Count > 0, "the client's command on the host");
        Assert.Equal([3], lan.Host.PlayerOf(clientId).Commands);
        Assert.Empty(lan.Client.PlayerOf(clientId).Commands);

        // The host's own commands run at once, off the wire.
        lan.Host.Do(() => lan.Host.PlayerOf(0).CmdAdd(4));
        Assert.Equal([4], lan.Host.PlayerOf(0).Commands);
    }

    [Fact]
    public void A_call_to_all_runs_on_the_client_and_on_the_hosts_own_client()
    {
        lan.Host.Do(() => lan.Host.PlayerOf(clientId).RpcAll(5));
        Assert.Equal([5], lan.Host.PlayerOf(clientId).AllCalls);
        lan.StepUntil(() => lan.Client.PlayerOf(clientId).AllCalls.Count > 0, "the call on the client");
        Assert.Equal([5], lan.Client.PlayerOf(clientId).AllCalls);

        // One more step after the client has the call, to show that the host's copy does not run
        // it a second time.
        lan.StepAll();
        Assert.Equal([5], lan.Host.PlayerOf(clientId).AllCalls);
    }

    /// <summary>
    /// The "owner" case passes no connection, and the call then goes to the connection that owns
    /// the object, here the client.
    /// </summary>
    [Theory]
    [InlineData("host", true)]
    [InlineData("client", false)]
    [InlineData("owner", false)]
    public void A_call_to_one_connection_runs_only_there(string target, bool runsOnHost)
    {
        var onHost = lan.Host.PlayerOf(clientId);
        var onClient = lan.Client.PlayerOf(clientId);
        var connection = target switch
        {
            "host" => lan.Host.Manager.Connections[0],
            "client" => lan.Host.Manager.Connections[clientId],
            _ => null,
        };

        lan.Host.Do(() =>
        {
            onHost.TargetOne(connection, 6);
            // The marker leaves after the targeted call, so once the client has it, a targeted
            // call meant for the client has arrived too and an empty list can be relied on.
            onHost.RpcAll(1);
        });
        lan.StepUntil(() => onClient.AllCalls.Contains(1), "the marker call on the client");

        Assert.Equal(runsOnHost ? [6] : [], onHost.TargetCalls);
        Assert.Equal(runsOnHost ? [] : [6], onClient.TargetCalls);
    }

    [Fact]
    public void A_command_for_an_object_the_client_does_not_own_is_refused_with_one_error()
    {
        lan.Client.Do(() =>
        {
            // This client's copy of the host's player, owned by connection 0, so the host must
            // turn the command down.
            lan.Client.PlayerOf(0).CmdAdd(9);
            // Sent second, on the client's own player. Its arrival shows that the refused command
            // was already dealt with and that the session survived it.
            lan.Client.PlayerOf(clientId).CmdAdd(1);
        });
        lan.StepUntil(() => lan.Host.PlayerOf(clientId).Commands.Count > 0, "the client's own command after the refused one");

        Assert.Empty(lan.Host.PlayerOf(0).Commands);
        Assert.Equal([1], lan.Host.PlayerOf(clientId).Commands);
        // The error is taken as well as checked, because errors left untaken fail the test at the
        // end.
        Assert.Contains("does not own", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_call_to_one_connection_on_an_object_nobody_owns_and_naming_none_runs_nowhere()
    {
        // Spawned without an owner, which makes a third player object beside those of the host and
        // the client.
        lan.Host.Do(() => lan.Host.Manager.Spawn(TestScenes.Player.Build()));
        lan.StepUntil(() => lan.Client.Players().Count == 3, "the ownerless object on the client");
        // An object without an owner carries connection number -1.
        var onHost = lan.Host.PlayerOf(-1);
        var onClient = lan.Client.PlayerOf(-1);

        lan.Host.Do(() =>
        {
            // With neither a named connection nor an owner there is nowhere to send, so the host
            // logs one error and runs nothing.
            onHost.TargetOne(null, 6);
            onHost.RpcAll(1);
        });
        lan.StepUntil(() => onClient.AllCalls.Contains(1), "the marker call on the client");

        Assert.Empty(onHost.TargetCalls);
        Assert.Empty(onClient.TargetCalls);
        Assert.Contains("no connection", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
    }
}
