/*
 * Records, in lists a test can read, each hook run, command and remote call that this copy of the
 * player receives, with its value. Every machine holds its own copy, so comparing the lists of two
 * copies shows where a call ran and in what order values came.
 */
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Session;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>The player template's networked part: one synchronised int with a hook, a command and two remote calls.</summary>
public sealed partial class TestPlayer : NetworkBehaviour
{
    [SyncVar(Hook = nameof(OnScoreChanged))]
    private int score;

    /// <summary>
    /// Looked up by the name CmdAdd, while the body that records the call is CallCmdAdd.
    /// </summary>
    public static uint CmdAddId => RemoteCallRegistry.IdOf(typeof(TestPlayer), nameof(CmdAdd));

    public static uint RpcAllId => RemoteCallRegistry.IdOf(typeof(TestPlayer), nameof(RpcAll));

    public List<int> HookValues { get; } = [];

    public List<int> Commands { get; } = [];

    public List<int> AllCalls { get; } = [];

    public List<int> TargetCalls { get; } = [];

    public int LocalPlayerStarts { get; private set; }

    public override void OnStartLocalPlayer() => LocalPlayerStarts++;

    [Command]
    public void CallCmdAdd(int amount) => Commands.Add(amount);

    [ClientRpc]
    public void CallRpcAll(int value) => AllCalls.Add(value);

    [TargetRpc]
    public void CallTargetOne(NetworkConnection? connection, int value) => TargetCalls.Add(value);

    /// <summary>
    /// Gets the new value only, so repeats show up as repeated entries.
    /// </summary>
    private void OnScoreChanged(int value) => HookValues.Add(value);
}
