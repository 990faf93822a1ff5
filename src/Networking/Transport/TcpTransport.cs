using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

/// <summary>
/// <see cref="Transport"/> over TCP, IPv4 and IPv6: each message is a 4-byte little-endian length, then the bytes.
/// Each connection reads on a thread of its own, and <see cref="Poll"/> reads what has already arrived, so a message
/// never waits for that thread to wake; sends leave from the caller's thread when the kernel takes them at once
/// (a send loop on the thread pool drains the rest). Socket threads only queue events and log lines,
/// which <see cref="Poll"/> raises and writes on the calling thread. TCP_NODELAY is on for every connection.
/// In steady state neither sending nor polling allocates per message.
/// </summary>
/// <remarks>
/// Log lines: one information line when a connection starts or ends normally; one error line, saying which
/// connection and why, when a peer breaks the framing, a socket fails or a client connect fails.
/// Lines from socket threads are written at the next <see cref="Poll"/>.
/// </remarks>
public sealed partial class TcpTransport : Transport
{
    private readonly ConcurrentQueue<QueuedEvent> events = new();
    private ServerRun? server;
    private ClientRun? client;
    private bool clientConnected;
    private TimeSpan connectTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The port the running server is bound to (useful with <see cref="Transport.Port"/> 0); 0 while the server is stopped.</summary>
    public int ServerLocalPort => server?.LocalPort ?? 0;

    /// <summary>
    /// Turns a host name into its addresses for a client connect (IPv4 ones are dialled first, then IPv6 ones);
    /// the system's resolver, <see cref="SystemResolver"/>, by default. Read when a connect starts.
    /// </summary>
    public HostNameResolver Resolver { get; set; } = SystemResolver;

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

    /// <summary>What each new connection is held to, read when it opens.</summary>
    internal Limits CurrentLimits => new(MaxMessageSize, MaxSendQueueBytes, MaxReceiveQueueMessages, MaxReceiveQueueBytes);

    /// <summary>The system's name resolution (hosts file, DNS …), asked for IPv4 and IPv6 addresses.</summary>
    public static Task<IPAddress[]> SystemResolver(string hostName, CancellationToken cancellation) =>
        Dns.GetHostAddressesAsync(hostName, AddressFamily.Unspecified, cancellation);

    /// <summary>"ADDRESS:PORT", with an IPv6 address in brackets.</summary>
    internal static string HostAndPort(string address, int port) =>
        address.Contains(':', StringComparison.Ordinal) ? $"[{address}]:{port}" : $"{address}:{port}";

    public override bool ClientConnected => clientConnected;

    /// <inheritdoc />
    /// <exception cref="SocketException">The port cannot be bound (in use, or not permitted).</exception>
    public override void ServerStart()
    {
        if (server is not null)
        {
            CurrentLogger.LogError($"Server start ignored: the server is already listening on port {server.LocalPort}.");
            return;
        }

        var listener = Listen(Port);
        server = new ServerRun(this, listener);
        CurrentLogger.LogInfo($"Server listening on port {server.LocalPort}.");
        server.StartAccepting();
    }

    /// <summary>
    /// One socket for both families where the system has IPv6 (IPv4 peers arrive as mapped addresses); IPv4 alone
    /// where it has not. A port in use fails either way.
    /// </summary>
    private static TcpListener Listen(ushort port)
    {
        if (Socket.OSSupportsIPv6)
        {
            TcpListener? both = null;
            try
            {
                both = new TcpListener(IPAddress.IPv6Any, port);
                both.Server.DualMode = true;
                both.Start();
                return both;
            }
            catch (SocketException exception) when (exception.SocketErrorCode is SocketError.AddressFamilyNotSupported or SocketError.ProtocolNotSupported or SocketError.AddressNotAvailable)
            {
                both?.Dispose();
            }
        }

        var v4 = new TcpListener(IPAddress.Any, port);
        v4.Start();
        return v4;
    }

    public override void ServerStop()
    {
        var run = server;
        if (run is null)
            return;
        server = null;
        raisedServerConnections.Clear();
        run.Stop();
        CurrentLogger.LogInfo($"Server on port {run.LocalPort} stopped.");
    }

    public override void ServerSend(int connectionId, ReadOnlySpan<byte> message)
    {
        if (server is null || !CheckSendable(message, connectionId))
            return;
        if (server.Connections.TryGetValue(connectionId, out var connection))
            connection.Connection.Send(message);
    }

    public override void ServerDisconnect(int connectionId) => DropServerConnection(connectionId, DisconnectReason.Closed);

    /// <summary>Closes one connection from this side; its disconnected event carries <paramref name="reason"/>.</summary>
    private void DropServerConnection(int connectionId, DisconnectReason reason)
    {
        var run = server;
        raisedServerConnections.Remove(connectionId);
        if (run is null || !run.Connections.TryRemove(connectionId, out var connection))
            return;
        if (connection.Connection.Close())
        {
            if (reason == DisconnectReason.Closed)
                Enqueue(QueuedEvent.Info($"{connection.Name} closed by this side."));
            Enqueue(new QueuedEvent(EventKind.ServerDisconnected, run, connectionId, reason, connection.Connection));
        }
    }

    public override void ClientConnect(string address)
    {
        if (client is not null)
        {
            CurrentLogger.LogError($"Client connect to {address} ignored: the client is already connected or connecting to {client.Address}.");
            return;
        }

        client = new ClientRun(this, address ?? "", Port, ConnectTimeout);
        if (TakeNextClientOpener() is { } opener)
            client.StartOpening(opener);
        else
            client.StartConnecting();
    }

    public override void ClientDisconnect() => DropClientConnection(DisconnectReason.Closed);

    private void DropClientConnection(DisconnectReason reason)
    {
        var run = client;
        if (run is null)
            return;
        client = null;
        clientConnected = false;
        raisedClientConnection = null;
        run.Close(reason);
    }

    public override void ClientSend(ReadOnlySpan<byte> message)
    {
        if (!clientConnected || client?.Connection is not { } connection || !CheckSendable(message, -1, client.Name))
            return;
        connection.Send(message);
    }

    /// <summary>Stops both sides, and lets go of every connection whose end is queued and will not be raised now.</summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing)
            return;
        while (events.TryDequeue(out var queued))
        {
            queued.Connection?.Dispose();
            (queued.Owner as ClientRun)?.Dispose();
        }
    }

    /// <summary>The bounds of one connection.</summary>
    internal readonly record struct Limits(int MaxMessageSize, int MaxSendQueueBytes, int MaxReceiveQueueMessages, int MaxReceiveQueueBytes);
}
