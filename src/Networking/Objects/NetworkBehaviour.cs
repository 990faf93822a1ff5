using NineRooms.Engine.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Session;

namespace NineRooms.Networking.Objects;

/// <summary>
/// A component whose state the host synchronises to clients and which sends and receives remote calls.
/// Synchronised variables use a 64-bit change mask (one bit per variable, set when a stored value changes)
/// and a hook guard mask (set while a variable's change hook runs inside its own setter).
/// </summary>
public abstract class NetworkBehaviour : Component
{
    /// <summary>Bits of the synchronised variables changed since the last delta.</summary>
    public ulong SyncVarDirtyBits { get; protected set; }

    private ulong syncVarHookGuard;

    public NetworkIdentity? Identity { get; internal set; }

    public int ComponentIndex { get; internal set; }

    public uint NetId => Identity?.NetId ?? 0;

    /// <summary>This machine runs the session's server and the object is spawned there.</summary>
    public bool IsServer => Identity?.IsServer ?? false;

    /// <summary>This machine runs a client (on the host: its own local client).</summary>
    public bool IsClient => Identity?.IsClient ?? false;

    /// <summary>The object is this machine's own player.</summary>
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;

    /// <summary>On the host: the connection that owns the object.</summary>
    public NetworkConnection? ConnectionToClient => Identity?.ConnectionToClient;

    public void SetDirtyBit(ulong bits) => SyncVarDirtyBits |= bits;

    public void ClearAllDirtyBits() => SyncVarDirtyBits = 0;

    public bool GetSyncVarHookGuard(ulong bit) => (syncVarHookGuard & bit) != 0;

    public void SetSyncVarHookGuard(ulong bit, bool value) =>
        syncVarHookGuard = value ? syncVarHookGuard | bit : syncVarHookGuard & ~bit;

    /// <summary>Stores a synchronised value: marks its bit when the value differs (compared with <paramref name="comparer"/>).</summary>
    protected void SetSyncVar<T>(T value, ref T field, ulong dirtyBit, IEqualityComparer<T>? comparer = null)
    {
        if ((comparer ?? EqualityComparer<T>.Default).Equals(field, value))
            return;
        SetDirtyBit(dirtyBit);
        field = value;
    }

    /// <summary>
    /// Stores a synchronised value that has a change hook. On the host (a server whose own client is
    /// active) the hook runs on every call, guarded so that the hook's own store through the same
    /// setter does not run it again; then the value is stored and marked if it differs.
    /// A client only changes its local copy.
    /// </summary>
    protected void SetSyncVarWithHook<T>(T value, ref T field, ulong dirtyBit, Action<T> hook, IEqualityComparer<T>? comparer = null)
    {
        if (IsHostMachine && !GetSyncVarHookGuard(dirtyBit))
        {
            SetSyncVarHookGuard(dirtyBit, true);
            try
            {
                hook(value);
            }
            finally
            {
                SetSyncVarHookGuard(dirtyBit, false);
            }
        }

        SetSyncVar(value, ref field, dirtyBit, comparer);
    }

    /// <summary>This machine hosts: a server whose own local client is active.</summary>
    protected bool IsHostMachine => Session?.IsHost == true;

    /// <summary>A server runs on this machine (what a command's receiving operation requires).</summary>
    public bool ServerActiveHere => Session?.IsServerActive == true;

    /// <summary>A client runs on this machine (what a remote call's receiving operation requires).</summary>
    public bool ClientActiveHere => Session?.IsClientActive == true;

    /// <summary>The session this object belongs to, or the running world's session manager before it is spawned.</summary>
    private NetworkManager? Session => Identity?.Manager ?? NetworkManager.Singleton;

    /// <summary>
    /// Writes this component's state. The base part covers synchronised collections (none here):
    /// nothing in the initial state, a packed 0 mask in a delta. Overrides call it first.
    /// Returns true when anything changed was written.
    /// </summary>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (!initialState)
            writer.WritePackedUInt64(0);
        return false;
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote; overrides call it first.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (!initialState)
            reader.ReadPackedUInt64();
    }

    /// <summary>Runs once on the machine that owns the object, when it becomes that machine's player.</summary>
    public virtual void OnStartLocalPlayer()
    {
    }

    /// <summary>Sends a command to the host for this (own) object.</summary>
    protected void SendCommandInternal(Type ownerType, string callName, NetworkWriter writer) =>
        Manager()?.SendCommand(this, RemoteCallRegistry.IdOf(ownerType, callName), callName, writer);

    /// <summary>Sends a remote call to every client, the host's own included.</summary>
    protected void SendClientCallInternal(Type ownerType, string callName, NetworkWriter writer) =>
        Manager()?.SendClientCall(this, RemoteCallRegistry.IdOf(ownerType, callName), callName, writer, target: null);

    /// <summary>Sends a remote call to one connection's client only.</summary>
    protected void SendTargetClientCallInternal(NetworkConnection? connection, Type ownerType, string callName, NetworkWriter writer)
    {
        // With no connection to go to, the manager would take the call for one to every client.
        var target = connection ?? ConnectionToClient;
        if (target is null)
        {
            Log.Error($"Remote call {callName} on '{GameObject.Name}' names no connection and the object has no owner; dropped.");
            return;
        }

        Manager()?.SendClientCall(this, RemoteCallRegistry.IdOf(ownerType, callName), callName, writer, target);
    }

    private NetworkManager? Manager()
    {
        var manager = Identity?.Manager;
        if (manager is null)
            Log.Error($"{GetType().Name} on '{GameObject.Name}' is not part of a network session; the call is dropped.");
        return manager;
    }
}
