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
public sealed class RelayLink : Component, IDisposable
{
    /// <summary>How long after a relayed match ended the relay's own end still counts as the cause.</summary>
    public const double LossGraceSeconds = 1;

    private readonly HashSet<int> relayedConnections = [];
    private RelayHostSession? hosting;
    private Transport? hookedTransport;
    private bool codeAnnounced;
    private bool hostFailureTold;
    private bool lossTold;
    private string? unusableToldFor;
    private double? relayedMatchEndedAt;

    /// <summary>
    /// The relay in use (the hosted match's or the join's, as set when it started), else the one the next match would
    /// use; null when none is set.
    /// </summary>
    public RelaySettings? Settings =>
        hosting?.Relay ?? World?.GetSingleton<RelayJoining>()?.Session?.Relay ?? (World is null ? null : RelaySource.CurrentIn(World, out _));

    /// <summary>The code of the match this machine hosts, once the relay granted it, while it works.</summary>
    public string? JoinCode => hosting is { Failure: null } ? hosting.JoinCode : null;

    /// <summary>True while the host waits for the relay to grant a code.</summary>
    public bool AskingForCode => hosting is { JoinCode: null, Failure: null };

    /// <summary>Why the hosted match has no code (or lost it).</summary>
    public RelayFailure? HostFailure => hosting?.Failure;

    /// <summary>Why the join through the relay failed, or why the relay dropped it.</summary>
    public RelayFailure? JoinFailure => Joining.Session?.Failure;

    /// <summary>The code being joined, while joining through the relay.</summary>
    public string? JoiningCode => Joining.Session?.Code;

    private NetworkManager? sessionManager;

    // One per world, like the join it serves: lines of a session carried over from the last lobby are still written.
    private RelayLog RelayLines
    {
        get
        {
            if (World!.GetSingleton<RelayLog>() is { } log)
                return log;
            log = new RelayLog();
            World.SetSingleton(log);
            return log;
        }
    }

    private RelayJoining Joining
    {
        get
        {
            if (World!.GetSingleton<RelayJoining>() is { } joining)
                return joining;
            joining = new RelayJoining();
            World.SetSingleton(joining);
            return joining;
        }
    }

    // Found once, not every frame: a look through the object's components costs more than the rest of an idle update.
    private NetworkManager? SessionManager =>
        sessionManager is { IsDestroyed: false } ? sessionManager : sessionManager = GameObject.GetComponent<NetworkManager>();

    public static RelayLink? Of(NetworkManager manager) => manager?.GameObject.GetComponent<RelayLink>();

    /// <summary>Joins the match with this relayed port through the relay. False (with a notice) when no relay is set or the transport cannot.</summary>
    public bool Join(ushort relayedPort)
    {
        var manager = GameObject.GetComponent<NetworkManager>();
        if (manager is null || manager.IsNetworkActive)
            return false;
        // The settings as they are now: a relay set a moment ago on the settings screen serves this join.
        if (RelaySource.CurrentIn(World!, out var why) is not { } relay)
        {
            if (why is not null)
                Log.Warning($"Cannot join through the relay: {why}.");
            NoticeBoard.Post(Text.TextKey.NoticeNoRelay);
            return false;
        }

        if (manager.Transport is not TcpTransport tcp)
        {
            Log.Error($"Joining through the relay needs the TCP transport, not {manager.Transport.GetType().Name}.");
            return false;
        }

        var state = Joining;
        state.Session?.Dispose();
        var joining = new RelayJoinSession(relay, relayedPort, RelayLines);
        (state.Session, state.EndedAt, state.LossTold) = (joining, null, false);
        tcp.OpenNextClientWith(new ClientSocketOpener($"Client connection through {relay} to the match {joining.Code}", joining.OpenAsync));
        manager.NetworkAddress = $"{joining.Code} through the relay {relay.Address}";
        StaticClass.CrossSceneInformation = "multiplayer";
        Hook(manager.Transport);
        manager.StartClient();
        return true;
    }

    /// <summary>
    /// Before a joiner whose link dropped dials the match again: when it joined through the relay, a new way through the
    /// relay to the same code (the old allocation may have gone with the link).
    /// </summary>
    public void BeforeRedial()
    {
        var state = Joining;
        if (state.Session is not { } old || SessionManager?.Transport is not TcpTransport tcp || !Net.JoinCode.TryParse(old.Code, out var relayedPort))
            return;
        // The join the match was played through is kept until its end is known: the relay's own end is no link to redial.
        if (joinedThrough is null)
            joinedThrough = old;
        else
            old.Dispose();
        var joining = new RelayJoinSession(old.Relay, relayedPort, RelayLines);
        (state.Session, state.EndedAt, state.LossTold) = (joining, null, false);
        tcp.OpenNextClientWith(new ClientSocketOpener($"Client connection through {old.Relay} to the match {joining.Code}", joining.OpenAsync));
    }

