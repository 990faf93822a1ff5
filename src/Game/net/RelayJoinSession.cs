using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The joiner's side of the relay: an allocation of its own on the host's relay, a permission for the host's
/// relayed address (the relay's own IP), a Connect to it and the bound data connection, which becomes the
/// transport's client connection. The allocation lives, refreshed, until the session is disposed.
/// </summary>
internal sealed class RelayJoinSession : IDisposable
{
    private readonly RelaySettings settings;
    private readonly ushort relayedPort;
    private readonly ITransportLog log;
    private readonly Lock gate = new();
    private RelayClient? client;
    private volatile RelayFailure? failure;
    private bool disposed;

    public RelayJoinSession(RelaySettings settings, ushort relayedPort, ITransportLog log)
    {
        this.settings = settings;
        this.relayedPort = relayedPort;
        this.log = log;
    }

    public string Code => JoinCode.Format(relayedPort);

    /// <summary>Why the join failed, or why the relay dropped the match later.</summary>
    public RelayFailure? Failure => failure;

    /// <summary>The data connection to the host, for the transport's client; throws with the relay's reason.</summary>
    public async Task<Socket> OpenAsync(CancellationToken cancellation)
    {
        try
        {
            var made = await RelayClient.AllocateAsync(settings.Host, settings.Port, settings.Credentials, log, cancellation).ConfigureAwait(false);
            lock (gate)
            {
                if (disposed)
                {
                    made.Dispose();
                    throw new OperationCanceledException();
                }

                client = made;
            }

            made.Ended += lost => failure ??= lost;
            // Both allocations are on this relay, so the host's relayed address is the relay's IP with the code's port.
            var host = new IPEndPoint(made.RelayedAddress.Address, relayedPort);
            await made.PermitAsync(host.Address, cancellation).ConfigureAwait(false);
            var connectionId = await made.ConnectAsync(host, cancellation).ConfigureAwait(false);
            return await made.OpenDataConnectionAsync(connectionId, cancellation).ConfigureAwait(false);
        }
        catch (RelayException e)
        {
            failure = e.Failure;
            throw;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested && !disposed)
        {
            failure = new RelayFailure(RelayFailureKind.Unreachable, $"{settings} did not let this machine through in time");
            throw new RelayException(failure);
        }
    }

    public void Dispose()
    {
        RelayClient? open;
        lock (gate)
        {
            disposed = true;
            open = client;
        }

        open?.Dispose();
    }
}
