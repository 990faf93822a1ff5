using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Relay;

/// <summary>
/// A TURN allocation with TCP relaying on a relay reached over TCP: the control connection, its reading and
/// its refreshes run on the thread pool around one <see cref="RelayControl"/>; <see cref="OpenDataConnectionAsync"/>
/// opens and binds the data connections that then carry a peer's bytes unchanged.
/// </summary>
/// <remarks>
/// Thread-safe. <see cref="ConnectionAttempt"/> and <see cref="Ended"/> are raised on a pool thread, outside any
/// lock. Disposing gives the allocation back and closes the control connection; data connections already handed
/// out are the caller's, but the relay closes them when the allocation goes.
/// </remarks>
public sealed partial class RelayClient : IDisposable
{
    private static readonly long ClockStart = Stopwatch.GetTimestamp();

    private readonly Lock gate = new();
    private readonly Socket control;
    private readonly RelayControl core;
    private readonly RelayTimings timings;
    private readonly ITransportLog log;
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource allocated = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Dictionary<IPAddress, TaskCompletionSource> permits = [];
    private readonly Dictionary<IPEndPoint, TaskCompletionSource<uint>> connects = [];
    private List<Action>? deferred;
    private bool disposed;

    private RelayClient(Socket control, RelayCredentials credentials, ITransportLog log, RelayTimings timings)
    {
        this.control = control;
        this.log = log;
        this.timings = timings;
        Relay = (IPEndPoint)control.RemoteEndPoint!;
        core = new RelayControl(credentials, log, SendOnControl, timings);
        core.Allocated += () => allocated.TrySetResult();
        core.Permitted += peer => Complete(permits, peer, t => t.TrySetResult());
        core.Connected += (peer, id) => Complete(connects, peer, t => t.TrySetResult(id));
        core.ConnectFailed += (peer, failure) => Complete(connects, peer, t => t.TrySetException(new RelayException(failure)));
        core.ConnectionAttempt += (peer, id) => Defer(() => ConnectionAttempt?.Invoke(peer, id));
        core.Ended += OnEnded;
    }

    /// <summary>The relay's address as connected to; data connections go there too.</summary>
    public IPEndPoint Relay { get; }

    /// <summary>The relayed address of the allocation: where peers reach this side.</summary>
    public IPEndPoint RelayedAddress
    {
        get
        {
            lock (gate)
                return core.RelayedAddress!;
        }
    }

    /// <summary>The lifetime the relay last granted, in seconds.</summary>
    public uint Lifetime
    {
        get
        {
            lock (gate)
                return core.Lifetime;
        }
    }

    /// <summary>Why the allocation ended, once it has ended other than by <see cref="Dispose"/>.</summary>
    public RelayFailure? Failure
    {
        get
        {
            lock (gate)
                return core.Failure;
        }
    }

    /// <summary>A peer connected to the relayed address: open a data connection for the id within 30 s.</summary>
    public event Action<IPEndPoint, uint>? ConnectionAttempt;

    /// <summary>The allocation failed or was lost; raised once, and not for <see cref="Dispose"/>.</summary>
    public event Action<RelayFailure>? Ended;

    private static double Now => Stopwatch.GetElapsedTime(ClockStart).TotalSeconds;

    /// <summary>Connects to the relay and allocates a relayed TCP address with the credentials.</summary>
    /// <exception cref="RelayException">The relay cannot be reached, refused the credentials or the allocation, or did not answer.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancellation"/> was cancelled first.</exception>
    public static async Task<RelayClient> AllocateAsync(string host, int port, RelayCredentials credentials, ITransportLog log, CancellationToken cancellation, RelayTimings? timings = null)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        ArgumentNullException.ThrowIfNull(log);
        var socket = await ConnectAsync(host, port, cancellation).ConfigureAwait(false);
        var client = new RelayClient(socket, credentials, log, timings ?? new RelayTimings());
        try
        {
            client.Run();
            await client.allocated.Task.WaitAsync(cancellation).ConfigureAwait(false);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>Lets <paramref name="peer"/> connect through the relayed address (and connects out to it), and keeps it allowed.</summary>
    public Task PermitAsync(IPAddress peer, CancellationToken cancellation)
    {
        TaskCompletionSource waiter;
        lock (gate)
        {
            ThrowIfEnded();
            if (!permits.TryGetValue(peer, out var known))
            {
                known = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                permits[peer] = known;
                core.Permit(peer, Now);
            }

            waiter = known;
        }

        return waiter.Task.WaitAsync(cancellation);
    }

    /// <summary>Has the relay connect from the relayed address to <paramref name="peer"/>; the connection id to bind, once it answered.</summary>
    /// <exception cref="RelayException">Nothing answers there (<see cref="RelayFailureKind.NoSuchPeer"/>), or the relay failed.</exception>
    public Task<uint> ConnectAsync(IPEndPoint peer, CancellationToken cancellation)
    {
        var waiter = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            ThrowIfEnded();
            if (connects.ContainsKey(peer))
                throw new InvalidOperationException($"A connect to {peer} is under way already.");
            connects[peer] = waiter;
            core.Connect(peer, Now);
        }

        return waiter.Task.WaitAsync(cancellation);
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            core.Close(Now);
            FailWaiters(new RelayException(new RelayFailure(RelayFailureKind.Lost, "the relay client was closed")));
        }

