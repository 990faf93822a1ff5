using NineRooms.Engine.Objects;
using NineRooms.Networking.Objects;

namespace NineRooms.Networking.Session;

public partial class NetworkManager
{
    private readonly Dictionary<uint, NetworkIdentity> spawned = [];

    /// <summary>The session's networked objects on this machine, by network id.</summary>

    /// <summary>
    /// Makes <paramref name="identity"/> one of the session's objects under <paramref name="netId"/>, with this
    /// machine's roles (server, client) and the given owner. Every object joins a session through here.
    /// </summary>
    /// <param name="owner">On the host: the connection that owns the object; null on a client or for a scene object.</param>
    /// <param name="ownerConnectionId">The owning connection's number as every machine knows it; -1 for none.</param>
    private void Adopt(NetworkIdentity identity, uint netId, NetworkConnection? owner = null, int ownerConnectionId = -1, bool isLocalPlayer = false)
    {
        identity.CollectBehaviours();
        identity.NetId = netId;
        identity.Manager = this;
        identity.IsServer = IsServerActive;
        identity.IsClient = IsClientActive;
        identity.ConnectionToClient = owner;
        identity.OwnerConnectionId = ownerConnectionId;
        identity.IsLocalPlayer = isLocalPlayer;
        spawned[netId] = identity;
    }

    /// <summary>
    /// The component a message names: component <paramref name="index"/> of object <paramref name="netId"/>.
    /// The identity is null when the session has no such object, the behaviour when the object has no such component.
    /// </summary>
    private (NetworkIdentity? Identity, NetworkBehaviour? Behaviour) FindBehaviour(uint netId, int index)
    {
        if (!spawned.TryGetValue(netId, out var identity))
            return (null, null);
        var behaviours = identity.Behaviours;
        return (identity, index >= 0 && index < behaviours.Count ? behaviours[index] : null);
    }

    /// <summary>The networked objects placed in the active scene (scene id not 0).</summary>
    private List<NetworkIdentity> SceneIdentities() =>
        World!.LiveObjects
            .Where(o => !o.IsDestroyed && o.SceneIndex == World.ActiveScene.BuildIndex)
            .Select(o => o.GetComponent<NetworkIdentity>())
            .OfType<NetworkIdentity>()
            .Where(i => i.SceneId != 0)
            .Select(i =>
            {
                i.CollectBehaviours();
                return i;
            })
            .ToList();

    private Prefab? FindPrefab(string? name) =>
        PlayerPrefab?.Name == name ? PlayerPrefab : SpawnPrefabs.FirstOrDefault(p => p.Name == name);

    private void StartLocalPlayer(NetworkIdentity identity)
    {
        if (identity.LocalPlayerStarted)
            return;
        identity.LocalPlayerStarted = true;
        foreach (var behaviour in identity.Behaviours)
        {
            try
            {
                behaviour.OnStartLocalPlayer();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Destroys the objects made for the session; objects of the scene stay, no longer networked.</summary>
    private void ForgetSessionObjects()
    {
        foreach (var identity in spawned.Values.ToList())
        {
            if (identity.SceneId == 0)
                GameObject.Destroy(identity.GameObject);
            identity.ResetSession();
        }

        spawned.Clear();
    }
}
