/*
 * Checks how a synchronised value travels from the host's copy of a player to a client's copy:
 * when it is marked dirty, when a delta leaves, and where the hook runs. Each test changes a value
 * inside Do, so that the right world is the running one, then steps the Lan until the effect shows
 * on the other machine. The State messages reaching the client are collected, which lets a test
 * prove that nothing was sent as well as that something was.
 */
using NineRooms.Networking.Messages;
using NineRooms.Networking.Tests.Fixtures;

namespace NineRooms.Networking.Tests.Objects;

[Collection(LanCollection.Name)]
public sealed class SyncVarTests : IDisposable
{
    private readonly Lan lan = Lan.Start();
    private readonly List<byte[]> statesToClient = [];

    /// <summary>
    /// Subscribes once the Lan has started, so State messages from the start-up are not counted.
    /// Each one is copied, as the list outlives the event.
    /// </summary>
    public SyncVarTests() =>
        lan.Client.Transport.ClientDataReceived += message =>
        {
            if (message[0] == (byte)MessageType.State)
                statesToClient.Add(message.ToArray());
        };

    public void Dispose() => lan.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_value_set_on_the_host_reaches_the_client_and_runs_its_hook_there(bool hostsOwnPlayer)
    {
        var (onHost, onClient) = Copies(hostsOwnPlayer);

        lan.Host.Do(() => onHost.Networkscore = 7);
        Assert.Equal([7], onHost.HookValues);
        // No frame has run since the store, so the bit is still set; sending the delta clears it.
        Assert.Equal(TestPlayer.ScoreBit, onHost.SyncVarDirtyBits);

        lan.StepUntil(() => onClient.Networkscore == 7, "the value on the client");
        // A client runs the hook for every value it receives: the spawn's initial state (0), then the delta.
        Assert.Equal([0, 7], onClient.HookValues);
        Assert.Equal(0ul, onHost.SyncVarDirtyBits);
        // One store gives one State message; the initial 0 did not come as one.
        Assert.Single(statesToClient);
    }

    [Fact]
    public void Setting_the_same_value_again_marks_and_sends_nothing()
    {
        var (onHost, onClient) = Copies(hostsOwnPlayer: false);
        lan.Host.Do(() => onHost.Networkscore = 7);
        lan.StepUntil(() => onClient.Networkscore == 7, "the first value on the client");

        lan.Host.Do(() => onHost.Networkscore = 7);
        Assert.Equal(0ul, onHost.SyncVarDirtyBits);
        // A delta would leave in this frame's send step, ahead of the marker call on the same stream.
        lan.Host.Step();
        // The marker gives the wait an end: once 99 has arrived, a delta sent before it would have
        // arrived too.
        lan.Host.Do(() => onHost.RpcAll(99));
        lan.StepUntil(() => onClient.AllCalls.Contains(99), "the marker call on the client");

        Assert.Single(statesToClient);
        Assert.Equal([0, 7], onClient.HookValues);
    }

    [Fact]
    public void On_the_host_the_hook_runs_once_per_setting_even_for_the_same_value_and_never_for_a_client_store()
    {
        var (onHost, onClient) = Copies(hostsOwnPlayer: true);
        lan.Host.Do(() => onHost.Networkscore = 4);
        lan.Host.Do(() => onHost.Networkscore = 4);
        Assert.Equal([4, 4], onHost.HookValues);
        Assert.Equal(4, onHost.Networkscore);

        lan.StepUntil(() => onClient.Networkscore == 4, "the value on the client");
        // Drops the values received so far, so that only the client's own store could add one.
        onClient.HookValues.Clear();
        lan.Client.Do(() => onClient.Networkscore = 9);
        Assert.Empty(onClient.HookValues);
        Assert.Equal(9, onClient.Networkscore);
    }

    [Fact]
    public void A_client_joining_later_gets_the_current_value_with_its_spawn()
    {
        var (onHost, _) = Copies(hostsOwnPlayer: true);
        lan.Host.Do(() => onHost.Networkscore = 5);
        lan.StepUntil(() => onHost.SyncVarDirtyBits == 0, "the delta to leave");

        var late = lan.Join("late");
        // Three players: the host's, the first client's and the late one's own.
        lan.StepUntil(() => late.Players().Count == 3, "every player on the late client");

        var copy = late.PlayerOf(0);
        Assert.Equal(5, copy.Networkscore);
        Assert.Equal(onHost.NetId, copy.NetId);
    }

    /// <summary>
    /// Both copies of one player, matched by owner: connection 0 is the host's own player,
    /// otherwise the client's number is used.
    /// </summary>
    private (TestPlayer OnHost, TestPlayer OnClient) Copies(bool hostsOwnPlayer)
    {
        var owner = hostsOwnPlayer ? 0 : lan.Client.LocalPlayerConnection();
        return (lan.Host.PlayerOf(owner), lan.Client.PlayerOf(owner));
    }
}
