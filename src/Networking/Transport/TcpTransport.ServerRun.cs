using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

public sealed partial class TcpTransport
{
    /// <summary>A server connection with the name its log lines use.</summary>
    private sealed record ServerConnection(TcpConnection Connection, string Name);

    /// <summary>
    /// One run of the server, from start to stop; events of a stopped run are never raised. It owns its listener
    /// and the connections it holds; stopping it (or disposing it) closes and lets go of all of them.
    /// </summary>
    private sealed class ServerRun : IDisposable
    {
        private readonly TcpTransport transport;
        private readonly TcpListener listener;
        private readonly CancellationTokenSource stopping = new();
        private readonly Limits limits;
        /// <summary>
        /// Makes adding a connection and stopping exclude each other, so none enters the table
        /// after Stop has emptied it.
        /// </summary>
        private readonly Lock gate = new();
        private int lastConnectionId;
        private bool stopped;

        public ServerRun(TcpTransport transport, TcpListener listener)
        {
            this.transport = transport;
            this.listener = listener;
            limits = transport.CurrentLimits;
            // Read from the bound socket, so the listener must already be started; with port 0
            // this is the port the system picked.
            LocalPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        public int LocalPort { get; }

        /// <summary>
        /// Concurrent because ServerSend looks connections up on the caller's thread while the
        /// accept loop adds them.
        /// </summary>
        public ConcurrentDictionary<int, ServerConnection> Connections { get; } = new();

        public void StartAccepting()
        {
            // Taken here, on the caller's thread: the loop never reads the source, which a stop disposes.
            var token = stopping.Token;
            _ = Task.Run(() => AcceptLoopAsync(token));
        }

        /// <summary>Stops listening and closes every connection (what was queued is still sent). Idempotent.</summary>
        public void Stop()
        {
            List<ServerConnection> open;
            lock (gate)
            {
                if (stopped)
                    return;
                stopped = true;
                open = [.. Connections.Values];
                Connections.Clear();
            }

            stopping.Cancel();
            listener.Stop();
            stopping.Dispose();
            // Their ends are never raised (the run is over), so this is where they are let go.
            foreach (var connection in open)
                connection.Connection.Dispose();
        }

        public void Dispose() => Stop();

        private async Task AcceptLoopAsync(CancellationToken token)
        {
            while (!token.IsCancellationRequested)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptSocketAsync(token).ConfigureAwait(false);
                }
                catch (Exception exception)
                {
                    if (token.IsCancellationRequested)
                        return;
                    transport.Enqueue(QueuedEvent.Write(TransportLine.Error($"Server on port {LocalPort} failed to accept a connection: {exception.Message}")));
                    // A pause, not a wait for the stop: the loop's own test ends it once stopped.
                    await Task.Delay(100, CancellationToken.None).ConfigureAwait(false);
                    continue;
                }

                try
                {
                    Add(socket);
                }
                catch (Exception exception)
                {
                    socket.Dispose();
                    transport.Enqueue(QueuedEvent.Write(TransportLine.Error($"Server on port {LocalPort} failed to set up a connection: {exception.Message}")));
                }
            }
        }

        /// <summary>A peer's end point as people write it: an IPv4 peer on the dual-stack socket by its IPv4 address.</summary>
        private static string? Described(EndPoint? endPoint) =>
            endPoint is IPEndPoint { Address.IsIPv4MappedToIPv6: true } mapped
                ? new IPEndPoint(mapped.Address.MapToIPv4(), mapped.Port).ToString()
                : endPoint?.ToString();

        /// <param name="origin">Where the connection comes from, for its name; the socket's remote end point when null.</param>
        /// <returns>The connection's id; 0 when the run has stopped (the socket is closed then).</returns>
        public int Add(Socket socket, string? origin = null)
        {
            var id = Interlocked.Increment(ref lastConnectionId);
            var name = $"Server connection {id} ({origin ?? Described(socket.RemoteEndPoint)})";
            TcpConnection? connection = null;
            connection = new TcpConnection(
                socket,
                limits,
                name,
                (reason, why) =>
                {
                    Connections.TryRemove(id, out _);
                    transport.Enqueue(QueuedEvent.Write(EndLine(name, reason, why)));
                    transport.Enqueue(new QueuedEvent(EventKind.ServerDisconnected, this, id, reason, connection));
                });

            lock (gate)
            {
                if (stopped)
                {
                    connection.Dispose();
                    return 0;
                }

                Connections[id] = new ServerConnection(connection, name);
                // Queued before the loops start, so it comes before any data or disconnect of this connection.
                transport.Enqueue(QueuedEvent.Info($"{name} connected."));
                transport.Enqueue(new QueuedEvent(EventKind.ServerConnected, this, id, default, connection));
            }

            connection.Start();
            return id;
        }
    }
}
