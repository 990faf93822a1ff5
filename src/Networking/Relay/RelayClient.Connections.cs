/*
 * Opens the TCP sockets the relay client uses: the control connection, and one data connection for
 * each peer connection id. AllocateAsync calls the static ConnectAsync before a client exists;
 * OpenDataConnectionAsync runs later, against the address the control connection reached. It
 * builds and judges each bind through the shared core under the gate lock, but waits on the
 * network outside it. A socket passes to the caller only on success; the failing paths dispose it
 * first.
 */
using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Relay;

// New TCP connections to the relay: the control connection, and the data connections bound to a connection id.
public sealed partial class RelayClient
{
    /// <summary>
    /// Counts the first try too: a stale nonce on try 1 or 2 leads to a new socket, on try 3 to an
    /// exception.
    /// </summary>
    private const int MaxBindTries = 3;

    /// <summary>
    /// A new connection to the relay bound to <paramref name="connectionId"/>: once this returns, the socket carries
    /// the peer's bytes both ways unchanged, and nothing after the bind's answer has been read from it.
    /// </summary>
    /// <exception cref="RelayException">The relay cannot be reached, or would not bind the connection.</exception>
    public async Task<Socket> OpenDataConnectionAsync(uint connectionId, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation, stopping.Token);
        // One deadline spans all tries, so a retry gets only the time left over, not a fresh
        // timeout.
        deadline.CancelAfter(TimeSpan.FromSeconds(timings.RequestTimeout));
        for (var attempt = 1; ; attempt++)
        {
            var socket = new Socket(Relay.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(Relay, deadline.Token).ConfigureAwait(false);
                RelayBindRequest bind;
                // Checked on each try, since the allocation may have ended during the connect; the
                // lock keeps the read and tick loops from changing core meanwhile.
                lock (gate)
                {
                    ThrowIfEnded();
                    bind = core.ConnectionBind(connectionId);
                }

                await socket.SendAsync(bind.Bytes, SocketFlags.None, deadline.Token).ConfigureAwait(false);
                var answer = await StunStreamReader.ReadAsync(socket, deadline.Token).ConfigureAwait(false)
                    ?? throw new RelayException(new RelayFailure(RelayFailureKind.Lost, "the relay closed a data connection before binding it"));
                RelayBindOutcome outcome;
                RelayFailure? failure;
                lock (gate)
                    outcome = core.JudgeBind(bind, answer, out failure);
                if (outcome == RelayBindOutcome.Bound)
                    return socket;
                socket.Dispose();
                // The fallback text serves a last stale nonce that came without a failure. This
                // throw lands in the bare catch below, where the second Dispose does nothing.
                if (outcome == RelayBindOutcome.Failed || attempt == MaxBindTries)
                    throw new RelayException(failure ?? new RelayFailure(RelayFailureKind.Lost, "the relay kept answering a connection bind with a stale nonce"));
            }
            catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
            {
                socket.Dispose();
                throw new RelayException(new RelayFailure(RelayFailureKind.TimedOut, $"the relay did not bind a data connection within {timings.RequestTimeout} s"));
            }
            catch (SocketException e)
            {
                socket.Dispose();
                throw new RelayException(new RelayFailure(RelayFailureKind.Unreachable, $"a data connection to the relay at {Relay} failed ({e.SocketErrorCode})"));
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
    }

    private static async Task<Socket> ConnectAsync(string host, int port, CancellationToken cancellation)
    {
        IPAddress[] addresses;
        try
        {
            addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, cancellation).ConfigureAwait(false);
        }
        catch (SocketException e)
        {
            throw new RelayException(new RelayFailure(RelayFailureKind.Unreachable, $"the relay's name {host} could not be looked up ({e.SocketErrorCode})"));
        }

        if (addresses.Length == 0)
            throw new RelayException(new RelayFailure(RelayFailureKind.Unreachable, $"the relay's name {host} has no address"));

        SocketException? last = null;
        // Addresses are tried one at a time in the order given, and the first to accept wins. A
        // SocketException moves on to the next address; cancellation ends the search.
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, port), cancellation).ConfigureAwait(false);
                return socket;
            }
            catch (SocketException e)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        // last is set by now: the list was not empty, and a pass that neither returned nor rethrew
        // stored its exception. Only the final address's error is reported.
        throw new RelayException(new RelayFailure(RelayFailureKind.Unreachable, $"cannot reach the relay at {host}:{port} ({last!.SocketErrorCode})"));
    }
}
