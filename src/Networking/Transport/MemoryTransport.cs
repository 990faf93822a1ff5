using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

/// <summary>
/// <see cref="Transport"/> over a <see cref="MemoryNetwork"/>: no sockets and no threads. A send queues the message
/// on the connection; the receiver gets it at its first <see cref="Poll"/> once the network's clock has passed the
/// link's delay. Limits, disconnect reasons and log lines are those of <see cref="TcpTransport"/>; only
/// <see cref="DisconnectReason.MalformedFrame"/> never happens, since messages travel whole.
/// </summary>
public sealed partial class MemoryTransport : Transport
{
    // What this side did itself (closes, a failed start), raised at the next Poll as a socket transport would.
    private readonly Queue<Action> ownEvents = new();
    private ServerRun? server;
    private ClientRun? client;
    private bool clientConnected;
    private int maxSendQueueBytes = 4 * 1024 * 1024;

    /// <param name="address">This machine's address on the network: where its server listens, and whom its clients come from.</param>
    public MemoryTransport(MemoryNetwork network, string address = "127.0.0.1")
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentException.ThrowIfNullOrEmpty(address);
        Network = network;
        Address = address;
        network.AddMachine(address);
    }

    public MemoryNetwork Network { get; }

    // A copy in a pooled array: the sender's buffer is its own again once the send returns.
    private static ArraySegment<byte> Rented(ReadOnlySpan<byte> message)
    {
        var data = System.Buffers.ArrayPool<byte>.Shared.Rent(message.Length);
        message.CopyTo(data);
        return new ArraySegment<byte>(data, 0, message.Length);
    }

    /// <summary>The network's clock, which the test moves: timeouts over memory are as exact as its frames.</summary>
    public override double Now => Network.Now;

    public string Address { get; }

    /// <summary>The port the running server listens on (a free one when <see cref="Transport.Port"/> is 0); 0 while stopped.</summary>
    public int ServerLocalPort => server?.Port ?? 0;

    /// <summary>
    /// Bytes one connection may have on its way; beyond it the peer is taken to have stopped reading and the
    /// connection ends with <see cref="DisconnectReason.NetworkError"/>.
    /// </summary>
    public int MaxSendQueueBytes
    {
        get => maxSendQueueBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            maxSendQueueBytes = value;
        }
    }

    public override bool ServerActive => server is not null;

    public override bool ClientConnected => clientConnected;

    /// <inheritdoc />
    /// <exception cref="SocketException">Another server listens at this address and port.</exception>
    public override void ServerStart()
    {
        if (server is not null)
        {
            CurrentLogger.LogError($"Server start ignored: the server is already listening on port {server.Port}.");
            return;
        }

        var port = Port != 0 ? Port : Network.FreePort(Address);
        if (!Network.Listen(Address, port, this))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        server = new ServerRun(port);
        CurrentLogger.LogInfo($"Server listening on port {port}.");
    }

    public override void ServerStop()
    {
        var run = server;
        if (run is null)
            return;
        server = null;
        Network.StopListening(Address, run.Port);
        foreach (var connection in run.All)
            connection.CloseFromServer();
        CurrentLogger.LogInfo($"Server on port {run.Port} stopped.");
    }

    public override void ServerSend(int connectionId, ReadOnlySpan<byte> message)
    {
        if (server is not { } run || !CheckSendable(message, connectionId))
            return;
        if (!run.Accepted.TryGetValue(connectionId, out var connection))
            return;
        if (Fits(connection.ToClient, message))
        {
            connection.ToClient.Push(MemoryPacketKind.Data, Rented(message));
            return;
        }

        Forget(run, connection);
        connection.CloseFromServer();
        var line = $"{connection.Name} has more than {MaxSendQueueBytes} bytes waiting to be sent (the peer stopped reading); disconnected ({DisconnectReason.NetworkError}).";
        ownEvents.Enqueue(() =>
        {
            CurrentLogger.LogError(line);
            if (run == server)
                RaiseServerDisconnected(connectionId, DisconnectReason.NetworkError);
        });
    }

    public override void ServerDisconnect(int connectionId)
    {
        if (server is not { } run || !run.Accepted.TryGetValue(connectionId, out var connection))
            return;
        Forget(run, connection);
        connection.CloseFromServer();
        ownEvents.Enqueue(() =>
        {
            CurrentLogger.LogInfo($"{connection.Name} closed by this side.");
            if (run == server)
                RaiseServerDisconnected(connectionId, DisconnectReason.Closed);
        });
    }

    public override void ClientConnect(string address)
    {
        if (client is not null)
        {
            CurrentLogger.LogError($"Client connect to {address} ignored: the client is already connected or connecting to {client.Address}.");
            return;
        }

        var run = new ClientRun(address ?? "", Port, MaxMessageSize);
        client = run;
        if (run.Address.Length == 0)
        {
            QueueClientEnd(run, DisconnectReason.ConnectFailed, $"Client could not connect to :{run.Port}: no address given.", error: true);
            return;
        }

        var connection = new MemoryConnection(Network, Address);
        run.Connection = connection;
        if (Network.ListenerAt(run.Address, run.Port) is { } listener)
        {
            listener.Admit(connection);
            connection.ToServer.Push(MemoryPacketKind.Open);
        }
        else if (Network.HasMachine(run.Address))
        {
            // The refusal comes back after the request's trip, as a reset would.
            connection.ToClient.Push(MemoryPacketKind.Refuse, extraDelay: Network.ClientToServer.DelaySeconds);
        }
        else
        {
            connection.ToClient.Push(MemoryPacketKind.NoAnswer, extraDelay: Network.ClientToServer.DelaySeconds);
        }
    }

    public override void ClientDisconnect()
    {
        var run = client;
        if (run is null)
            return;
        client = null;
        clientConnected = false;
        run.Connection?.CloseFromClient();
        QueueClientEnd(run, DisconnectReason.Closed, $"{run.Name} closed by this side.", error: false);
    }

    public override void ClientSend(ReadOnlySpan<byte> message)
    {
        if (!clientConnected || client is not { Connection: { } connection } run || !CheckSendable(message, -1, run.Name))
            return;
        if (Fits(connection.ToServer, message))
        {
            connection.ToServer.Push(MemoryPacketKind.Data, Rented(message));
            return;
        }

        client = null;
        clientConnected = false;
        connection.CloseFromClient();
        QueueClientEnd(run, DisconnectReason.NetworkError, $"{run.Name} has more than {MaxSendQueueBytes} bytes waiting to be sent (the peer stopped reading); disconnected ({DisconnectReason.NetworkError}).", error: true);
    }

    /// <summary>A client on the network connects to this transport's server.</summary>
    internal void Admit(MemoryConnection connection) => server?.All.Add(connection);

    private bool Fits(MemoryLink link, ReadOnlySpan<byte> message) => link.QueuedBytes + message.Length <= MaxSendQueueBytes;

    private static void Forget(ServerRun run, MemoryConnection connection)
    {
        run.All.Remove(connection);
        run.Accepted.Remove(connection.Id);
    }

    private void QueueClientEnd(ClientRun run, DisconnectReason reason, string line, bool error)
    {
        if (run.Ended)
            return;
        run.Ended = true;
        ownEvents.Enqueue(() =>
        {
            if (error)
                CurrentLogger.LogError(line);
            else
                CurrentLogger.LogInfo(line);
            if (client == run)
            {
                client = null;
                clientConnected = false;
            }

            // Raised even for an attempt already replaced: every ClientConnect ends in one disconnect.
            RaiseClientDisconnected(reason);
        });
    }

    /// <summary>One run of the server, from start to stop.</summary>
    private sealed class ServerRun(int port)
    {
        public int Port { get; } = port;

        /// <summary>Every connection, accepted or still waiting for its open to arrive, in arrival order.</summary>
        public List<MemoryConnection> All { get; } = [];

        public Dictionary<int, MemoryConnection> Accepted { get; } = [];

        public int LastId { get; set; }
    }

    /// <summary>One client connection or attempt, from <see cref="ClientConnect"/> to its one disconnect event.</summary>
    private sealed class ClientRun(string address, int port, int maxMessageSize)
    {
        public string Address { get; } = address;

        public int Port { get; } = port;

        public int MaxMessageSize { get; } = maxMessageSize;

        public string Name => $"Client connection to {Address}:{Port}";

        public MemoryConnection? Connection { get; set; }

        /// <summary>Its disconnect event has been raised or queued.</summary>
        public bool Ended { get; set; }
    }
}
