using System.Buffers.Binary;
using System.Net.Sockets;

namespace NineRooms.Networking.Transport;

// Receiving: whatever has arrived is read without waiting and cut into whole frames. The connection's own thread
// does it when the kernel wakes it; a poll does it too, so a message already here never waits for that thread.
internal sealed partial class TcpConnection
{
    /// <summary>What one read may take at most; frames longer than this are read into their own array.</summary>
    private const int ReceiveBufferSize = 64 * 1024;

    /// <summary>How often a thread waiting for data looks whether its connection was closed, in microseconds.</summary>
    private const int ReceiveWakeMicroseconds = 250_000;

    private readonly Lock readGate = new();
    private readonly byte[] readBuffer = new byte[ReceiveBufferSize];
    private int readStart;
    private int readEnd;
    private ArraySegment<byte> longFrame;
    private int longFrameFilled;

    /// <summary>
    /// Called by a poll: reads what has already arrived, unless the receiving thread is at it or the inbox is full.
    /// Never waits.
    /// </summary>
    public void ReceiveWaiting()
    {
        if (IsClosed || Inbox.IsFull || !readGate.TryEnter())
            return;
        try
        {
            ReadAvailable();
        }
        finally
        {
            readGate.Exit();
        }
    }

    private void ReceiveLoop()
    {
        var token = receiveCancellation.Token;
        try
        {
            while (true)
            {
                lock (readGate)
                {
                    if (!ReadAvailable())
                        return;
                }

                token.ThrowIfCancellationRequested();
                // While the main thread is behind, the socket is left unread and TCP slows the peer down.
                if (Inbox.IsFull)
                {
                    Inbox.WaitForRoom(token);
                    continue;
                }

                // The wait happens in the kernel, so data wakes this thread directly; the timeout only notices a close.
                socket.Poll(ReceiveWakeMicroseconds, SelectMode.SelectRead);
            }
        }
        catch (Exception exception)
        {
            if (!IsClosed)
                Fail(DisconnectReason.NetworkError, $"failed while receiving: {Describe(exception)}");
        }
        finally
        {
            LetGo();
        }
    }

    /// <summary>
    /// Under the read gate: cuts out every whole frame while the inbox has room and reads until the kernel has
    /// nothing more. False once the connection has ended (the failure is reported).
    /// </summary>
    private bool ReadAvailable()
    {
        while (!IsClosed)
        {
            if (!CutFrames(out var full))
                return false;
            if (full)
                return true;

            var into = longFrame.Array is not null
                ? longFrame.AsSpan(longFrameFilled)
                : readBuffer.AsSpan(readEnd);
            int got;
            SocketError error;
            try
            {
                got = socket.Receive(into, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                // Torn down by a close or a failure elsewhere, which has said why.
                return false;
            }

            if (error == SocketError.WouldBlock)
                return true;
            if (error != SocketError.Success)
            {
                ReadFailed(error);
                return false;
            }

            if (got == 0)
            {
                EndOfStream();
                return false;
            }

            if (longFrame.Array is not null)
                longFrameFilled += got;
            else
                readEnd += got;
        }

        return false;
    }

    /// <summary>
    /// Moves whole frames into the inbox until it is full (<paramref name="full"/>), and makes room to read the
    /// next one: a frame that cannot fit where it starts is moved to the front, or given an array of its own.
    /// </summary>
    private bool CutFrames(out bool full)
    {
        full = false;
        if (longFrame.Array is not null)
        {
            if (longFrameFilled < longFrame.Count)
                return true;
            Inbox.Add(longFrame);
            longFrame = default;
            longFrameFilled = 0;
        }

        while (readEnd - readStart >= 4)
        {
            if (Inbox.IsFull)
            {
                full = true;
                return true;
            }

            var length = BinaryPrimitives.ReadUInt32LittleEndian(readBuffer.AsSpan(readStart));
            if (!CheckLength(length))
                return false;
            if (readEnd - readStart - 4 < length)
                break;

            var message = ConnectionInbox.Rent((int)length);
            readBuffer.AsSpan(readStart + 4, (int)length).CopyTo(message);
            readStart += 4 + (int)length;
            Inbox.Add(message);
        }

        if (readStart == readEnd)
        {
            readStart = 0;
            readEnd = 0;
            return true;
        }

        var waiting = readEnd - readStart;
        var frameLength = waiting >= 4 ? 4 + (int)BinaryPrimitives.ReadUInt32LittleEndian(readBuffer.AsSpan(readStart)) : 4;
        if (frameLength > readBuffer.Length)
        {
            longFrame = ConnectionInbox.Rent(frameLength - 4);
            readBuffer.AsSpan(readStart + 4, waiting - 4).CopyTo(longFrame);
            longFrameFilled = waiting - 4;
            readStart = 0;
            readEnd = 0;
        }
        else if (readBuffer.Length - readStart < frameLength || readEnd == readBuffer.Length)
        {
            readBuffer.AsSpan(readStart, waiting).CopyTo(readBuffer);
            readStart = 0;
            readEnd = waiting;
        }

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

    private bool InsideFrame => longFrame.Array is not null || readEnd - readStart >= 4;

    private void ReadFailed(SocketError error)
    {
        if (error != SocketError.ConnectionReset)
            Fail(DisconnectReason.NetworkError, $"failed while receiving: {error}");
        else if (InsideFrame)
            Fail(DisconnectReason.MalformedFrame, "was reset by the peer inside a frame");
        else
            Fail(DisconnectReason.ClosedByPeer, "was reset by the peer");
    }

    /// <summary>The peer closed its side; what was left unfinished says whether that broke a frame.</summary>
    private void EndOfStream()
    {
        var left = readEnd - readStart;
        if (longFrame.Array is not null)
            Fail(DisconnectReason.MalformedFrame, $"ended inside a frame ({longFrameFilled} of {longFrame.Count} bytes)");
        else if (left == 0)
            Fail(DisconnectReason.ClosedByPeer, "was closed by the peer");
        else if (left < 4)
            Fail(DisconnectReason.MalformedFrame, $"ended inside a frame header ({left} of 4 bytes)");
        else
            Fail(DisconnectReason.MalformedFrame, $"ended inside a frame ({left - 4} of {BinaryPrimitives.ReadUInt32LittleEndian(readBuffer.AsSpan(readStart))} bytes)");
    }
}