        stopping.Cancel();
        try
        {
            // After the release queued above, so the relay reads it before the end of the stream.
            control.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already broken: nothing left to say to the relay.
        }

        control.Dispose();
        stopping.Dispose();
    }

    private void Run()
    {
        Locked(c => c.Start(Now));
        _ = Task.Run(ReadLoopAsync);
        _ = Task.Run(TickLoopAsync);
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (true)
            {
                var message = await StunStreamReader.ReadAsync(control, stopping.Token).ConfigureAwait(false);
                if (message is null)
                {
                    Locked(c => c.ConnectionLost("closed by the relay"));
                    return;
                }

                Locked(c => c.Receive(message, Now));
            }
        }
        catch (Exception) when (stopping.IsCancellationRequested)
        {
            // Closed by this side.
        }
        catch (RelayException e)
        {
            Locked(c => c.ConnectionLost(e.Failure.Text));
        }
        catch (SocketException e)
        {
            Locked(c => c.ConnectionLost($"{e.SocketErrorCode}: {e.Message}"));
        }
        catch (ObjectDisposedException)
        {
            // Disposed while a read was starting.
        }
    }

    private async Task TickLoopAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                double due;
                lock (gate)
                    due = core.NextDue;
                // At least once a second: a request sent meanwhile brings its own timeout.
                var wait = Math.Clamp(due - Now, 0.05, 1.0);
                await Task.Delay(TimeSpan.FromSeconds(wait), stopping.Token).ConfigureAwait(false);
                Locked(c => c.Tick(Now));
            }
        }
        catch (OperationCanceledException)
        {
            // Closed by this side.
        }
        catch (ObjectDisposedException)
        {
            // Disposed between two ticks.
        }
    }

    /// <summary>Runs a step of the state machine under the lock, then what it raised for the outside.</summary>
    private void Locked(Action<RelayControl> step)
    {
        List<Action> after;
        lock (gate)
        {
            if (disposed)
                return;
            deferred = [];
            step(core);
            after = deferred;
            deferred = null;
        }

        foreach (var action in after)
            action();
    }

    private void Defer(Action action)
    {
        if (deferred is not null)
            deferred.Add(action);
        else
            action();
    }

    private void SendOnControl(byte[] message)
    {
        try
        {
            // Control messages are small and rare; the kernel takes them at once.
            control.Send(message);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The reading side sees the broken connection and ends the allocation.
            log.LogError($"Could not send to the relay at {Relay}: {e.Message}");
        }
    }

    private void OnEnded(RelayFailure failure)
    {
        FailWaiters(new RelayException(failure));
        Defer(() => Ended?.Invoke(failure));
    }

    private void FailWaiters(RelayException exception)
    {
        allocated.TrySetException(exception);
        foreach (var waiter in permits.Values)
            waiter.TrySetException(exception);
        foreach (var waiter in connects.Values)
            waiter.TrySetException(exception);
        connects.Clear();
    }

    private void ThrowIfEnded()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (core.Failure is { } failure)
            throw new RelayException(failure);
    }

    private static void Complete<TKey, TWaiter>(Dictionary<TKey, TWaiter> waiters, TKey key, Action<TWaiter> complete)
        where TKey : notnull
    {
        if (!waiters.TryGetValue(key, out var waiter))
            return;
        if (waiter is TaskCompletionSource<uint>)
            waiters.Remove(key);
        complete(waiter);
    }
}
