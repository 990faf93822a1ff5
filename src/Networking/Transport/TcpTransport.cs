using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Logging;

namespace NineRooms.Networking.Transport;

/// <summary>
/// <see cref="Transport"/> over TCP on IPv4: each message is a 4-byte little-endian length, then the bytes.
/// Sockets run on thread-pool threads with async I/O; they only queue events and log lines, which
/// <see cref="Poll"/> raises and writes on the calling thread. TCP_NODELAY is on for every connection.
/// </summary>
/// <remarks>
/// Log lines: one information line when a connection starts or ends normally; one error line, saying which
/// connection and why, when a peer breaks the framing, a socket fails or a client connect fails.
/// Lines from socket threads are written at the next <see cref="Poll"/>.
/// </remarks>
public sealed class TcpTransport : Transport
{
    private readonly ConcurrentQueue<QueuedEvent> events = new();
    private ServerRun? server;
    private ClientRun? client;
    private bool clientConnected;
    private TimeSpan connectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The TCP port the server listens on and the client connects to; 0 lets the server pick one (tests).</summary>
    public ushort Port { get; set; } = 7777;

    /// <summary>The port the running server is bound to (useful with <see cref="Port"/> 0); 0 while the server is stopped.</summary>
    public int ServerLocalPort => server?.LocalPort ?? 0;

