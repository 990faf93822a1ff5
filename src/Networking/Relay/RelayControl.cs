using System.Net;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Relay;

/// <summary>
/// One TURN allocation with TCP relaying, as the client sees it over its control connection, without the
/// connection itself: the owner hands in what arrives (<see cref="Receive"/>) and the time (<see cref="Tick"/>),
/// and sends what <paramref name="send"/> is given. It allocates with long-term credentials (the relay's 401 gives
/// the realm and nonce; a 438 stale nonce is answered with the new one), refreshes the allocation before its
/// lifetime ends and each permission before its 5 minutes, and reports connections and failures as events.
/// </summary>
/// <remarks>
/// Not thread-safe: one caller at a time. Events are raised inside the call that caused them. Times are seconds
/// on any clock that only moves forward. Every message sent is signed once the realm is known, and fingerprinted.
/// </remarks>
public sealed partial class RelayControl(RelayCredentials credentials, ITransportLog log, Action<byte[]> send, RelayTimings? timings = null)
{
    private readonly RelayTimings timings = timings ?? new RelayTimings();
    private readonly Dictionary<StunTransactionId, Pending> pending = [];
    private readonly Dictionary<IPAddress, Permission> permissions = [];
    private string? realm;
    private string? nonce;
    private byte[]? key;
    private double refreshDue = double.PositiveInfinity;

    public RelayControlState State { get; private set; }

    /// <summary>The address the relay listens at for this allocation: what peers connect to.</summary>
    public IPEndPoint? RelayedAddress { get; private set; }

    /// <summary>This side's address as the relay sees it (after any NAT on the way).</summary>
    public IPEndPoint? MappedAddress { get; private set; }

    /// <summary>The lifetime last granted, in seconds.</summary>
    public uint Lifetime { get; private set; }

    /// <summary>Why the allocation ended, when it ended other than by <see cref="Close"/>.</summary>
    public RelayFailure? Failure { get; private set; }

    /// <summary>The relay granted the allocation: <see cref="RelayedAddress"/> is known.</summary>
    public event Action? Allocated;

    /// <summary>A permission asked for with <see cref="Permit"/> is in place (raised once per address).</summary>
    public event Action<IPAddress>? Permitted;

    /// <summary>A <see cref="Connect"/> reached its peer: bind a data connection with this connection id.</summary>
    public event Action<IPEndPoint, uint>? Connected;

    /// <summary>A <see cref="Connect"/> failed.</summary>
    public event Action<IPEndPoint, RelayFailure>? ConnectFailed;

    /// <summary>A peer connected to the relayed address: bind a data connection with this connection id within 30 s.</summary>
    public event Action<IPEndPoint, uint>? ConnectionAttempt;

    /// <summary>The allocation failed or was lost (<see cref="Failure"/> says why); raised once, never after <see cref="Close"/>.</summary>
    public event Action<RelayFailure>? Ended;

    /// <summary>When <see cref="Tick"/> has something to do next (a refresh, a renewal, a timeout); infinity when nothing.</summary>
    public double NextDue
    {
        get
        {
            var due = refreshDue;
            foreach (var request in pending.Values)
                due = Math.Min(due, request.SentAt + timings.RequestTimeout);
            foreach (var permission in permissions.Values)
            {
                if (permission.Granted)
                    due = Math.Min(due, permission.RenewDue);
            }

            return due;
        }
    }

    /// <summary>Asks for the allocation.</summary>
    public void Start(double now)
    {
        if (State != RelayControlState.New)
            throw new InvalidOperationException($"The allocation was started already ({State}).");
        State = RelayControlState.Allocating;
        Send(new Pending(RequestKind.Allocate, StunMethod.Allocate, _ =>
            [StunValues.RequestedTransport(StunValues.Tcp), StunValues.Number(StunAttributeType.Lifetime, this.timings.RequestedLifetime)]), now);
    }

    /// <summary>Lets <paramref name="peer"/> (its IP; the port plays no part) connect through the relayed address, and keeps it allowed.</summary>
    public void Permit(IPAddress peer, double now)
    {
        ArgumentNullException.ThrowIfNull(peer);
        RequireAllocated(nameof(Permit));
        if (permissions.ContainsKey(peer))
            return;
        permissions[peer] = new Permission();
        SendPermission(peer, now);
    }

