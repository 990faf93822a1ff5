namespace NineRooms.Networking.Transport;

/// <summary>
/// The lowest networking layer: whole messages of bytes and connect/disconnect events, for one server
/// (any number of connections) and one client. Socket work happens elsewhere, but every event is only queued
/// there and raised from <see cref="Poll"/>, on the thread that calls it (the engine's main thread, once per frame).
/// </summary>
/// <remarks>
/// Each connection raises exactly one disconnected event after its connected event (a failed client connect
/// raises only <see cref="ClientDisconnected"/> with <see cref="DisconnectReason.ConnectFailed"/>).
/// Data queued for a connection that this side has closed is discarded. Calls are meant for the main thread.
/// </remarks>
public abstract class Transport : IDisposable
{
    private static readonly long ClockStart = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Seconds on the clock the link's heartbeats and timeouts are measured by: the wall clock for real sockets.</summary>
    public virtual double Now => System.Diagnostics.Stopwatch.GetElapsedTime(ClockStart).TotalSeconds;

    private int maxMessageSize = 16 * 1024;

    /// <summary>The port the server listens on and the client connects to; 0 lets a TCP server pick a free one (tests).</summary>
    public ushort Port { get; set; } = 7777;

    /// <summary>Where the transport's lines go; null drops them (the session manager gives its transport the world's log).</summary>
    public ITransportLog? Log { get; set; }

