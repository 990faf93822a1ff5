using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

/// <summary>Opens the client's socket some other way than connecting to an address (through a relay); named for its log lines.</summary>
/// <param name="Name">What the connection is called in log lines, e.g. "Client connection through the relay to …".</param>
/// <param name="Open">Returns a connected socket that carries this transport's framing unchanged; its message says why when it throws.</param>
/// <param name="Timeout">How long opening may take, when it needs longer than the transport's connect timeout.</param>
public sealed record ClientSocketOpener(string Name, Func<CancellationToken, Task<Socket>> Open, TimeSpan? Timeout = null);

// Sockets connected elsewhere (a relay's data connections) become connections of this transport, framing unchanged.
public sealed partial class TcpTransport
{
    private ClientSocketOpener? nextClientOpener;

    /// <summary>
    /// Makes an already-connected socket one more connection of the running server; its connected event follows at
    /// a poll, as for an accepted one. <paramref name="origin"/> names where it comes from in log lines. The socket
    /// is the transport's from now on (closed at once when no server runs).
    /// </summary>
    /// <returns>The connection's id (as its connected event will carry it); 0 when no server runs.</returns>
    public int AdoptServerConnection(Socket socket, string origin)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (server is not { } run)
        {
            socket.Dispose();
            CurrentLogger.LogError($"A connection {origin} came while no server runs; closed.");
            return 0;
        }

        try
        {
            return run.Add(socket, origin);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            socket.Dispose();
            CurrentLogger.LogError($"Server on port {run.LocalPort} failed to set up a connection {origin}: {e.Message}");
            return 0;
        }
    }

    /// <summary>
    /// The next <see cref="ClientConnect"/> (only that one) takes its socket from <paramref name="opener"/> instead of
    /// connecting to the address; it ends like any connect, with the established or the failed event, within
    /// <see cref="ConnectTimeout"/> (or the opener's own timeout).
    /// </summary>
    public void OpenNextClientWith(ClientSocketOpener opener) => nextClientOpener = opener ?? throw new ArgumentNullException(nameof(opener));

    private ClientSocketOpener? TakeNextClientOpener()
    {
        var opener = nextClientOpener;
        nextClientOpener = null;
        return opener;
    }

    private sealed partial class ClientRun
    {
        public void StartOpening(ClientSocketOpener opener)
        {
            Name = opener.Name;
            _ = Task.Run(() => OpenAsync(opener));
        }

        private async Task OpenAsync(ClientSocketOpener opener)
        {
            Socket? socket = null;
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
            var within = opener.Timeout ?? timeout;
            try
            {
                deadline.CancelAfter(within);
                socket = await opener.Open(deadline.Token).ConfigureAwait(false);
                Established(new TcpConnection(socket, limits, Name, (reason, why) => QueueDisconnect(reason, EndLine(Name, reason, why))));
            }
            catch (Exception exception)
            {
                socket?.Dispose();
                if (closing.IsCancellationRequested)
                    return;
                var why = exception is OperationCanceledException ? $"timed out after {within.TotalSeconds:0.###} s" : exception.Message;
                QueueDisconnect(DisconnectReason.ConnectFailed, TransportLine.Error($"{Name} failed: {why}."));
            }
        }
    }
}
