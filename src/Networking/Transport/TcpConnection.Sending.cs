using System.Buffers.Binary;
using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

// Sending: frames are written into a reused buffer and handed to the kernel at once from the caller's thread;
// what the kernel cannot take yet (the peer is slow) waits in that buffer for the send loop, in order.
internal sealed partial class TcpConnection
{
    /// <summary>Send buffers start this large and shrink back to it once drained.</summary>
    private const int SendBufferSize = 4 * 1024;

    /// <summary>A drained buffer grown past this is let go rather than kept for the life of the connection.</summary>
    private const int KeptSendBufferSize = 256 * 1024;

    private readonly Lock sendGate = new();
    private readonly SemaphoreSlim sendWork = new(0);
    private byte[] pending = new byte[SendBufferSize];
    private byte[] spare = new byte[SendBufferSize];
    private int pendingStart;
    private int pendingEnd;
    private long queuedSendBytes;
    private bool draining;

    /// <summary>Sends one message with its length prefix (or queues it behind earlier ones); ignored once the connection is closed.</summary>
    public void Send(ReadOnlySpan<byte> message)
    {
        if (IsClosed)
            return;

        var frameLength = 4 + message.Length;
        var error = SocketError.Success;
        var wake = false;
        lock (sendGate)
        {
            // A peer that stops reading would otherwise make the queue grow without end.
            if (queuedSendBytes + frameLength > maxQueuedSendBytes)
            {
                error = SocketError.NoBufferSpaceAvailable;
            }
            else
            {
                Append(message);
                queuedSendBytes += frameLength;
                if (!draining)
                {
                    error = SendPendingNow();
                    if (error == SocketError.Success && pendingStart < pendingEnd)
                    {
                        draining = true;
                        wake = true;
                    }
                }
            }
        }

        if (error == SocketError.NoBufferSpaceAvailable)
            Fail(DisconnectReason.NetworkError, $"has more than {maxQueuedSendBytes} bytes waiting to be sent (the peer stopped reading)");
        else if (error is SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted)
            Fail(DisconnectReason.ClosedByPeer, "was reset by the peer");
        else if (error != SocketError.Success)
            Fail(DisconnectReason.NetworkError, $"failed while sending: {error}");
        else if (wake)
            sendWork.Release();
    }

    /// <summary>Writes one frame at the end of the pending bytes, growing the buffer when it is too small.</summary>
    private void Append(ReadOnlySpan<byte> message)
    {
        var frameLength = 4 + message.Length;
        if (pending.Length - pendingEnd < frameLength)
        {
            var waiting = pendingEnd - pendingStart;
            var target = pending.Length - waiting >= frameLength
                ? pending
                : new byte[Math.Max(pending.Length * 2, waiting + frameLength)];
            pending.AsSpan(pendingStart, waiting).CopyTo(target);
            pending = target;
            pendingStart = 0;
            pendingEnd = waiting;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(pending.AsSpan(pendingEnd), (uint)message.Length);
        message.CopyTo(pending.AsSpan(pendingEnd + 4));
        pendingEnd += frameLength;
    }

    /// <summary>Under the send gate, with no drain running: gives the kernel what it takes now, without waiting.</summary>
    private SocketError SendPendingNow()
    {
        int sent;
        SocketError error;
        try
        {
            sent = socket.Send(pending.AsSpan(pendingStart, pendingEnd - pendingStart), SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            // Torn down by a failure on another thread, which has reported it.
            return SocketError.Success;
        }

        if (error == SocketError.WouldBlock)
            return SocketError.Success;
        if (error != SocketError.Success)
            return error;

        pendingStart += sent;
        queuedSendBytes -= sent;
        if (pendingStart == pendingEnd)
        {
            pendingStart = 0;
            pendingEnd = 0;
        }

        return SocketError.Success;
    }

    private void WakeSendLoop() => sendWork.Release();

    /// <summary>
    /// Woken when the kernel could not take everything at once, and on close. Sends the pending bytes in order
    /// while the caller fills the other buffer; after a close, sends what is left and shuts the socket down.
    /// </summary>
    private async Task SendLoopAsync()
    {
        var token = sendCancellation.Token;
        try
        {
            while (true)
            {
                await sendWork.WaitAsync(token).ConfigureAwait(false);
                while (TakePending(out var buffer, out var start, out var end))
                {
                    for (var sent = start; sent < end;)
                        sent += await socket.SendAsync(buffer.AsMemory(sent, end - sent), SocketFlags.None, token).ConfigureAwait(false);
                    GiveBack(buffer, end - start);
                }

                if (IsClosed)
                {
                    // Everything queued before the close has been sent.
                    socket.Shutdown(SocketShutdown.Both);
                    return;
                }
            }
        }
        catch (Exception exception)
        {
            if (!IsClosed)
            {
                if (exception is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.Shutdown })
                    Fail(DisconnectReason.ClosedByPeer, "was reset by the peer");
                else
                    Fail(DisconnectReason.NetworkError, $"failed while sending: {Describe(exception)}");
            }
        }
        finally
        {
            if (IsClosed)
                TearDown();
            LetGo();
        }
    }

    /// <summary>Swaps the pending bytes out for the send loop; false (and the drain over) when there are none.</summary>
    private bool TakePending(out byte[] buffer, out int start, out int end)
    {
        lock (sendGate)
        {
            buffer = pending;
            start = pendingStart;
            end = pendingEnd;
            if (start == end)
            {
                pendingStart = 0;
                pendingEnd = 0;
                draining = false;
                return false;
            }

            draining = true;
            pending = spare;
            pendingStart = 0;
            pendingEnd = 0;
            return true;
        }
    }

    private void GiveBack(byte[] buffer, int sent)
    {
        lock (sendGate)
        {
            queuedSendBytes -= sent;
            spare = buffer.Length > KeptSendBufferSize ? new byte[SendBufferSize] : buffer;
        }
    }
}
