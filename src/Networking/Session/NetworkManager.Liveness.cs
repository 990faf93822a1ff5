using NineRooms.Networking.Messages;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Session;

// TCP keeps a connection open to a peer that hangs (stopped, frozen, its network gone quiet), so each side says
// something at least once a second and takes a peer it has not heard from for a while to be gone. Heartbeats are
// ours, not the base protocol's: a peer that never sent one may be thinking in silence, so it is neither sent
// heartbeats nor timed out. A joiner says it speaks them with one heartbeat right after asking for its player;
// the host answers it at once and keeps them up from then on, and each side times the other out once it has heard
// a heartbeat from it.
public partial class NetworkManager
{
    private double lastHeardFromHost;
    private double lastSentToHost;
    private bool hostSendsHeartbeats;

    /// <summary>Seconds a connection may be silent on this side's part before a heartbeat goes out.</summary>
    public double HeartbeatSeconds { get; set; } = 1;

    /// <summary>
    /// Seconds without a message from a peer (any, a heartbeat included) after which it has stopped responding;
    /// only for a peer that has sent a heartbeat.
    /// </summary>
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
                if (!connection.IsLocal && connection.IsReady && connection.SendsHeartbeats && now - connection.LastSentAt >= HeartbeatSeconds)
                    SendTo(connection, [(byte)MessageType.Heartbeat]);
            }
        }
        else if (clientConnected && hostSendsHeartbeats && now - lastSentToHost >= HeartbeatSeconds)
        {
            SendToHost([(byte)MessageType.Heartbeat]);
        }
    }

    /// <summary>On the host: a connection's heartbeat. The first is answered at once, so the joiner knows from its first moments that this host speaks them.</summary>
    private void HeardHeartbeat(NetworkConnection connection)
    {
        if (connection.SendsHeartbeats)
            return;
        connection.SendsHeartbeats = true;
        SendTo(connection, [(byte)MessageType.Heartbeat]);
        GiveSeatToken(connection);
    }

    private void HeardFromHost(MessageType type)
    {
        lastHeardFromHost = Now;
        if (type == MessageType.Heartbeat && !hostSendsHeartbeats)
        {
            hostSendsHeartbeats = true;
            OnHostSpeaksExtensions();
        }
    }

    /// <summary>Connected: asks for the player, then says once that this side speaks heartbeats.</summary>
    private void GreetHost()
    {
        lastHeardFromHost = Now;
        hostSendsHeartbeats = false;
        if (seatToken is not null && (IsReconnecting || greetWithResume))
            SendResume(kept: IsReconnecting);
        else
            SendToHost([(byte)MessageType.Ready]);
        SendToHost([(byte)MessageType.Heartbeat]);
    }

    private void DropPeersThatStoppedResponding()
    {
        var now = Now;
        if (IsServerActive)
        {
            // A list only when someone goes: dropping changes the table being walked.
            List<NetworkConnection>? silent = null;
            foreach (var connection in serverConnections.Values)
            {
                if (!connection.IsLocal && connection.IsReady && connection.SendsHeartbeats && now - connection.LastHeardAt > PeerTimeoutSeconds)
                    (silent ??= []).Add(connection);
            }

            if (silent is null)
                return;
            foreach (var connection in silent)
            {
                serverConnections.Remove(connection.ConnectionId);
                Transport.ServerDisconnect(connection.ConnectionId);
                if (IsConcluded)
                {
                    ForgetConcludedConnection(connection, DisconnectReason.TimedOut);
                    continue;
                }

                if (TryHoldSeat(connection, DisconnectReason.TimedOut))
                    continue;

                Log.Error($"Dropped {connection}: it stopped responding (nothing heard for {now - connection.LastHeardAt:0.#} s).");
                ForgetConnectionObjects(connection);
                OnServerDisconnect(connection, DisconnectReason.TimedOut);
            }
        }
        else if (clientConnected && IsClientActive && hostSendsHeartbeats && now - lastHeardFromHost > PeerTimeoutSeconds)
        {
            if (IsConcluded)
            {
                EndConcludedClient(DisconnectReason.TimedOut);
                return;
            }

            if (TryKeepSession(DisconnectReason.TimedOut, closeLink: true))
                return;
            Log.Error($"The host stopped responding (nothing heard for {now - lastHeardFromHost:0.#} s); leaving it.");
            OnClientDisconnect(DisconnectReason.TimedOut);
            StopRemoteClient(reloadScene: true);
        }
    }
}
