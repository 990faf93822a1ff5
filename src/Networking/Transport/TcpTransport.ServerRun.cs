using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Logging;

namespace NineRooms.Networking.Transport;

public sealed partial class TcpTransport
{
    /// <summary>A server connection with the name its log lines use.</summary>
    private sealed record ServerConnection(TcpConnection Connection, string Name);

    /// <summary>One run of the server, from start to stop; events of a stopped run are never raised.</summary>
    private sealed class ServerRun
    {
        private readonly TcpTransport transport;
        private readonly TcpListener listener;
        private readonly CancellationTokenSource stopping = new();
        private readonly Limits limits;
        private readonly Lock gate = new();
        private int lastConnectionId;
        private bool stopped;

        public ServerRun(TcpTransport transport, TcpListener listener)
        {
            this.transport = transport;
            this.listener = listener;
            limits = transport.CurrentLimits;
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

        /// <param name="origin">Where the connection comes from, for its name; the socket's remote end point when null.</param>
        /// <returns>The connection's id; 0 when the run has stopped (the socket is closed then).</returns>
        public int Add(Socket socket, string? origin = null)
        {
            var id = Interlocked.Increment(ref lastConnectionId);
            var name = $"Server connection {id} ({origin ?? socket.RemoteEndPoint?.ToString()})";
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
                    socket.Dispose();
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
