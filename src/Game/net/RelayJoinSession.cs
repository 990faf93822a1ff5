using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The joiner's side of the relay: an allocation of its own on the host's relay, a permission for the host's
/// relayed address (the relay's own IP), a Connect to it, the bound data connection, and the proof that this
/// machine holds the code's secret; then the connection becomes the transport's client connection. The
/// allocation lives, refreshed, until the session is disposed.
/// </summary>
internal sealed class RelayJoinSession : IDisposable
{
    /// <summary>How long the whole join may take: a host checking strangers' proofs may keep this one waiting a pause or two.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>How many times the host's relayed address is dialled when the host sends no challenge (it may be busy checking others).</summary>
    public const int MaxTries = 3;

    private static readonly TimeSpan ChallengeTimeout = TimeSpan.FromSeconds(8);

    private readonly RelaySettings settings;
    private readonly JoinCode code;
    private readonly ITransportLog log;
    private readonly Lock gate = new();
    private RelayClient? client;
    private volatile RelayFailure? failure;
    private bool disposed;

    public RelaySettings Relay => settings;

    public RelayJoinSession(RelaySettings settings, JoinCode code, ITransportLog log)
    {
        this.settings = settings;
        this.code = code;
        this.log = log;
    }

    /// <summary>The code being joined, as the friend typed it.</summary>
    public string Code => code.ToString();

    /// <summary>What log lines name the match by: its relayed port, not its secret.</summary>
    public string Locator => code.Locator;

    /// <summary>Why the join failed, or why the relay dropped the match later.</summary>
    public RelayFailure? Failure => failure;

    /// <summary>The data connection to the host, its proof done, for the transport's client; throws with the reason.</summary>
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
            var key = EntryProof.KeyFor(code.SecretText, code.RelayedPort);
            // Both allocations are on this relay, so the host's relayed address is the relay's IP with the code's port.
            var host = new IPEndPoint(made.RelayedAddress.Address, code.RelayedPort);
            await made.PermitAsync(host.Address, cancellation).ConfigureAwait(false);
            for (var attempt = 1; ; attempt++)
            {
                var connectionId = await made.ConnectAsync(host, cancellation).ConfigureAwait(false);
                var socket = await made.OpenDataConnectionAsync(connectionId, cancellation).ConfigureAwait(false);
                try
                {
                    var verdict = await EntryHandshake.ProveAsync(socket, key, ChallengeTimeout, TimeSpan.FromSeconds(new EntryLimits().LongestPause + 5), cancellation).ConfigureAwait(false);
                    if (verdict == EntryVerdict.Welcome)
                        return socket;
                    throw new RelayException(verdict == EntryVerdict.Wrong
                        ? new RelayFailure(RelayFailureKind.CodeRefused, "the host did not take the code's secret (the code is not that match's any more)")
                        : new RelayFailure(RelayFailureKind.Protocol, "what answered at the code's address does not hold the code"));
                }
                catch (RelayException e) when (e.Failure.Kind == RelayFailureKind.TimedOut && attempt < MaxTries)
                {
                    socket.Dispose();
                    log.LogInfo($"The host of {code.Locator} sent no challenge in time ({e.Failure.Text}); dialling it again.");
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            }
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