    private RelayJoinSession? joinedThrough;

    /// <summary>
    /// On a joiner dialling the match again: whether the relay itself ended the link the match was played through (the
    /// relay went, with the host's relayed address), so there is no way back.
    /// </summary>
    public bool RelayEndedTheLink => IsLoss(joinedThrough?.Failure);

    /// <summary>The link is back, or the match over: the join it was first played through is let go.</summary>
    public void RedialOver()
    {
        joinedThrough?.Dispose();
        joinedThrough = null;
    }

    /// <summary>Whether the relay's end is what ended the match through it, for the notice that names the relay.</summary>
    public bool RelayLostTheMatch => IsLoss(Joining.Session?.Failure) || IsLoss(hosting?.Failure) || RelayEndedTheLink;

    /// <summary>Whether server connection <paramref name="connectionId"/> came through the relay.</summary>
    public bool IsRelayed(int connectionId) => relayedConnections.Contains(connectionId);

    protected override void Update()
    {
        RelayLines.WriteTo(Log);
        var manager = SessionManager;
        if (manager is null)
            return;
        Host(manager);
        Joined(manager);
        TellIfTheRelayLostTheMatch();
        RelayLines.WriteTo(Log);
    }

    /// <summary>Ends this machine's hosting through the relay (its allocation and bound connections); destroying the component does it too.</summary>
    public void Dispose()
    {
        hosting?.Dispose();
        hosting = null;
    }

    protected override void OnDestroy()
    {
        RedialOver();
        Hook(null);
        Dispose();
        // A join whose end is still to be judged goes on to the next lobby (see RelayJoining), unless it is judged already.
        if (World?.GetSingleton<RelayJoining>() is { Session: { } session } state)
        {
            if (state.EndedAt is not null && IsLoss(session.Failure) && !state.LossTold && Settings is { } relay)
            {
                state.LossTold = true;
                NoticeBoard.Of(World).Show(Text.TextKey.NoticeRelayLostMatch, relay.Address);
            }

            if (state.EndedAt is null || state.LossTold)
            {
                session.Dispose();
                (state.Session, state.EndedAt) = (null, null);
            }
        }

        if (World is not null)
            RelayLines.WriteTo(Log);
    }

    private static bool IsLoss(RelayFailure? failure) => failure?.Kind is RelayFailureKind.Lost or RelayFailureKind.TimedOut;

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
            if (manager.Transport is not TcpTransport || Usable(RelaySource.CurrentIn(World!, out var why), why) is not { } relay)
                return;
            Hook(manager.Transport);
            (codeAnnounced, hostFailureTold, lossTold) = (false, false, false);
            Log.Info($"Asking {relay} for a join code.");
            hosting = new RelayHostSession(relay, RelayLines);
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

    /// <summary>The joiner's session, once its match ended: kept a moment to tell whether the relay ended it, then let go.</summary>
    private void Joined(NetworkManager manager)
    {
        var state = Joining;
        if (state.Session is not { } session || manager.IsClientActive)
            return;
        if (state.EndedAt is { } endedAt)
        {
            if (IsLoss(session.Failure) && !state.LossTold && Settings is { } relay)
            {
                state.LossTold = true;
                NoticeBoard.Post(Text.TextKey.NoticeRelayLostMatch, relay.Address);
            }
            else if (World!.Clock.PreciseRealtime - endedAt <= LossGraceSeconds)
            {
                return;
            }
        }

        session.Dispose();
        (state.Session, state.EndedAt) = (null, null);
    }

    /// <summary>The host's side of the same: a relayed opponent went, and the relay may be why.</summary>
    private void TellIfTheRelayLostTheMatch()
    {
        if (relayedMatchEndedAt is not { } endedAt)
            return;
        if (IsLoss(hosting?.Failure) && !lossTold && Settings is { } relay)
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

    /// <summary>The relay when it can be used; otherwise null, and why it cannot is logged once per reason.</summary>
    private RelaySettings? Usable(RelaySettings? relay, string? why)
    {
        if (relay is null && why is not null && why != unusableToldFor)
        {
            unusableToldFor = why;
            Log.Warning($"Hosting without a join code: {why}.");
        }

        return relay;
    }

    private void Post(RelayFailure failure)
    {
        if (Settings is not { } relay)
            return;
        var (key, values) = RelayNotice.For(failure, relay, JoiningCode);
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
        if (World?.GetSingleton<RelayJoining>() is { Session: not null } state && reason != DisconnectReason.ConnectFailed)
            state.EndedAt = World.Clock.PreciseRealtime;
    }
}
