using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The host's side of the relay: an allocation with a permission for the relay's own address (a joiner's
/// connection comes from its own allocation on the same relay), so the relayed port is the join code; each peer
/// that connects gets a data connection, handed to the main thread to become a server connection.
/// </summary>
/// <remarks>Works on the thread pool; the main thread reads its state and takes the bound sockets.</remarks>
internal sealed class RelayHostSession : IDisposable
{
    /// <summary>How long the relay has to grant the allocation and its permission.</summary>
    public static readonly TimeSpan SetUpTimeout = TimeSpan.FromSeconds(10);

    private readonly RelaySettings settings;
    private readonly ITransportLog log;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<(Socket Socket, IPEndPoint Peer)> bound = new();
    private readonly Lock gate = new();
    private RelayClient? client;
    private volatile RelayFailure? failure;
    private volatile string? joinCode;
    private bool disposed;

    public RelayHostSession(RelaySettings settings, ITransportLog log)
    {
        this.settings = settings;
        this.log = log;
    }

    /// <summary>The code a friend types to join, once the relay granted it.</summary>
    public string? JoinCode => joinCode;

    /// <summary>Why there is no code, or why the one there was no longer works.</summary>
    public RelayFailure? Failure => failure;

    public void Start() => _ = Task.Run(SetUpAsync);

    /// <summary>A data connection bound to a peer that connected, for the transport to adopt.</summary>
    public bool TryTakeBound(out Socket socket, out IPEndPoint peer)
    {
        var taken = bound.TryDequeue(out var next);
        (socket, peer) = next;
        return taken;
    }

    public void Dispose()
    {
        RelayClient? open;
        lock (gate)
        {
            disposed = true;
            open = client;
        }

        stopping.Cancel();
        open?.Dispose();
        while (bound.TryDequeue(out var left))
            left.Socket.Dispose();
    }

    private async Task SetUpAsync()
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        deadline.CancelAfter(SetUpTimeout);
        try
        {
            var made = await RelayClient.AllocateAsync(settings.Host, settings.Port, settings.Credentials, log, deadline.Token).ConfigureAwait(false);
            lock (gate)
            {
                if (disposed)
                {
                    made.Dispose();
                    return;
                }

                client = made;
            }

            made.Ended += lost => failure = lost;
            made.ConnectionAttempt += (peer, connectionId) => _ = Task.Run(() => BindAsync(made, peer, connectionId));
            var relayed = made.RelayedAddress;
            await made.PermitAsync(relayed.Address, deadline.Token).ConfigureAwait(false);
            joinCode = Net.JoinCode.Format((ushort)relayed.Port);
        }
        catch (RelayException e)
        {
            failure = e.Failure;
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            failure = new RelayFailure(RelayFailureKind.Unreachable, $"{settings} did not grant an allocation within {SetUpTimeout.TotalSeconds:0} s");
            log.LogError($"No join code: {failure.Text}.");
        }
        catch (OperationCanceledException)
        {
            // Stopped hosting meanwhile.
        }
    }

    private async Task BindAsync(RelayClient relay, IPEndPoint peer, uint connectionId)
    {
        try
        {
            bound.Enqueue((await relay.OpenDataConnectionAsync(connectionId, stopping.Token).ConfigureAwait(false), peer));
            if (stopping.IsCancellationRequested && bound.TryDequeue(out var late))
                late.Socket.Dispose();
        }
        catch (RelayException e)
        {
            log.LogError($"A player connecting through the relay from {peer} could not be taken: {e.Message}.");
        }
        catch (OperationCanceledException)
        {
            // Stopped hosting meanwhile.
        }
    }
}
