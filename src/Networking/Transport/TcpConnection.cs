using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;

namespace NineRooms.Networking.Transport;

/// <summary>
/// One framed TCP stream: a receive loop that cuts the stream into messages at 4-byte little-endian
/// length prefixes into a bounded <see cref="Inbox"/>, and a send queue drained by its own loop. Both loops run
/// on thread-pool threads; the failure callback must do no more than queue, and every exception on them ends in it.
/// </summary>
internal sealed class TcpConnection
{
    /// <summary>How long a connection closed by this side keeps trying to send what was queued before it.</summary>
    private static readonly TimeSpan CloseLinger = TimeSpan.FromSeconds(1);

    private readonly Socket socket;
    private readonly int maxMessageSize;
    private readonly long maxQueuedSendBytes;
    private readonly Action<DisconnectReason, string> failed;
    private readonly Channel<byte[]> sendQueue =
        Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private readonly CancellationTokenSource receiveCancellation = new();
    private readonly CancellationTokenSource sendCancellation = new();
    private long queuedSendBytes;
    private int closed;
    private int tornDown;
    private volatile bool closedLocally;

    /// <param name="failed">Called once, on any thread, when the connection ended other than by <see cref="Close"/>; the text says why.</param>
    public TcpConnection(Socket socket, TcpTransport.Limits limits, Action<DisconnectReason, string> failed)
    {
        this.socket = socket;
        maxMessageSize = limits.MaxMessageSize;
        maxQueuedSendBytes = limits.MaxSendQueueBytes;
        Inbox = new ConnectionInbox(limits.MaxReceiveQueueMessages, limits.MaxReceiveQueueBytes);
        this.failed = failed;
        socket.NoDelay = true;
    }

    /// <summary>Whole messages received and not yet taken by the main thread; a new array each.</summary>
    public ConnectionInbox Inbox { get; }

    /// <summary>True once this side closed the connection; data still queued for it is to be discarded.</summary>
    public bool ClosedLocally => closedLocally;

    public void Start()
    {
        _ = Task.Run(ReceiveLoopAsync);
        _ = Task.Run(SendLoopAsync);
    }

    /// <summary>Queues one message with its length prefix; ignored once the connection is closed.</summary>
    public void Send(ReadOnlySpan<byte> message)
    {
        if (Volatile.Read(ref closed) != 0)
            return;

        var frame = new byte[4 + message.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)message.Length);
        message.CopyTo(frame.AsSpan(4));

        // A peer that stops reading would otherwise make the queue grow without end.
        if (Interlocked.Add(ref queuedSendBytes, frame.Length) > maxQueuedSendBytes)
        {
            Fail(DisconnectReason.NetworkError, $"has more than {maxQueuedSendBytes} bytes waiting to be sent (the peer stopped reading)");
            return;
        }

        sendQueue.Writer.TryWrite(frame);
    }

    /// <summary>
    /// Closes from this side: receiving stops at once, what was queued is still sent for up to a second,
    /// then the socket closes. Calls no callback. Returns false when the connection had already ended.
    /// </summary>
    public bool Close()
    {
        if (Interlocked.CompareExchange(ref closed, 1, 0) != 0)
            return false;
        closedLocally = true;
        receiveCancellation.Cancel();
        sendQueue.Writer.TryComplete();
        sendCancellation.CancelAfter(CloseLinger);
        return true;
    }

    private void Fail(DisconnectReason reason, string why)
    {
        if (Interlocked.CompareExchange(ref closed, 1, 0) != 0)
            return;
        TearDown();
        failed(reason, why);
    }

    private void TearDown()
    {
        if (Interlocked.Exchange(ref tornDown, 1) != 0)
            return;
        receiveCancellation.Cancel();
        sendCancellation.Cancel();
        sendQueue.Writer.TryComplete();
        socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        var token = receiveCancellation.Token;
        var header = new byte[4];
        var insideFrame = false;
        try
        {
            while (true)
            {
                var got = await ReceiveFullyAsync(header, token).ConfigureAwait(false);
                if (got == 0)
                {
                    Fail(DisconnectReason.ClosedByPeer, "was closed by the peer");
                    return;
                }

                if (got < header.Length)
                {
                    Fail(DisconnectReason.MalformedFrame, $"ended inside a frame header ({got} of 4 bytes)");
                    return;
                }

                // Checked before anything is allocated: a length this far out of range means the stream is out
                // of sync (or hostile), and there is no way to find the next message.
                var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
                if (length == 0)
                {
                    Fail(DisconnectReason.MalformedFrame, "sent a frame of length 0");
                    return;
                }

                if (length > (uint)maxMessageSize)
                {
                    Fail(DisconnectReason.MessageTooLarge, $"announced a message of {length} bytes, above the maximum of {maxMessageSize}");
                    return;
                }

                insideFrame = true;
                var message = new byte[length];
                got = await ReceiveFullyAsync(message, token).ConfigureAwait(false);
                if (got < message.Length)
                {
                    Fail(DisconnectReason.MalformedFrame, $"ended inside a frame ({got} of {length} bytes)");
                    return;
                }

                insideFrame = false;
                Inbox.Add(message);
                // While the main thread is behind, the socket is left unread and TCP slows the peer down.
                await Inbox.WaitForRoomAsync(token).ConfigureAwait(false);
            }
        }
        catch (Exception exception)
        {
            if (Volatile.Read(ref closed) != 0)
                return;
            if (exception is SocketException { SocketErrorCode: SocketError.ConnectionReset })
            {
                if (insideFrame)
                    Fail(DisconnectReason.MalformedFrame, "was reset by the peer inside a frame");
                else
                    Fail(DisconnectReason.ClosedByPeer, "was reset by the peer");
            }
            else
            {
                Fail(DisconnectReason.NetworkError, $"failed while receiving: {Describe(exception)}");
            }
        }
    }

    private async Task SendLoopAsync()
    {
        var token = sendCancellation.Token;
        var reader = sendQueue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    await SendFullyAsync(frame, token).ConfigureAwait(false);
                    Interlocked.Add(ref queuedSendBytes, -frame.Length);
                }
            }

            // The queue completes only on close; everything queued before it has been sent.
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception exception)
        {
            if (Volatile.Read(ref closed) == 0)
            {
                if (exception is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.Shutdown })
                    Fail(DisconnectReason.ClosedByPeer, "was reset by the peer");
                else
                    Fail(DisconnectReason.NetworkError, $"failed while sending: {Describe(exception)}");
            }
        }
        finally
        {
            TearDown();
        }
    }

    /// <summary>Fills the buffer unless the stream ends first; returns how many bytes arrived.</summary>
    private async ValueTask<int> ReceiveFullyAsync(byte[] buffer, CancellationToken token)
    {
        var filled = 0;
        while (filled < buffer.Length)
        {
            var got = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, token).ConfigureAwait(false);
            if (got == 0)
                break;
            filled += got;
        }

        return filled;
    }

    private async ValueTask SendFullyAsync(byte[] frame, CancellationToken token)
    {
        var sent = 0;
        while (sent < frame.Length)
            sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, token).ConfigureAwait(false);
    }

    private static string Describe(Exception exception) =>
        exception is SocketException socketException ? $"{socketException.SocketErrorCode} ({socketException.Message})" : exception.Message;
}
