using NineRooms.Networking.Messages;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

// TCP keeps a connection open to a peer that hangs (stopped, frozen, its network gone quiet), so each side says
// something at least once a second and takes a peer it has not heard from for a while to be gone.
public partial class NetworkManager
{
    private double lastHeardFromHost;
    private double lastSentToHost;

    /// <summary>Seconds a connection may be silent on this side's part before a heartbeat goes out.</summary>
    public double HeartbeatSeconds { get; set; } = 1;

    /// <summary>Seconds without a message from a peer (any, a heartbeat included) after which it has stopped responding.</summary>
    public double PeerTimeoutSeconds { get; set; } = 5;

    /// <summary>Every message of the host to one connection goes here, so its heartbeat waits for a silent second.</summary>
    private void SendTo(NetworkConnection connection, ReadOnlySpan<byte> message)
    {
        connection.LastSentAt = Now;
        Transport.ServerSend(connection.ConnectionId, message);
    }

    private void SendToHost(ReadOnlySpan<byte> message)
    {
        lastSentToHost = Now;
        Transport.ClientSend(message);
    }

    private void SendHeartbeats()
    {
        var now = Now;
        if (IsServerActive)
        {
            // Every frame: the table walked in place (a send changes no entry), so a quiet frame makes no garbage.
            foreach (var connection in serverConnections.Values)
            {
                if (!connection.IsLocal && connection.IsReady && now - connection.LastSentAt >= HeartbeatSeconds)
                    SendTo(connection, [(byte)MessageType.Heartbeat]);
            }
        }
        else if (clientConnected && now - lastSentToHost >= HeartbeatSeconds)
        {
            SendToHost([(byte)MessageType.Heartbeat]);
        }
    }

    private void HeardFromHost() => lastHeardFromHost = Now;

    private void HostConnected() => lastHeardFromHost = lastSentToHost = Now;

    private void DropPeersThatStoppedResponding()
    {
        var now = Now;
        if (IsServerActive)
        {
            // A list only when someone goes: dropping changes the table being walked.
            List<NetworkConnection>? silent = null;
            foreach (var connection in serverConnections.Values)
            {
                if (!connection.IsLocal && connection.IsReady && now - connection.LastHeardAt > PeerTimeoutSeconds)
                    (silent ??= []).Add(connection);
            }

            if (silent is null)
                return;
            foreach (var connection in silent)
            {
                Log.Error($"Dropped {connection}: it stopped responding (nothing heard for {now - connection.LastHeardAt:0.#} s).");
                serverConnections.Remove(connection.ConnectionId);
                Transport.ServerDisconnect(connection.ConnectionId);
                ForgetConnectionObjects(connection);
                OnServerDisconnect(connection, DisconnectReason.TimedOut);
            }
        }
        else if (clientConnected && IsClientActive && now - lastHeardFromHost > PeerTimeoutSeconds)
        {
            Log.Error($"The host stopped responding (nothing heard for {now - lastHeardFromHost:0.#} s); leaving it.");
            OnClientDisconnect(DisconnectReason.TimedOut);
            StopRemoteClient(reloadScene: true);
        }
    }
}
