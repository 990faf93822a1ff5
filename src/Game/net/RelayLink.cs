using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// Matches through the TURN relay the settings name, beside the session manager on its object. While a
/// two-player match is hosted it holds an allocation whose relayed port is the join code, and the players who
/// connect through it become server connections; a join by code opens the client connection through the relay.
/// The session manager never knows: to it these are TCP connections like any other.
/// </summary>
/// <remarks>
/// When a match through the relay ends, the relay is named if it is the cause: its control connection ended too
/// (within <see cref="LossGraceSeconds"/>, since the two connections' ends arrive in either order).
/// </remarks>
public sealed class RelayLink : Component
{
    /// <summary>How long after a relayed match ended the relay's own end still counts as the cause.</summary>
    public const double LossGraceSeconds = 1;

    private readonly RelayLog relayLog = new();
    private readonly HashSet<int> relayedConnections = [];
    private RelayHostSession? hosting;
    private RelayJoinSession? joining;
    private Transport? hookedTransport;
    private bool codeAnnounced;
    private bool hostFailureTold;
    private bool lossTold;
    private double? relayedMatchEndedAt;

    /// <summary>The relay of this run, when one is set.</summary>
    public RelaySettings? Settings => World?.GetSingleton<RelaySettings>();

    /// <summary>The code of the match this machine hosts, once the relay granted it.</summary>
    public string? JoinCode => hosting?.JoinCode;

    /// <summary>True while the host waits for the relay to grant a code.</summary>
    public bool AskingForCode => hosting is { JoinCode: null, Failure: null };

    /// <summary>Why the hosted match has no code (or lost it).</summary>
    public RelayFailure? HostFailure => hosting?.Failure;

    /// <summary>Why the join through the relay failed, or why the relay dropped it.</summary>
    public RelayFailure? JoinFailure => joining?.Failure;

    /// <summary>The code being joined, while joining through the relay.</summary>
    public string? JoiningCode => joining?.Code;

    public static RelayLink? Of(NetworkManager manager) => manager?.GameObject.GetComponent<RelayLink>();

    /// <summary>Joins the match with this relayed port through the relay. False (with a notice) when no relay is set or the transport cannot.</summary>
    public bool Join(ushort relayedPort)
    {
        var manager = GameObject.GetComponent<NetworkManager>();
        if (manager is null || manager.IsNetworkActive)
            return false;
        if (Settings is not { } relay)
        {
            NoticeBoard.Post(Text.TextKey.NoticeNoRelay);
            return false;
        }

        if (manager.Transport is not TcpTransport tcp)
        {
            Log.Error($"Joining through the relay needs the TCP transport, not {manager.Transport.GetType().Name}.");
            return false;
        }

        joining?.Dispose();
        joining = new RelayJoinSession(relay, relayedPort, relayLog);
        lossTold = false;
        tcp.OpenNextClientWith(new ClientSocketOpener($"Client connection through {relay} to the match {joining.Code}", joining.OpenAsync));
        manager.NetworkAddress = $"{joining.Code} through the relay {relay.Address}";
        StaticClass.CrossSceneInformation = "multiplayer";
        Hook(manager.Transport);
        manager.StartClient();
        return true;
    }

    /// <summary>Whether the relay's end is what ended the match through it, for the notice that names the relay.</summary>
    public bool RelayLostTheMatch => (joining?.Failure ?? hosting?.Failure)?.Kind is RelayFailureKind.Lost or RelayFailureKind.TimedOut;

    /// <summary>Whether server connection <paramref name="connectionId"/> came through the relay.</summary>
    public bool IsRelayed(int connectionId) => relayedConnections.Contains(connectionId);

    protected override void Update()
    {
        relayLog.WriteTo(Log);
        var manager = GameObject.GetComponent<NetworkManager>();
        if (manager is null)
            return;
        Host(manager);
        Joined(manager);
        TellIfTheRelayLostTheMatch();
        relayLog.WriteTo(Log);
    }

    protected override void OnDestroy()
    {
        Hook(null);
        hosting?.Dispose();
        joining?.Dispose();
        relayLog.WriteTo(Log);
    }

    private void Host(NetworkManager manager)
    {
        var hostsForTwo = manager.IsServerActive && manager.MaxConnections >= 2;
        if (!hostsForTwo)
        {
            if (hosting is not null)
            {
                hosting.Dispose();
                hosting = null;
                relayedConnections.Clear();
            }

            return;
        }

        if (hosting is null)
        {
            if (Settings is not { } relay || manager.Transport is not TcpTransport)
                return;
            Hook(manager.Transport);
            (codeAnnounced, hostFailureTold, lossTold) = (false, false, false);
            Log.Info($"Asking {relay} for a join code.");
            hosting = new RelayHostSession(relay, relayLog);
            hosting.Start();
            return;
        }

        if (hosting.JoinCode is { } code && !codeAnnounced)
        {
            codeAnnounced = true;
            Log.Info($"Join code: {code}");
        }

        while (hosting.TryTakeBound(out var socket, out var peer))
        {
            var id = ((TcpTransport)manager.Transport).AdoptServerConnection(socket, $"through the relay from {peer}");
            if (id > 0)
                relayedConnections.Add(id);
        }

        if (hosting.Failure is { } failure && !hostFailureTold)
        {
            hostFailureTold = true;
            Log.Error(codeAnnounced ? $"The join code {hosting.JoinCode} no longer works: {failure.Text}." : $"No join code: {failure.Text}.");
            // A match under way through the relay is told below, once its end is seen.
            if (!codeAnnounced || manager.SeatsTaken < 2)
                Post(failure);
        }
    }

    private void Joined(NetworkManager manager)
    {
        // Kept a moment after the match ended, to tell whether the relay ended it.
        if (joining is not null && !manager.IsClientActive && relayedMatchEndedAt is null)
        {
            joining.Dispose();
            joining = null;
        }
    }

    private void TellIfTheRelayLostTheMatch()
    {
        if (relayedMatchEndedAt is not { } endedAt)
            return;
        if (RelayLostTheMatch && !lossTold && Settings is { } relay)
        {
            lossTold = true;
            NoticeBoard.Post(Text.TextKey.NoticeRelayLostMatch, relay.Address);
        }
        else if (World!.Clock.PreciseRealtime - endedAt <= LossGraceSeconds)
        {
            return;
        }

        relayedMatchEndedAt = null;
    }

    private void Post(RelayFailure failure)
    {
        if (Settings is not { } relay)
            return;
        var (key, values) = RelayNotice.For(failure, relay, joining?.Code);
        NoticeBoard.Post(key, values);
    }

    // The transport's own events say when a relayed connection ended, however it ended.
    private void Hook(Transport? transport)
    {
        if (ReferenceEquals(transport, hookedTransport))
            return;
        if (hookedTransport is not null)
        {
            hookedTransport.ServerDisconnected -= OnServerDisconnected;
            hookedTransport.ClientDisconnected -= OnClientDisconnected;
        }

        hookedTransport = transport;
        if (transport is not null)
        {
            transport.ServerDisconnected += OnServerDisconnected;
            transport.ClientDisconnected += OnClientDisconnected;
        }
    }

    private void OnServerDisconnected(int connectionId, DisconnectReason reason)
    {
        if (relayedConnections.Remove(connectionId))
            relayedMatchEndedAt = World?.Clock.PreciseRealtime;
    }

    private void OnClientDisconnected(DisconnectReason reason)
    {
        if (joining is not null && reason != DisconnectReason.ConnectFailed)
            relayedMatchEndedAt = World?.Clock.PreciseRealtime;
    }
}
