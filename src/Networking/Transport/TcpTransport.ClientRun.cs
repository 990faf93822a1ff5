using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

public sealed partial class TcpTransport
{
    /// <summary>
    /// One client connection or attempt, from <see cref="ClientConnect"/> to its one disconnect event, once which
    /// the transport disposes it (and with it the connection it made).
    /// </summary>
    private sealed partial class ClientRun : IDisposable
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
        private bool disposed;
        private int disconnectQueued;

        public ClientRun(TcpTransport transport, string address, int port, TimeSpan timeout)
        {
            this.transport = transport;
            Address = address;
            this.port = port;
            this.timeout = timeout;
            resolver = transport.Resolver;
            limits = transport.CurrentLimits;
            Name = $"Client connection to {HostAndPort(address, port)}";
        }

        public string Address { get; }

        public string Name { get; private set; }

        /// <summary>The attempt failed because the address refused it (nothing listens on the port there).</summary>
        public bool Refused { get; private set; }

        /// <summary>
        /// Null until the connect succeeds; it stays set after the connection has ended.
        /// </summary>
        public TcpConnection? Connection
        {
            get
            {
                lock (gate)
                    return connection;
            }
        }

        public void StartConnecting()
        {
            // Taken here, on the caller's thread: the attempt never reads the source, which a dispose frees.
            var token = closing.Token;
            _ = Task.Run(() => ConnectAsync(token));
        }

        /// <summary>Closes from this side; queues the one disconnect event (with <paramref name="reason"/>) unless one is queued already.</summary>
        public void Close(DisconnectReason reason)
        {
            TcpConnection? open;
            lock (gate)
            {
                if (disposed)
                    return;
                closedLocally = true;
                open = connection;
            }

            closing.Cancel();
            open?.Close();
            QueueDisconnect(reason, TransportLine.Info($"{Name} closed by this side."));
        }

        /// <summary>The run is over (its disconnect event was raised, or the transport went): lets go of its connection. Idempotent.</summary>
        public void Dispose()
        {
            TcpConnection? open;
            lock (gate)
            {
                if (disposed)
                    return;
                disposed = true;
                closedLocally = true;
                open = connection;
                connection = null;
            }

            closing.Cancel();
            closing.Dispose();
            open?.Dispose();
        }

        private void QueueDisconnect(DisconnectReason reason, TransportLine line)
        {
            if (Interlocked.Exchange(ref disconnectQueued, 1) != 0)
                return;
            transport.Enqueue(QueuedEvent.Write(line));
            transport.Enqueue(new QueuedEvent(EventKind.ClientDisconnected, this, 0, reason, null));
        }

        /// <summary>Takes a connection just made as the run's own and starts it, unless the run was closed meanwhile: then it goes.</summary>
        private void Established(TcpConnection made)
        {
            lock (gate)
            {
                if (closedLocally)
                {
                    made.Dispose();
                    return;
                }

                connection = made;
                transport.Enqueue(QueuedEvent.Info($"{Name} established."));
                transport.Enqueue(new QueuedEvent(EventKind.ClientConnected, this, 0, default, made));
            }

            made.Start();
        }

        private void ConnectFailed(string why) =>
            QueueDisconnect(DisconnectReason.ConnectFailed, TransportLine.Error($"Client could not connect to {HostAndPort(Address, port)}: {why}."));

        /// <summary>IPv4 addresses first, then IPv6 ones, each once, in the resolver's order otherwise.</summary>
        private static IPAddress[] InDialOrder(IPAddress[] found) =>
            [.. found.Where(a => a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
                .Distinct()
                .OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1)];

        /// <summary>Tries each address in turn until one answers; the last refusal says why none did.</summary>
        private async Task<Socket> DialAsync(IPAddress[] addresses, CancellationToken deadline)
        {
            SocketException? last = null;
            foreach (var address in addresses)
            {
                Socket? socket = null;
                try
                {
                    // A socket of the address's own family: a system without IPv6 refuses only the IPv6 ones.
                    socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await socket.ConnectAsync(address, port, deadline).ConfigureAwait(false);
                    return socket;
                }
                catch (SocketException exception)
                {
                    socket?.Dispose();
                    last = exception;
                }
                catch
                {
                    socket?.Dispose();
                    throw;
                }
            }

            throw last!;
        }

        private async Task ConnectAsync(CancellationToken closingToken)
        {
            Socket? socket = null;
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closingToken);
            try
            {
                deadline.CancelAfter(timeout);
                IPAddress[] addresses;
                if (IPAddress.TryParse(Address, out var literal))
                {
                    addresses = [literal];
                }
                else if (Address.Length == 0)
                {
                    ConnectFailed("no address given");
                    return;
                }
                else
                {
                    addresses = InDialOrder(await resolver(Address, deadline.Token).ConfigureAwait(false));
                    if (addresses.Length == 0)
                    {
                        ConnectFailed("the name has no address");
                        return;
                    }
                }

                socket = await DialAsync(addresses, deadline.Token).ConfigureAwait(false);

                var made = new TcpConnection(
                    socket,
                    limits,
                    Name,
                    (reason, why) => QueueDisconnect(reason, EndLine(Name, reason, why)));
                Established(made);
            }
            catch (Exception exception)
            {
                socket?.Dispose();
                if (closingToken.IsCancellationRequested)
                    return;
                Refused = exception is SocketException { SocketErrorCode: SocketError.ConnectionRefused };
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
