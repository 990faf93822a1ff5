using System.Buffers.Binary;
using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

// The receiving thread: reads as much as has arrived, cuts whole frames out of it, and waits only in the kernel.
internal sealed partial class TcpConnection
{
    /// <summary>What one read may take at most; frames longer than this are read into their own array.</summary>
    private const int ReceiveBufferSize = 64 * 1024;

    /// <summary>How often a thread waiting for data looks whether its connection was closed, in microseconds.</summary>
    private const int ReceiveWakeMicroseconds = 250_000;

    private void ReceiveLoop()
    {
        var token = receiveCancellation.Token;
        var buffer = new byte[ReceiveBufferSize];
        var start = 0;
        var end = 0;
        try
        {
            while (true)
            {
                // Every whole frame already read, one at a time while the inbox has room.
                while (end - start >= 4)
                {
                    var length = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
                    if (!CheckLength(length))
                        return;
                    if (end - start - 4 < length)
                        break;

                    var message = ConnectionInbox.Rent((int)length);
                    buffer.AsSpan(start + 4, (int)length).CopyTo(message);
                    start += 4 + (int)length;
                    Inbox.Add(message);
                    // While the main thread is behind, the socket is left unread and TCP slows the peer down.
                    Inbox.WaitForRoom(token);
                }

                if (start == end)
                {
                    start = 0;
                    end = 0;
                }
                else if (end - start >= 4 && 4 + BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start)) > buffer.Length - start)
                {
                    if (!ReceiveLongFrame(buffer, ref start, ref end, token))
                        return;
                    continue;
                }

                if (end == buffer.Length)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }

                var got = ReceiveSome(buffer.AsSpan(end), token);
                if (got == 0)
                {
                    EndOfStream(end - start, end - start >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start)) : 0);
                    return;
                }

                end += got;
            }
        }
        catch (Exception exception)
        {
            if (IsClosed)
                return;
            if (exception is SocketException { SocketErrorCode: SocketError.ConnectionReset })
            {
                if (end - start >= 4)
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

    /// <summary>
    /// A frame that cannot fit the read buffer where it starts: one that fits after moving it to the front
    /// is moved there; a longer one is read straight into an array of its own. False when the connection ended.
    /// </summary>
    private bool ReceiveLongFrame(byte[] buffer, ref int start, ref int end, CancellationToken token)
    {
        var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(start));
        if (4 + length <= buffer.Length)
        {
            buffer.AsSpan(start, end - start).CopyTo(buffer);
            end -= start;
            start = 0;
            return true;
        }

        var message = ConnectionInbox.Rent(length);
        var filled = end - start - 4;
        buffer.AsSpan(start + 4, filled).CopyTo(message);
        while (filled < length)
        {
            var got = ReceiveSome(message.AsSpan(filled), token);
            if (got == 0)
            {
                ConnectionInbox.Return(message);
                EndOfStream(4 + filled, (uint)length);
                return false;
            }

            filled += got;
        }

        // Only now: a reset before this point is one inside a frame.
        start = 0;
        end = 0;
        Inbox.Add(message);
        Inbox.WaitForRoom(token);
        return true;
    }

    /// <summary>
    /// Checked before anything is allocated: a length this far out of range means the stream is out of sync
    /// (or hostile), and there is no way to find the next message.
    /// </summary>
    private bool CheckLength(uint length)
    {
        if (length == 0)
        {
            Fail(DisconnectReason.MalformedFrame, "sent a frame of length 0");
            return false;
        }

        if (length > (uint)maxMessageSize)
        {
            Fail(DisconnectReason.MessageTooLarge, $"announced a message of {length} bytes, above the maximum of {maxMessageSize}");
            return false;
        }

        return true;
    }

    /// <summary>The peer closed its side with <paramref name="left"/> bytes of an unfinished frame (of <paramref name="length"/>) read.</summary>
    private void EndOfStream(int left, uint length)
    {
        if (left == 0)
            Fail(DisconnectReason.ClosedByPeer, "was closed by the peer");
        else if (left < 4)
            Fail(DisconnectReason.MalformedFrame, $"ended inside a frame header ({left} of 4 bytes)");
        else
            Fail(DisconnectReason.MalformedFrame, $"ended inside a frame ({left - 4} of {length} bytes)");
    }

    /// <summary>Waits until something arrives and reads it; 0 when the peer closed its side.</summary>
    private int ReceiveSome(Span<byte> into, CancellationToken token)
    {
        while (true)
        {
            token.ThrowIfCancellationRequested();
            // The wait happens in the kernel, so data wakes this thread directly; the timeout only notices a close.
            // Waiting first costs nothing when data is there and saves a read that would find none.
            if (!socket.Poll(ReceiveWakeMicroseconds, SelectMode.SelectRead))
                continue;
            var got = socket.Receive(into, SocketFlags.None, out var error);
            if (error == SocketError.Success)
                return got;
            if (error != SocketError.WouldBlock)
                throw new SocketException((int)error);
        }
    }
}