    /// <summary>Asks the relay to open a TCP connection from the relayed address to <paramref name="peer"/>.</summary>
    public void Connect(IPEndPoint peer, double now)
    {
        ArgumentNullException.ThrowIfNull(peer);
        RequireAllocated(nameof(Connect));
        Send(new Pending(RequestKind.Connect, StunMethod.Connect, id => [StunValues.XorAddress(StunAttributeType.XorPeerAddress, peer, id)]) { Peer = peer }, now);
    }

    /// <summary>Gives the allocation back (a refresh with lifetime 0, not waited for); nothing more is sent or raised.</summary>
    public void Close(double now)
    {
        if (State == RelayControlState.Allocated)
            Send(new Pending(RequestKind.Release, StunMethod.Refresh, _ => [StunValues.Number(StunAttributeType.Lifetime, 0)]), now);
        State = RelayControlState.Ended;
        pending.Clear();
        refreshDue = double.PositiveInfinity;
    }

    /// <summary>The control connection ended (closed by the relay or broken): the allocation is gone with it.</summary>
    public void ConnectionLost(string why) =>
        End(new RelayFailure(State == RelayControlState.Allocating ? RelayFailureKind.Unreachable : RelayFailureKind.Lost, $"the connection to the relay ended ({why})"));

    private void RequireAllocated(string operation)
    {
        if (State != RelayControlState.Allocated)
            throw new InvalidOperationException($"{operation} needs a granted allocation; it is {State}.");
    }

    private void SendPermission(IPAddress peer, double now) =>
        Send(new Pending(RequestKind.Permission, StunMethod.CreatePermission, id => [StunValues.XorAddress(StunAttributeType.XorPeerAddress, new IPEndPoint(peer, 0), id)]) { Peer = new IPEndPoint(peer, 0) }, now);

    /// <summary>Sends a request under a new transaction id, with the credentials once the realm is known.</summary>
    private void Send(Pending request, double now)
    {
        var message = new StunMessage((ushort)request.Method, StunClass.Request, StunTransactionId.NewRandom(), []);
        var attributes = request.Body(message.TransactionId);
        attributes.AddRange(CredentialAttributes());
        message = new StunMessage(message.Method, StunClass.Request, message.TransactionId, attributes);
        request.SentAt = now;
        request.Authenticated = key is not null;
        pending[message.TransactionId] = request;
        send(StunCodec.Encode(message, key ?? default, fingerprint: true));
    }

    private IEnumerable<StunAttribute> CredentialAttributes()
    {
        if (key is null)
            yield break;
        yield return StunValues.Text(StunAttributeType.Username, credentials.User);
        yield return StunValues.Text(StunAttributeType.Realm, realm!);
        yield return StunValues.Text(StunAttributeType.Nonce, nonce!);
    }

    private void End(RelayFailure failure)
    {
        if (State == RelayControlState.Ended)
            return;
        State = RelayControlState.Ended;
        Failure = failure;
        pending.Clear();
        refreshDue = double.PositiveInfinity;
        log.LogError($"Relay allocation ended: {failure.Text}.");
        Ended?.Invoke(failure);
    }

    private enum RequestKind
    {
        Allocate,
        Refresh,
        Permission,
        Connect,
        Release,
    }

    /// <summary>A request waiting for its answer; <see cref="Body"/> builds its attributes for each transaction id it is sent under.</summary>
    private sealed class Pending(RequestKind kind, StunMethod method, Func<StunTransactionId, List<StunAttribute>> body)
    {
        public RequestKind Kind { get; } = kind;

        public StunMethod Method { get; } = method;

        public Func<StunTransactionId, List<StunAttribute>> Body { get; } = body;

        public IPEndPoint? Peer { get; init; }

        public double SentAt { get; set; }

        public bool Authenticated { get; set; }

        public int NonceRetries { get; set; }
    }

    private sealed class Permission
    {
        public bool Granted { get; set; }

        public bool Renewing { get; set; }

        public double RenewDue { get; set; } = double.PositiveInfinity;
    }
}
