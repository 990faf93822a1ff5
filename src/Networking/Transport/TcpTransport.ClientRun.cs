using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Logging;

namespace NineRooms.Networking.Transport;

public sealed partial class TcpTransport
{
    /// <summary>One client connection or attempt, from <see cref="ClientConnect"/> to its one disconnect event.</summary>
    private sealed partial class ClientRun
    {
        private readonly TcpTransport transport;
        private readonly int port;
        private readonly TimeSpan timeout;
        private readonly HostNameResolver resolver;
        private readonly Limits limits;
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
            resolver = transport.Resolver;
            limits = transport.CurrentLimits;
            Name = $"Client connection to {address}:{port}";
        }

        public string Address { get; }

        public string Name { get; private set; }

        public TcpConnection? Connection
        {
            get
            {
                lock (gate)
                    return connection;
            }
        }

        public void StartConnecting() => _ = Task.Run(ConnectAsync);

        /// <summary>Closes from this side; queues the one disconnect event (with <paramref name="reason"/>) unless one is queued already.</summary>
        public void Close(DisconnectReason reason)
        {
            TcpConnection? open;
            lock (gate)
            {
                closedLocally = true;
                open = connection;
            }

            closing.Cancel();
            open?.Close();
            QueueDisconnect(reason, new LogLine(LogLevel.Info, $"{Name} closed by this side."));
        }

        private void QueueDisconnect(DisconnectReason reason, LogLine line)
        {
            if (Interlocked.Exchange(ref disconnectQueued, 1) != 0)
                return;
            transport.Enqueue(QueuedEvent.Write(line));
            transport.Enqueue(new QueuedEvent(EventKind.ClientDisconnected, this, 0, reason, null));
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
                    var found = await resolver(Address, deadline.Token).ConfigureAwait(false);
                    addresses = [.. found.Where(a => a.AddressFamily == AddressFamily.InterNetwork)];
                    if (addresses.Length == 0)
                    {
                        ConnectFailed("the host has no IPv4 address");
                        return;
                    }
                }

                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await socket.ConnectAsync(addresses, port, deadline.Token).ConfigureAwait(false);

                var made = new TcpConnection(
                    socket,
                    limits,
                    Name,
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
                    transport.Enqueue(new QueuedEvent(EventKind.ClientConnected, this, 0, default, made));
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
