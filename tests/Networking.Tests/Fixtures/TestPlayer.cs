/*
 * Gives the session tests a player component whose remote calls and value changes leave traces to
 * assert on. CmdAdd, RpcAll and TargetOne each pack one int through Send, and the static
 * constructor registers the matching handlers, which read that int back and append it to a list on
 * the receiving copy. The score travels separately: its setter goes through SetSyncVarWithHook,
 * OnSerialize writes it, and OnDeserialize must read the same layout in the same order.
 */
using NineRooms.Networking.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Session;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>The player template's networked part: one synchronised int with a hook, a command and two remote calls.</summary>
public sealed class TestPlayer : NetworkBehaviour
{
    public const ulong ScoreBit = 1;

    private int score;
    private Action<int>? scoreHook;

    /// <summary>
    /// Runs before the first instance exists or the first static property is read, so CmdAddId and
    /// RpcAllId find their names already registered. Each handler reads exactly the one packed int
    /// that Send wrote.
    /// </summary>
    static TestPlayer()
    {
        var type = typeof(TestPlayer);
        RemoteCallRegistry.RegisterCommand(type, nameof(CmdAdd), (target, reader) => ((TestPlayer)target).Commands.Add(reader.ReadPackedInt32()));
        RemoteCallRegistry.RegisterClientCall(type, nameof(RpcAll), (target, reader) => ((TestPlayer)target).AllCalls.Add(reader.ReadPackedInt32()));
        RemoteCallRegistry.RegisterClientCall(type, nameof(TargetOne), (target, reader) => ((TestPlayer)target).TargetCalls.Add(reader.ReadPackedInt32()));
    }

    public static uint CmdAddId => RemoteCallRegistry.IdOf(typeof(TestPlayer), nameof(CmdAdd));

    public static uint RpcAllId => RemoteCallRegistry.IdOf(typeof(TestPlayer), nameof(RpcAll));

    public List<int> HookValues { get; } = [];

    public List<int> Commands { get; } = [];

    public List<int> AllCalls { get; } = [];

    public List<int> TargetCalls { get; } = [];

    public int LocalPlayerStarts { get; private set; }

    public int Networkscore
    {
        get => score;
        // The hook is made into a delegate once: a method group would make a new one at every store.
        set => SetSyncVarWithHook(value, ref score, ScoreBit, scoreHook ??= OnScoreChanged);
    }

    public void CmdAdd(int amount) => Send(amount, w => SendCommandInternal(typeof(TestPlayer), nameof(CmdAdd), w));

    public void RpcAll(int value) => Send(value, w => SendClientCallInternal(typeof(TestPlayer), nameof(RpcAll), w));

    public void TargetOne(NetworkConnection? connection, int value) =>
        Send(value, w => SendTargetClientCallInternal(connection, typeof(TestPlayer), nameof(TargetOne), w));

    public override void OnStartLocalPlayer() => LocalPlayerStarts++;

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var changed = base.OnSerialize(writer, initialState);
        if (initialState)
        {
            // A full state carries the bare score with no mask, and OnDeserialize branches on the
            // same flag to match.
            writer.WritePackedInt32(score);
            return true;
        }

        // The mask is written even when it is zero, because the reader takes a mask from every
        // delta before it decides whether a score follows.
        writer.WritePackedUInt64(SyncVarDirtyBits);
        if ((SyncVarDirtyBits & ScoreBit) != 0)
        {
            writer.WritePackedInt32(score);
            changed = true;
        }

        return changed;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        base.OnDeserialize(reader, initialState);
        if (initialState)
        {
            // Stored straight into the field, so a spawn's starting value adds nothing to
            // HookValues.
            score = reader.ReadPackedInt32();
            return;
        }

        var mask = reader.ReadPackedUInt64();
        if ((mask & ScoreBit) != 0)
        {
            var value = reader.ReadPackedInt32();
            // The hook is called by hand here. On a client the property store does not run it, so
            // a received 7 leaves one entry, [7].
            OnScoreChanged(value);
            Networkscore = value;
        }
    }

    /// <summary>
    /// The writer goes back to the pool as soon as the callback returns, so the callback must have
    /// finished with it by then.
    /// </summary>
    private static void Send(int value, Action<NetworkWriter> send)
    {
        var writer = NetworkWriterPool.Get();
        writer.WritePackedInt32(value);
        send(writer);
        NetworkWriterPool.Return(writer);
    }

    // Like the game's hooks, this one stores through the property itself.
    private void OnScoreChanged(int value)
    {
        HookValues.Add(value);
        Networkscore = value;
    }
}
