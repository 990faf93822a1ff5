using NineRooms.Networking.Messages;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Fixtures;

/// <summary>A session manager that records how its sessions ended.</summary>
public sealed class TestManager : NetworkManager
{
    public List<DisconnectReason> ClientDisconnects { get; } = [];

    public List<(int ConnectionId, DisconnectReason Reason)> ServerDisconnects { get; } = [];

    public List<RefusalReason> Refusals { get; } = [];

    /// <summary>Runs when the host or the network closed this client's session, before the session is torn down.</summary>
    public Action? WhenClientDisconnected { get; set; }

    protected override void OnClientDisconnect(DisconnectReason reason)
    {
        ClientDisconnects.Add(reason);
        base.OnClientDisconnect(reason);
        WhenClientDisconnected?.Invoke();
    }

    protected override void OnClientRefused(RefusalReason reason)
    {
        Refusals.Add(reason);
        base.OnClientRefused(reason);
    }

    protected override void OnServerDisconnect(NetworkConnection connection, DisconnectReason reason)
    {
        ServerDisconnects.Add((connection.ConnectionId, reason));
        base.OnServerDisconnect(connection, reason);
    }
}
