using NineRooms.Engine.Objects;
using NineRooms.Networking.Session;

namespace NineRooms.Networking.Objects;

/// <summary>
/// Makes an object part of a network session: it gets an id from the host, exists on every machine of
/// the session, and its networked components take part in state updates and remote calls.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[] behaviours = [];

    /// <summary>Id given by the host; 0 while not spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>For objects placed in a scene: their number in that scene, the same on every machine (0 = made from a template).</summary>
    public uint SceneId { get; set; }

    /// <summary>Name of the template the object was made from, so clients can make the same.</summary>
    public string? PrefabName { get; internal set; }

    /// <summary>On the host: the connection that owns the object (null for objects of the host's scene).</summary>
    public NetworkConnection? ConnectionToClient { get; internal set; }

    /// <summary>Number of the owning connection as every machine knows it; -1 when no connection owns it.</summary>
    public int OwnerConnectionId { get; internal set; } = -1;

    public bool IsServer { get; internal set; }

    public bool IsClient { get; internal set; }

    public bool IsLocalPlayer { get; internal set; }

    public NetworkManager? Manager { get; internal set; }

    internal bool LocalPlayerStarted { get; set; }

    public IReadOnlyList<NetworkBehaviour> Behaviours => behaviours;

    protected override void Awake() => CollectBehaviours();

    internal void CollectBehaviours()
    {
        behaviours = GameObject.GetComponents<NetworkBehaviour>().ToArray();
        for (var i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].Identity = this;
            behaviours[i].ComponentIndex = i;
        }
    }

    protected override void OnDestroy() => Manager?.IdentityDestroyed(this);

    internal void ResetSession()
    {
        NetId = 0;
        IsServer = IsClient = IsLocalPlayer = false;
        ConnectionToClient = null;
        OwnerConnectionId = -1;
        LocalPlayerStarted = false;
        Manager = null;
    }
}
