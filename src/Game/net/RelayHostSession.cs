using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The host's side of the relay, for the whole run: an allocation with a permission for the relay's own address
/// (a joiner's connection comes from its own allocation on the same relay), and a join code made of its relayed
/// port and a fresh secret. Each peer that connects gets a data connection, but only within the bounds of an
/// <see cref="EntryGate"/>, and only one that proves the code's secret is handed to the main thread to become a
/// server connection. When a granted allocation is lost, the session asks again, waiting longer each time, and
/// makes a new code once the relay answers.
/// </summary>
/// <remarks>Works on the thread pool; the main thread reads its state and takes the proven sockets.</remarks>
internal sealed class RelayHostSession : IDisposable
{
    /// <summary>How long the relay has to grant the allocation and its permission.</summary>
    public static readonly TimeSpan SetUpTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The first wait before asking again after a loss; it doubles up to <see cref="LongestRetry"/>.</summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two tries: a relay that is back is asked within this.</summary>
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(15);

    private readonly RelaySettings settings;
    private readonly ITransportLog log;
    private readonly EntryLimits limits;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<(Socket Socket, IPEndPoint Peer)> proven = new();
    private readonly Lock gate = new();
    private readonly RelayBurst ignored;
    private readonly RelayBurst wrong;
    private readonly RelayBurst unanswered;
    private RelayClient? client;
    private Granted? granted;
    private volatile RelayFailure? failure;
    private volatile bool accepting;
    private volatile bool gaveUp;
    private int allocations;
    private bool disposed;

    public RelayHostSession(RelaySettings settings, ITransportLog log, EntryLimits? limits = null)
    {
        this.settings = settings;
        this.log = log;
        this.limits = limits ?? new EntryLimits();
        ignored = new RelayBurst(log, "connection attempts from the relay left alone");
        wrong = new RelayBurst(log, "wrong proofs of the join code", error: true);
        unanswered = new RelayBurst(log, "connections through the relay that did not prove the join code");
    }

    /// <summary>The relay this session uses, as the settings named it when it started.</summary>
    public RelaySettings Relay => settings;

    /// <summary>The code a friend types to join, while the relay holds the allocation it names.</summary>
    public JoinCode? Code
    {
        get
        {
            lock (gate)
                return granted?.Code;
        }
    }

    /// <summary>The code as it is read out, while it works.</summary>
    public string? JoinCode => Code?.ToString();

    /// <summary>How many allocations the relay granted so far: each has a code of its own.</summary>
    public int Allocations => Volatile.Read(ref allocations);

    /// <summary>Why there is no code now (the relay refused, cannot be reached, or lost the last one); null while one works.</summary>
    public RelayFailure? Failure => failure;

    /// <summary>True once the session stopped trying: the first allocation failed, or the relay refused for good.</summary>
    public bool GaveUp => gaveUp;

    /// <summary>
    /// Whether a match is hosted now: only then are peers' connections taken and proven ones handed on; otherwise
    /// their attempts are left alone, and a friend's game dials again a little later (the host may be on its way
    /// back from the end of a match).
    /// </summary>
    public bool Accepting
    {
        get => accepting;
        set
        {
            accepting = value;
            if (!value)
                CloseProven();
        }
    }

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>A data connection whose peer proved the code, for the transport to adopt.</summary>
    public bool TryTakeBound(out Socket socket, out IPEndPoint peer)
    {
        var taken = proven.TryDequeue(out var next);
        (socket, peer) = next;
        return taken;
    }

    /// <summary>Writes what the bursts counted; called now and then (every frame of the lobby, and by the session itself).</summary>
    public void FlushBursts()
    {
        var now = EntryHandshake.Now;
        ignored.Flush(now);
        wrong.Flush(now);
        unanswered.Flush(now);
    }

    public void Dispose()
    {
        RelayClient? open;
        lock (gate)
        {
            disposed = true;
            open = client;
            client = null;
            granted = null;
        }

        stopping.Cancel();
        open?.Dispose();
        CloseProven();
    }