    /// <summary>How long a client connect (name look-up included) may take before it counts as failed.</summary>
    public TimeSpan ConnectTimeout
    {
        get => connectTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            connectTimeout = value;
        }
    }

    /// <summary>
    /// Bytes that may wait in one connection's send queue; beyond it the peer is taken to have stopped reading
    /// and the connection ends with <see cref="DisconnectReason.NetworkError"/>.
    /// </summary>
    public int MaxSendQueueBytes { get; set; } = 4 * 1024 * 1024;

    public override bool ServerActive => server is not null;

    public override bool ClientConnected => clientConnected;

    /// <inheritdoc />
    /// <exception cref="SocketException">The port cannot be bound (in use, or not permitted).</exception>
    public override void ServerStart()
    {
        if (server is not null)
        {
            CurrentLogger.Error($"Server start ignored: the server is already listening on port {server.LocalPort}.");
            return;
        }

        var listener = new TcpListener(IPAddress.Any, Port);
        listener.Start();
        server = new ServerRun(this, listener);
        CurrentLogger.Info($"Server listening on port {server.LocalPort}.");
        server.StartAccepting();
    }

    public override void ServerStop()
    {
        var run = server;
        if (run is null)
            return;
        server = null;
        run.Stop();
        CurrentLogger.Info($"Server on port {run.LocalPort} stopped.");
    }

    public override void ServerSend(int connectionId, ReadOnlySpan<byte> message)
    {
        if (server is null || !CheckSendable(message, $"server connection {connectionId}"))
            return;
        if (server.Connections.TryGetValue(connectionId, out var connection))
            connection.Connection.Send(message);
    }

    public override void ServerDisconnect(int connectionId)
    {
        var run = server;
        if (run is null || !run.Connections.TryRemove(connectionId, out var connection))
            return;
        if (connection.Connection.Close())
        {
            Enqueue(QueuedEvent.Info($"{connection.Name} closed by this side."));
            Enqueue(new QueuedEvent(EventKind.ServerDisconnected, run, connectionId, null, DisconnectReason.Closed, null));
        }
    }

    public override void ClientConnect(string address)
    {
        if (client is not null)
        {
            CurrentLogger.Error($"Client connect to {address} ignored: the client is already connected or connecting to {client.Address}.");
            return;
        }

        client = new ClientRun(this, address ?? "", Port, ConnectTimeout);
        client.StartConnecting();
    }

    public override void ClientDisconnect()
    {
        var run = client;
        if (run is null)
            return;
        client = null;
        clientConnected = false;
        run.Close();
    }

    public override void ClientSend(ReadOnlySpan<byte> message)
    {
        if (!clientConnected || client?.Connection is not { } connection || !CheckSendable(message, client.Name))
            return;
        connection.Send(message);
    }

    public override void Poll()
    {
        // Only what is queued now: a fast peer must not keep one Poll running for ever.
        var count = events.Count;
        for (var i = 0; i < count && events.TryDequeue(out var queued); i++)
            Dispatch(queued);
    }

    private void Dispatch(QueuedEvent queued)
    {
        switch (queued.Kind)
        {
            case EventKind.Log:
                CurrentLogger.Write(queued.Line);
                break;
            case EventKind.ServerConnected:
                if (queued.Owner == server)
                    RaiseServerConnected(queued.ConnectionId);
                break;
            case EventKind.ServerData:
                if (queued.Owner == server && queued.Connection?.ClosedLocally != true)
                    RaiseServerDataReceived(queued.ConnectionId, queued.Data!);
                break;
            case EventKind.ServerDisconnected:
                if (queued.Owner == server)
                    RaiseServerDisconnected(queued.ConnectionId, queued.Reason);
                break;
            case EventKind.ClientConnected:
                if (queued.Owner == client)
                {
                    clientConnected = true;
                    RaiseClientConnectionEstablished();
                }

                break;
            case EventKind.ClientData:
                if (queued.Owner == client && clientConnected)
                    RaiseClientDataReceived(queued.Data!);
                break;
            case EventKind.ClientDisconnected:
                // Raised even for an attempt already replaced: every ClientConnect ends in one disconnect.
                if (queued.Owner == client)
                {
                    client = null;
                    clientConnected = false;
                }

                RaiseClientDisconnected(queued.Reason);
                break;
        }
    }

    private bool CheckSendable(ReadOnlySpan<byte> message, string destination)
    {
        if (message.Length == 0)
        {
            CurrentLogger.Error($"Not sending an empty message to {destination}: a frame of length 0 is malformed.");
            return false;
        }

        if (message.Length > MaxMessageSize)
        {
            CurrentLogger.Error($"Not sending a message of {message.Length} bytes to {destination}: above the maximum of {MaxMessageSize}.");
            return false;
        }

        return true;
    }

    private void Enqueue(QueuedEvent queued) => events.Enqueue(queued);

    private static LogLine EndLine(string name, DisconnectReason reason, string why) =>
        reason == DisconnectReason.ClosedByPeer
            ? new LogLine(LogLevel.Info, $"{name} {why}.")
            : new LogLine(LogLevel.Error, $"{name} {why}; disconnected ({reason}).");

    private enum EventKind
    {
        Log,
        ServerConnected,
        ServerData,
        ServerDisconnected,
        ClientConnected,
        ClientData,
        ClientDisconnected,
    }

    /// <summary>One event or log line waiting for <see cref="Poll"/>; the owner is the server or client run it belongs to.</summary>
    private readonly record struct QueuedEvent(
        EventKind Kind,
        object? Owner,
        int ConnectionId,
        byte[]? Data,
        DisconnectReason Reason,
        TcpConnection? Connection,
        LogLine Line = default)
    {
        public static QueuedEvent Info(string text) => Write(new LogLine(LogLevel.Info, text));

        public static QueuedEvent Write(LogLine line) => new(EventKind.Log, null, 0, null, default, null, line);
    }

    /// <summary>A server connection with the name its log lines use.</summary>
    private sealed record ServerConnection(TcpConnection Connection, string Name);

    /// <summary>One run of the server, from start to stop; events of a stopped run are never raised.</summary>
    private sealed class ServerRun
    {
        private readonly TcpTransport transport;
        private readonly TcpListener listener;
        private readonly CancellationTokenSource stopping = new();
        private readonly int maxMessageSize;
        private readonly int maxSendQueueBytes;
        private readonly Lock gate = new();
        private int lastConnectionId;
        private bool stopped;

        public ServerRun(TcpTransport transport, TcpListener listener)
        {
            this.transport = transport;
            this.listener = listener;
            maxMessageSize = transport.MaxMessageSize;
            maxSendQueueBytes = transport.MaxSendQueueBytes;
            LocalPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        public int LocalPort { get; }

        public ConcurrentDictionary<int, ServerConnection> Connections { get; } = new();

        public void StartAccepting() => _ = Task.Run(AcceptLoopAsync);

        public void Stop()
        {
            List<ServerConnection> open;
            lock (gate)
            {
                stopped = true;
                open = [.. Connections.Values];
                Connections.Clear();
            }

            stopping.Cancel();
            listener.Stop();
            foreach (var connection in open)
                connection.Connection.Close();
        }

        private async Task AcceptLoopAsync()
        {
            while (!stopping.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
                }
                catch (Exception exception)
                {
                    if (stopping.IsCancellationRequested)
                        return;
                    transport.Enqueue(QueuedEvent.Write(new LogLine(LogLevel.Error, $"Server on port {LocalPort} failed to accept a connection: {exception.Message}")));
                    await Task.Delay(100).ConfigureAwait(false);
                    continue;
                }

                try
                {
                    Add(socket);
                }
                catch (Exception exception)
                {
                    socket.Dispose();
                    transport.Enqueue(QueuedEvent.Write(new LogLine(LogLevel.Error, $"Server on port {LocalPort} failed to set up a connection: {exception.Message}")));
                }
            }
        }

        private void Add(Socket socket)
        {
            var id = ++lastConnectionId;
            var name = $"Server connection {id} ({socket.RemoteEndPoint})";
            TcpConnection? connection = null;
            connection = new TcpConnection(
                socket,
                maxMessageSize,
                maxSendQueueBytes,
                message => transport.Enqueue(new QueuedEvent(EventKind.ServerData, this, id, message, default, connection)),
                (reason, why) =>
                {
                    Connections.TryRemove(id, out _);
                    transport.Enqueue(QueuedEvent.Write(EndLine(name, reason, why)));
                    transport.Enqueue(new QueuedEvent(EventKind.ServerDisconnected, this, id, null, reason, connection));
                });

            lock (gate)
            {
                if (stopped)
                {
                    socket.Dispose();
                    return;
                }

                Connections[id] = new ServerConnection(connection, name);
                // Queued before the loops start, so it comes before any data or disconnect of this connection.
                transport.Enqueue(QueuedEvent.Info($"{name} connected."));
                transport.Enqueue(new QueuedEvent(EventKind.ServerConnected, this, id, null, default, connection));
            }

            connection.Start();
        }
    }

    /// <summary>One client connection or attempt, from <see cref="ClientConnect"/> to its one disconnect event.</summary>
    private sealed class ClientRun
    {
        private readonly TcpTransport transport;
        private readonly int port;
        private readonly TimeSpan timeout;
        private readonly int maxMessageSize;
        private readonly int maxSendQueueBytes;
        private readonly CancellationTokenSource closing = new();
        private readonly Lock gate = new();
        private TcpConnection? connection;
        private bool closedLocally;
        private int disconnectQueued;

        public ClientRun(TcpTransport transport, string address, int port, TimeSpan timeout)
        {
            this.transport = transport;
            Address = address;
            this.port = port;
            this.timeout = timeout;
            maxMessageSize = transport.MaxMessageSize;
            maxSendQueueBytes = transport.MaxSendQueueBytes;
            Name = $"Client connection to {address}:{port}";
        }

        public string Address { get; }

        public string Name { get; }

        public TcpConnection? Connection
        {
            get
            {
                lock (gate)
                    return connection;
            }
        }

        public void StartConnecting() => _ = Task.Run(ConnectAsync);

        /// <summary>Closes from this side; queues the one disconnect event (Closed) unless one is queued already.</summary>
        public void Close()
        {
            TcpConnection? open;
            lock (gate)
            {
                closedLocally = true;
                open = connection;
            }

            closing.Cancel();
            open?.Close();
            QueueDisconnect(DisconnectReason.Closed, new LogLine(LogLevel.Info, $"{Name} closed by this side."));
        }

        private void QueueDisconnect(DisconnectReason reason, LogLine line)
        {
            if (Interlocked.Exchange(ref disconnectQueued, 1) != 0)
                return;
            transport.Enqueue(QueuedEvent.Write(line));
            transport.Enqueue(new QueuedEvent(EventKind.ClientDisconnected, this, 0, null, reason, null));
        }

        private void ConnectFailed(string why) =>
            QueueDisconnect(DisconnectReason.ConnectFailed, new LogLine(LogLevel.Error, $"Client could not connect to {Address}:{port}: {why}."));

        private async Task ConnectAsync()
        {
            Socket? socket = null;
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
            try
            {
                deadline.CancelAfter(timeout);
                IPAddress[] addresses;
                if (IPAddress.TryParse(Address, out var literal))
                {
                    if (literal.AddressFamily != AddressFamily.InterNetwork)
                    {
                        ConnectFailed("not an IPv4 address");
                        return;
                    }

                    addresses = [literal];
                }
                else if (Address.Length == 0)
                {
                    ConnectFailed("no address given");
                    return;
                }
                else
                {
                    addresses = await Dns.GetHostAddressesAsync(Address, AddressFamily.InterNetwork, deadline.Token).ConfigureAwait(false);
                    if (addresses.Length == 0)
                    {
                        ConnectFailed("the host has no IPv4 address");
                        return;
                    }
                }

                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(addresses, port, deadline.Token).ConfigureAwait(false);

                TcpConnection? made = null;
                made = new TcpConnection(
                    socket,
                    maxMessageSize,
                    maxSendQueueBytes,
                    message => transport.Enqueue(new QueuedEvent(EventKind.ClientData, this, 0, message, default, made)),
                    (reason, why) => QueueDisconnect(reason, EndLine(Name, reason, why)));

                lock (gate)
                {
                    if (closedLocally)
                    {
                        socket.Dispose();
                        return;
                    }

                    connection = made;
                    transport.Enqueue(QueuedEvent.Info($"{Name} established."));
                    transport.Enqueue(new QueuedEvent(EventKind.ClientConnected, this, 0, null, default, made));
                }

                made.Start();
            }
            catch (Exception exception)
            {
                socket?.Dispose();
                if (closing.IsCancellationRequested)
                    return;
                ConnectFailed(exception switch
                {
                    OperationCanceledException => $"timed out after {timeout.TotalSeconds:0.###} s",
                    SocketException { SocketErrorCode: SocketError.ConnectionRefused } => "connection refused",
                    SocketException { SocketErrorCode: SocketError.HostNotFound or SocketError.NoData } => "unknown host",
                    SocketException { SocketErrorCode: SocketError.TryAgain } => "the name could not be looked up (no name server answered)",
                    SocketException socketException => $"{socketException.SocketErrorCode} ({socketException.Message})",
                    _ => exception.Message,
                });
            }
        }
    }
}
