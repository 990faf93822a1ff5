using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Relay;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// A TURN relay that turns on the host that uses it: it grants the allocation and the permission as a relay does
/// (every answer signed with the user's key), then sends connection-attempt indications as fast as it can, and
/// binds every data connection the host opens and keeps it open without a word. Listens in a namespace of the
/// test's own (made there with <see cref="NamespaceSockets"/>).
/// </summary>
public sealed class RogueRelay : IDisposable
{
    public const string User = "player";
    public const string Credential = "rogue relay credential";
    public const int Port = 3478;

    private const string Realm = "rogue.test";
    private const int FloodBatch = 64;
    private static readonly IPEndPoint Relayed = new(IPAddress.Loopback, 50_000);

    private readonly Socket listener;
    private readonly int attempts;
    private readonly int keepAtMost;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Socket> held = [];
    private readonly TaskCompletionSource floodEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource unleashed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int attemptsSent;
    private int bound;

    private RogueRelay(Socket listener, int attempts, int keepAtMost)
    {
        this.listener = listener;
        this.attempts = attempts;
        this.keepAtMost = keepAtMost;
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Connection attempts sent so far.</summary>
    public int AttemptsSent => Volatile.Read(ref attemptsSent);

    /// <summary>Data connections the host opened and had bound.</summary>
    public int Bound => Volatile.Read(ref bound);

    /// <summary>Ends once every attempt was sent (or the control connection broke).</summary>
    public Task FloodEnded => floodEnded.Task;

    private static byte[] Key => StunValues.LongTermKey(User, Realm, Credential);

    /// <summary>Starts the flood (once the permission is granted): until then the relay behaves.</summary>
    public void Unleash() => unleashed.TrySetResult();

    /// <summary>Listens at 127.0.0.1:<see cref="Port"/> in <paramref name="namespaceName"/>; floods <paramref name="attempts"/> attempts once the permission is granted.</summary>
    /// <param name="keepAtMost">Bound data connections kept open; beyond these the relay closes them after binding (the test's own descriptors are finite).</param>
    public static RogueRelay Start(string namespaceName, int attempts, int keepAtMost) =>
        new(NamespaceSockets.Listen(namespaceName, new IPEndPoint(IPAddress.Loopback, Port)), attempts, keepAtMost);

    public void Dispose()
    {
        stopping.Cancel();
        listener.Dispose();
        lock (held)
        {
            foreach (var socket in held)
                socket.Dispose();
            held.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var socket = await listener.AcceptAsync(stopping.Token);
                _ = Task.Run(() => ServeAsync(socket));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        var keep = false;
        try
        {
            var first = await ReadAsync(socket);
            if (first is null)
                return;
            if (first.Method == (ushort)StunMethod.ConnectionBind)
            {
                await SendAsync(socket, Answer(first, []));
                Interlocked.Increment(ref bound);
                lock (held)
                {
                    if (held.Count < keepAtMost && !stopping.IsCancellationRequested)
                    {
                        held.Add(socket);
                        keep = true;
                    }
                }

                return;
            }

            await ControlAsync(socket, first);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
        {
            // The host went, or the test ended.
        }
        finally
        {
            if (!keep)
                socket.Dispose();
        }
    }

    private async Task ControlAsync(Socket socket, StunMessage request)
    {
        var flooding = false;
        try
        {
            for (StunMessage? next = request; next is not null; next = await ReadAsync(socket))
            {
                if (next.Find(StunAttributeType.MessageIntegrity) is null)
                {
                    await SendAsync(socket, StunCodec.Encode(new StunMessage(next.Method, StunClass.ErrorResponse, next.TransactionId,
                        [StunValues.ErrorCode(401, "Unauthorized"), StunValues.Text(StunAttributeType.Realm, Realm), StunValues.Text(StunAttributeType.Nonce, "rogue-nonce")]), default, fingerprint: true));
                    continue;
                }

                StunAttribute[] granted = next.Method == (ushort)StunMethod.Allocate
                    ? [StunValues.XorAddress(StunAttributeType.XorRelayedAddress, Relayed, next.TransactionId), StunValues.Number(StunAttributeType.Lifetime, 600)]
                    : next.Method == (ushort)StunMethod.Refresh ? [StunValues.Number(StunAttributeType.Lifetime, 600)] : [];
                await SendAsync(socket, Answer(next, granted));
                if (next.Method == (ushort)StunMethod.CreatePermission && !flooding)
                {
                    flooding = true;
                    _ = Task.Run(() => FloodAsync(socket));
                }
            }
        }
        finally
        {
            floodEnded.TrySetResult();
        }
    }

    private async Task FloodAsync(Socket control)
    {
        try
        {
            await unleashed.Task.WaitAsync(stopping.Token);
            // Written in batches: as fast as a socket takes them.
            var buffer = new List<byte>();
            for (var i = 1; i <= attempts && !stopping.IsCancellationRequested; i++)
            {
                var id = StunTransactionId.NewRandom();
                buffer.AddRange(StunCodec.Encode(new StunMessage((ushort)StunMethod.ConnectionAttempt, StunClass.Indication, id,
                    [StunValues.XorAddress(StunAttributeType.XorPeerAddress, new IPEndPoint(IPAddress.Loopback, 40_000 + (i % 20_000)), id), StunValues.Number(StunAttributeType.ConnectionId, (uint)i)]), default, fingerprint: true));
                if (i % FloodBatch == 0 || i == attempts)
                {
                    await SendAsync(control, [.. buffer]);
                    buffer.Clear();
                    Volatile.Write(ref attemptsSent, i);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The host closed the control connection.
        }
        finally
        {
            floodEnded.TrySetResult();
        }
    }

    private static byte[] Answer(StunMessage request, StunAttribute[] attributes) =>
        StunCodec.Encode(new StunMessage(request.Method, StunClass.SuccessResponse, request.TransactionId, attributes), Key, fingerprint: true);

    private async Task SendAsync(Socket socket, byte[] bytes) => await socket.SendAsync(bytes, SocketFlags.None, stopping.Token);

    private async Task<StunMessage?> ReadAsync(Socket socket)
    {
        var header = new byte[StunCodec.HeaderSize];
        if (!await FillAsync(socket, header))
            return null;
        var body = new byte[BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2))];
        if (!await FillAsync(socket, body))
            return null;
        return StunCodec.TryDecode([.. header, .. body], out var message, out _) ? message : null;
    }

    private async Task<bool> FillAsync(Socket socket, Memory<byte> buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var read = await socket.ReceiveAsync(buffer[got..], SocketFlags.None, stopping.Token);
            if (read == 0)
                return false;
            got += read;
        }

        return true;
    }
}
