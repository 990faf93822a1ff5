using NineRooms.Engine.Objects;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Session;

namespace NineRooms.Networking.Objects;

/// <summary>
/// A component whose state the host synchronises to clients and which sends and receives remote calls. Both are
/// declared on the component (<see cref="SyncVarAttribute"/>, <see cref="CommandAttribute"/> and its
/// siblings) and wired by the build; the rules here are the ones the wiring follows. Synchronised variables share a
/// 64-bit change mask, one bit per variable, set when a stored value changes.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    /// <summary>Bits of the synchronised variables changed since the last delta.</summary>
    public ulong SyncVarDirtyBits { get; protected set; }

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

    /// <summary>
    /// A command issued on this object runs its body here at once, with nothing on the wire: this machine runs the
    /// session's server (the host, or the only machine of a match against the computer). Elsewhere it goes to the host.
    /// </summary>
    protected bool RunsCommandsHere => IsServer;

    /// <summary>
    /// Setting a synchronised variable here runs its change hook: on the host (a server whose own client is active),
    /// at every setting, so its own player sees the value at once. A client's own settings change only its local copy
    /// until the host's value arrives; its state reader runs the hook for every value received.
    /// </summary>
    protected bool RunsHooksWhenSet => Session?.IsHost == true;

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

    /// <summary>Sends a command to the host for this (own) object; <see cref="RunsCommandsHere"/> is false.</summary>
    protected void SendCommand(uint callId, string callName, NetworkWriter payload) =>
        Manager()?.SendCommand(this, callId, callName, payload);

    /// <summary>Sends a remote call to every client, the host's own included.</summary>
    protected void SendClientCall(uint callId, string callName, NetworkWriter payload) =>
        Manager()?.SendClientCall(this, callId, callName, payload, target: null);

    /// <summary>Sends a remote call to one connection's client only (the object's owner when <paramref name="connection"/> is null).</summary>
    protected void SendTargetClientCall(NetworkConnection? connection, uint callId, string callName, NetworkWriter payload)
    {
        // With no connection to go to, the manager would take the call for one to every client.
        var target = connection ?? ConnectionToClient;
        if (target is null)
        {
            Log.Error($"Remote call {callName} on '{GameObject.Name}' names no connection and the object has no owner; dropped.");
            return;
        }

        Manager()?.SendClientCall(this, callId, callName, payload, target);
    }

    private NetworkManager? Manager()
    {
        var manager = Identity?.Manager;
        if (manager is null)
            Log.Error($"{GetType().Name} on '{GameObject.Name}' is not part of a network session; the call is dropped.");
        return manager;
    }
}