    private async Task RunAsync()
    {
        var retry = FirstRetry;
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                if (await AllocateAsync().ConfigureAwait(false) is { } lost)
                {
                    // The relay had granted a code and lost it: ask again from the shortest wait.
                    retry = FirstRetry;
                    failure = lost;
                }
                else if (Allocations == 0 || failure?.Kind is RelayFailureKind.CredentialsRefused or RelayFailureKind.Refused)
                {
                    // Never granted, or refused for good: hosting again, or new settings, try afresh.
                    gaveUp = true;
                    return;
                }

                log.LogInfo(string.Create(CultureInfo.InvariantCulture, $"Asking {settings} for a join code again in {retry.TotalSeconds:0} s."));
                await WaitFlushingAsync(retry).ConfigureAwait(false);
                retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, LongestRetry.Ticks));
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed.
        }
    }

    /// <summary>One allocation's life: its grant, its code, until the relay loses it (returned) or it cannot be had (null, <see cref="Failure"/> says why).</summary>
    private async Task<RelayFailure?> AllocateAsync()
    {
        RelayClient? made = null;
        try
        {
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token))
            {
                deadline.CancelAfter(SetUpTimeout);
                made = await RelayClient.AllocateAsync(settings.Host, settings.Port, settings.Credentials, log, deadline.Token).ConfigureAwait(false);
                var ended = new TaskCompletionSource<RelayFailure>(TaskCreationOptions.RunContinuationsAsynchronously);
                made.Ended += lost => ended.TrySetResult(lost);
                lock (gate)
                {
                    if (disposed)
                        throw new OperationCanceledException();
                    client = made;
                }

                var relayed = made.RelayedAddress;
                await made.PermitAsync(relayed.Address, deadline.Token).ConfigureAwait(false);
                var code = Net.JoinCode.NewFor((ushort)relayed.Port);
                var key = EntryProof.KeyFor(code.SecretText, code.RelayedPort);
                var entry = new Granted(code, key, new EntryGate(limits), made);
                lock (gate)
                {
                    if (disposed)
                        throw new OperationCanceledException();
                    granted = entry;
                }

                made.ConnectionAttempt += (peer, connectionId) => OnAttempt(entry, peer, connectionId);
                failure = null;
                Interlocked.Increment(ref allocations);
                deadline.CancelAfter(Timeout.InfiniteTimeSpan);
                while (!ended.Task.IsCompleted)
                {
                    await Task.WhenAny(ended.Task, Task.Delay(TimeSpan.FromSeconds(1), stopping.Token)).ConfigureAwait(false);
                    stopping.Token.ThrowIfCancellationRequested();
                    FlushBursts();
                }

                return await ended.Task.ConfigureAwait(false);
            }
        }
        catch (RelayException e)
        {
            failure = e.Failure;
            return null;
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            failure = new RelayFailure(RelayFailureKind.Unreachable, $"{settings} did not grant an allocation within {SetUpTimeout.TotalSeconds:0} s");
            return null;
        }
        finally
        {
            lock (gate)
            {
                if (ReferenceEquals(client, made))
                {
                    client = null;
                    granted = null;
                }
            }

            made?.Dispose();
        }
    }

    private async Task WaitFlushingAsync(TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(1, (until - DateTime.UtcNow).TotalSeconds)), stopping.Token).ConfigureAwait(false);
            FlushBursts();
        }
    }

    /// <summary>On the relay client's thread: takes the attempt if the gate has room, else leaves it for the relay to drop.</summary>
    private void OnAttempt(Granted entry, IPEndPoint peer, uint connectionId)
    {
        if (stopping.IsCancellationRequested)
            return;
        if (!accepting)
        {
            ignored.Add(EntryHandshake.Now, () => $"Left alone connection attempts from the relay ({peer} the first): no match is hosted now.");
            return;
        }

        if (!entry.Gate.TryTake())
        {
            ignored.Add(EntryHandshake.Now, () => string.Create(CultureInfo.InvariantCulture,
                $"Left alone connection attempts from the relay ({peer} the first): {entry.Gate.Unproven} connections are being checked already."));
            return;
        }

        _ = Task.Run(() => TakeAsync(entry, peer, connectionId));
    }

    private async Task TakeAsync(Granted entry, IPEndPoint peer, uint connectionId)
    {
        Socket? socket = null;
        try
        {
            socket = await entry.Client.OpenDataConnectionAsync(connectionId, stopping.Token).ConfigureAwait(false);
        }
        catch (RelayException e)
        {
            unanswered.Add(EntryHandshake.Now, () => $"A connection through the relay from {peer} could not be taken: {e.Message}.");
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopped meanwhile.
        }
        finally
        {
            entry.Gate.BindEnded(socket is not null);
        }

        if (socket is null)
            return;
        var keep = false;
        try
        {
            var outcome = await EntryHandshake.CheckAsync(socket, entry.Key, entry.Gate, stopping.Token).ConfigureAwait(false);
            var now = EntryHandshake.Now;
            switch (outcome)
            {
                case EntryOutcome.Welcome when accepting && !stopping.IsCancellationRequested:
                    log.LogInfo($"A player through the relay from {peer} proved the join code.");
                    proven.Enqueue((socket, peer));
                    keep = true;
                    if (!accepting)
                        CloseProven();
                    break;
                case EntryOutcome.Wrong:
                    var count = entry.Gate.WrongProofs;
                    wrong.Add(now, () => string.Create(CultureInfo.InvariantCulture,
                        $"Refused a wrong proof of the join code from {peer} through the relay ({count:N0} since the code was made); the next proofs wait up to {entry.Gate.PauseAfter(count):0.#} s."));
                    break;
                case EntryOutcome.NoAnswer or EntryOutcome.Malformed:
                    unanswered.Add(now, () => $"Closed a connection through the relay from {peer}: it {(outcome == EntryOutcome.NoAnswer ? "did not answer the join code's challenge in time" : "answered with bytes that are no proof of a join code")}.");
                    break;
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped meanwhile.
        }
        finally
        {
            if (!keep)
                socket.Dispose();
        }
    }

    private void CloseProven()
    {
        while (proven.TryDequeue(out var left))
            left.Socket.Dispose();
    }

    /// <summary>A granted allocation with its code, the code's proof key, and the bound on connections to it.</summary>
    private sealed record Granted(JoinCode Code, byte[] Key, EntryGate Gate, RelayClient Client);
}
