using NineRooms.Engine;
using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// Matches through the TURN relay the settings name, beside the session manager on its object. From the first
/// two-player match hosted on, the run holds an allocation (see <see cref="RelayHosting"/>) whose relayed port and
/// secret make the join code, and the players who connect through it and prove the code become server
/// connections while a match is hosted; a join by code opens the client connection through the relay. The
/// session manager never knows: to it these are TCP connections like any other.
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
    private Transport? hookedTransport;
    private bool wasHosting;
    private bool lossTold;
    private string? unusableToldFor;
    private double? relayedMatchEndedAt;

    /// <summary>
    /// The relay in use (the hosted match's or the join's, as set when it started), else the one the next match would
    /// use; null when none is set.
    /// </summary>
    public RelaySettings? Settings =>
        HostSession?.Relay ?? World?.GetSingleton<RelayJoining>()?.Session?.Relay ?? (World is null ? null : RelaySource.CurrentIn(World, out _));

    /// <summary>The code of the match this machine hosts, once the relay granted it, while it works.</summary>
    public string? JoinCode => HostSession is { Failure: null } ? HostSession.JoinCode : null;

    /// <summary>True while the host waits for the relay to grant a code (the first, or a new one after the relay lost the last).</summary>
    public bool AskingForCode => wasHosting && HostSession is { JoinCode: null, GaveUp: false } && (HostSession.Failure is null || HostSession.Allocations > 0);

    /// <summary>Why the hosted match has no code (or lost it).</summary>
    public RelayFailure? HostFailure => HostSession?.Failure;

    /// <summary>Why the join through the relay failed, or why the relay dropped it.</summary>
    public RelayFailure? JoinFailure => Joining.Session?.Failure;

    /// <summary>The code being joined, while joining through the relay.</summary>
    public string? JoiningCode => Joining.Session?.Code;

    private NetworkManager? sessionManager;

    private RelayHostSession? HostSession => World?.GetSingleton<RelayHosting>()?.Session;

    private RelayHosting Hosting
    {
        get
        {
            if (World!.GetSingleton<RelayHosting>() is { } kept)
                return kept;
            kept = new RelayHosting();
            World.SetSingleton(kept);
            return kept;
        }
    }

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

    /// <summary>Joins the match with this code through the relay. False (with a notice) when no relay is set or the transport cannot.</summary>
    public bool Join(JoinCode code)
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
        var joining = new RelayJoinSession(relay, code, RelayLines);
        (state.Session, state.EndedAt, state.LossTold) = (joining, null, false);
        tcp.OpenNextClientWith(new ClientSocketOpener($"Client connection through {relay} to the match at {joining.Locator}", joining.OpenAsync, RelayJoinSession.Patience));
        manager.NetworkAddress = $"the match at {joining.Locator} through the relay {relay.Address}";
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
        tcp.OpenNextClientWith(new ClientSocketOpener($"Client connection through {old.Relay} to the match at {joining.Locator}", joining.OpenAsync, RelayJoinSession.Patience));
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
    public bool RelayLostTheMatch => IsLoss(Joining.Session?.Failure) || IsLoss(HostSession?.Failure) || RelayEndedTheLink;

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

    /// <summary>
    /// Gives the relay's allocation back, and its code with it (the settings' relay changed, or the program ends);
    /// a lobby that goes only stops taking players through it.
    /// </summary>
    public void Dispose()
    {
        if (World?.GetSingleton<RelayHosting>() is { Session: { } session } kept)
        {
            session.Dispose();
            kept.Session = null;
        }
    }

    protected override void OnDestroy()
    {
        RedialOver();
        Hook(null);
        // The allocation and its code stay for the next lobby; until it hosts, nobody is taken through the relay.
        if (HostSession is { } kept)
            kept.Accepting = false;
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
        var kept = Hosting;
        var hostsForTwo = manager.IsServerActive && manager.MaxConnections >= 2 && manager.Transport is TcpTransport;
        string? why = null;
        var relay = hostsForTwo || kept.Session is not null ? RelaySource.CurrentIn(World!, out why) : null;
        if (kept.Session is { } old && (!old.Relay.SameAs(relay) || (hostsForTwo && !wasHosting && old.GaveUp)))
        {
            if (!old.GaveUp && !old.Relay.SameAs(relay))
                Log.Info($"The relay's settings changed: the allocation on {old.Relay} and its join code are given back.");
            old.Dispose();
            kept.Session = null;
        }

        var startsHosting = hostsForTwo && !wasHosting;
        wasHosting = hostsForTwo;
        if (!hostsForTwo)
        {
            if (kept.Session is { } idle)
                idle.Accepting = false;
            relayedConnections.Clear();
            return;
        }

        if (kept.Session is null)
        {
            if (Usable(relay, why) is not { } usable)
                return;
            Hook(manager.Transport);
            Log.Info($"Asking {usable} for a join code.");
            kept.Session = new RelayHostSession(usable, RelayLines);
            kept.Session.Start();
        }

        var session = kept.Session;
        Hook(manager.Transport);
        if (startsHosting)
            lossTold = false;
        session.Accepting = true;
        session.FlushBursts();
        if (session.JoinCode is { } code && session.Allocations != kept.AnnouncedAllocation)
        {
            kept.AnnouncedAllocation = session.Allocations;
            kept.AnnouncedCode = code;
            kept.FailureTold = null;
            Log.Info($"Join code: {code}");
        }

        while (session.TryTakeBound(out var socket, out var peer))
        {
            var id = ((TcpTransport)manager.Transport).AdoptServerConnection(socket, $"through the relay from {peer}");
            if (id > 0)
                relayedConnections.Add(id);
        }

        if (session.Failure is { } failure && !ReferenceEquals(failure, kept.FailureTold))
        {
            kept.FailureTold = failure;
            // The loss was told once; the tries after it say only that they go on (the session logs each).
            if (kept.AnnouncedCode is null && session.Allocations > 0)
            {
                Log.Info($"Still no join code: {failure.Text}.");
                return;
            }

            var hadCode = kept.AnnouncedCode is not null && session.Allocations > 0;
            Log.Error(hadCode ? $"The join code {kept.AnnouncedCode} no longer works: {failure.Text}." : $"No join code: {failure.Text}.");
            kept.AnnouncedCode = null;
            // A match under way through the relay is told below, once its end is seen; a host still waiting hears that a new code is asked for.
            if (hadCode && manager.SeatsTaken < 2 && IsLoss(failure) && Settings is { } lostOn)
                NoticeBoard.Post(Text.TextKey.NoticeRelayCodeLost, lostOn.Address);
            else if (!hadCode || manager.SeatsTaken < 2)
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
        if (IsLoss(HostSession?.Failure) && !lossTold && Settings is { } relay)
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