    /// <summary>
    /// The largest message, in bytes, that may be sent or received; a peer announcing a longer one is disconnected.
    /// Applies to connections opened after it is set.
    /// </summary>
    public int MaxMessageSize
    {
        get => maxMessageSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            maxMessageSize = value;
        }
    }

    /// <summary>
    /// Whole messages one connection may have waiting for <see cref="Poll"/>; while it has this many (or
    /// <see cref="MaxReceiveQueueBytes"/>), nothing more is read from it, so the peer's sends back up.
    /// Applies to connections opened after it is set.
    /// </summary>
    public int MaxReceiveQueueMessages { get; set; } = 256;

    /// <summary>Bytes of whole messages one connection may have waiting (one message always fits). Applies to connections opened after it is set.</summary>
    public int MaxReceiveQueueBytes { get; set; } = 256 * 1024;

    /// <summary>Messages of one connection raised by one <see cref="Poll"/> (once a frame); the rest wait for the next.</summary>
    public int MaxMessagesPerPoll { get; set; } = 64;

    /// <summary>A connection whose receive queue is found full at every poll for this long is dropped (<see cref="DisconnectReason.Flooded"/>).</summary>
    public TimeSpan FullQueueTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Raised from <see cref="Poll"/> when a client connected; ids start at 1 and are never reused in one server run.</summary>
    public event Action<int>? ServerConnected;

    /// <summary>
    /// Raised from <see cref="Poll"/> with one whole message of a connection. The bytes are lent for the call
    /// only (their array is reused afterwards): a handler that keeps them keeps a copy.
    /// </summary>
    public event Action<int, ArraySegment<byte>>? ServerDataReceived;

    /// <summary>Raised from <see cref="Poll"/> once per connection when it ended, with why.</summary>
    public event Action<int, DisconnectReason>? ServerDisconnected;

    /// <summary>Raised from <see cref="Poll"/> when <see cref="ClientConnect"/> reached the server.</summary>
    public event Action? ClientConnectionEstablished;

    /// <summary>
    /// Raised from <see cref="Poll"/> with one whole message from the server. The bytes are lent for the call
    /// only (their array is reused afterwards): a handler that keeps them keeps a copy.
    /// </summary>
    public event Action<ArraySegment<byte>>? ClientDataReceived;

    /// <summary>Raised from <see cref="Poll"/> once per <see cref="ClientConnect"/> when the connection (or attempt) ended.</summary>
    public event Action<DisconnectReason>? ClientDisconnected;

    /// <summary>True between <see cref="ServerStart"/> and <see cref="ServerStop"/>.</summary>
    public abstract bool ServerActive { get; }

    /// <summary>True from the raising of <see cref="ClientConnectionEstablished"/> until the client disconnects.</summary>
    public abstract bool ClientConnected { get; }

    /// <summary>Starts listening on every local address at the transport's port (IPv6 ones too where the system has them).</summary>
    public abstract void ServerStart();

    /// <summary>Stops listening and closes every connection; no further server events are raised. Idempotent.</summary>
    public abstract void ServerStop();

    /// <summary>Queues one message to a connection; ignored when the connection is gone.</summary>
    public abstract void ServerSend(int connectionId, ReadOnlySpan<byte> message);

    /// <summary>Closes one connection (queued messages are still sent first); raises <see cref="ServerDisconnected"/> with <see cref="DisconnectReason.Closed"/>.</summary>
    public abstract void ServerDisconnect(int connectionId);

    /// <summary>Starts connecting to a host name, or an IPv4 or IPv6 address (no brackets), at the transport's port; the outcome arrives as an event.</summary>
    public abstract void ClientConnect(string address);

    /// <summary>Closes the client connection or attempt; raises <see cref="ClientDisconnected"/> with <see cref="DisconnectReason.Closed"/>. Idempotent.</summary>
    public abstract void ClientDisconnect();

    /// <summary>Queues one message to the server; ignored when not connected.</summary>
    public abstract void ClientSend(ReadOnlySpan<byte> message);

    /// <summary>Raises every event queued so far, in arrival order, on the calling thread.</summary>
    public abstract void Poll();

    /// <summary>Stops the server and the client. Idempotent.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        ServerStop();
        ClientDisconnect();
    }

    /// <summary>The log lines go to now: <see cref="Log"/>, or nowhere.</summary>
    protected ITransportLog CurrentLogger => Log ?? NoTransportLog.Instance;

    /// <summary>
    /// False, with an error line, for a message no transport may send: empty, or above <see cref="MaxMessageSize"/>.
    /// <paramref name="connectionId"/> is a server connection's, or -1 for the client's, named <paramref name="clientName"/>.
    /// </summary>
    protected bool CheckSendable(ReadOnlySpan<byte> message, int connectionId, string? clientName = null)
    {
        if (message.Length > 0 && message.Length <= MaxMessageSize)
            return true;

        // Named only here: a name made for every send would be garbage for every message.
        var destination = connectionId < 0 ? clientName : $"server connection {connectionId}";
        if (message.Length == 0)
            CurrentLogger.LogError($"Not sending an empty message to {destination}: a frame of length 0 is malformed.");
        else
            CurrentLogger.LogError($"Not sending a message of {message.Length} bytes to {destination}: above the maximum of {MaxMessageSize}.");
        return false;
    }

    protected void RaiseServerConnected(int connectionId) => ServerConnected?.Invoke(connectionId);

    protected void RaiseServerDataReceived(int connectionId, ArraySegment<byte> message) => ServerDataReceived?.Invoke(connectionId, message);

    protected void RaiseServerDisconnected(int connectionId, DisconnectReason reason) => ServerDisconnected?.Invoke(connectionId, reason);

    protected void RaiseClientConnectionEstablished() => ClientConnectionEstablished?.Invoke();

    protected void RaiseClientDataReceived(ArraySegment<byte> message) => ClientDataReceived?.Invoke(message);

    /// <summary>
    /// Read in a <see cref="ClientDisconnected"/> handler: the attempt that ended reached the address, and it refused
    /// the connection (a machine is there, and nothing listens on the port), as opposed to failing in any other way
    /// (no answer, no route, no address). False for any end but <see cref="DisconnectReason.ConnectFailed"/>.
    /// </summary>
    public bool ClientConnectRefused { get; private set; }

    protected void RaiseClientDisconnected(DisconnectReason reason, bool refused = false)
    {
        ClientConnectRefused = refused && reason == DisconnectReason.ConnectFailed;
        ClientDisconnected?.Invoke(reason);
    }
}
