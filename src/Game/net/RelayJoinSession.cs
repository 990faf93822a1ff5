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

    /// <summary>How many times the host's relayed address is dialled when the host does not take this machine (between matches, or busy checking others).</summary>
    public const int MaxTries = 3;

    private static readonly TimeSpan ChallengeTimeout = TimeSpan.FromSeconds(8);
    private static readonly TimeSpan VerdictTimeout = TimeSpan.FromSeconds(new EntryLimits().LongestPause + 5);
    private static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(1);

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
                try
                {
                    return await TryAsync(made, host, key, cancellation).ConfigureAwait(false);
                }
                catch (RelayException e) when (Retried(e.Failure) && made.Failure is null && attempt < MaxTries)
                {
                    log.LogInfo($"The host of the match at {code.Locator} did not take this machine yet ({e.Failure.Text}); dialling it again.");
                    await Task.Delay(RetryWait, cancellation).ConfigureAwait(false);
                }
                catch (RelayException e) when (Retried(e.Failure) && made.Failure is null)
                {
                    throw new RelayException(new RelayFailure(RelayFailureKind.NoSuchPeer, $"the host of the match at {code.Locator} did not take this machine in {MaxTries} tries ({e.Failure.Text})"));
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

    /// <summary>One dial of the host's relayed address: the connection, its bind and the proof.</summary>
    private static async Task<Socket> TryAsync(RelayClient made, IPEndPoint host, byte[] key, CancellationToken cancellation)
    {
        var connectionId = await made.ConnectAsync(host, cancellation).ConfigureAwait(false);
        var socket = await made.OpenDataConnectionAsync(connectionId, cancellation).ConfigureAwait(false);
        try
        {
            var verdict = await EntryHandshake.ProveAsync(socket, key, ChallengeTimeout, VerdictTimeout, cancellation).ConfigureAwait(false);
            if (verdict == EntryVerdict.Welcome)
                return socket;
            throw new RelayException(verdict == EntryVerdict.Wrong
                ? new RelayFailure(RelayFailureKind.CodeRefused, "the host did not take the code's secret (the code is not that match's any more)")
                : new RelayFailure(RelayFailureKind.Protocol, "what answered at the code's address does not hold the code"));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // A host between two matches leaves attempts alone, and one checking strangers may have no place free: dial again.
    // A port where nothing listens, a wrong secret, or something that is no host of ours is an answer already.
    private static bool Retried(RelayFailure failure) =>
        failure.Kind is RelayFailureKind.TimedOut or RelayFailureKind.Unreachable or RelayFailureKind.Lost;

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
