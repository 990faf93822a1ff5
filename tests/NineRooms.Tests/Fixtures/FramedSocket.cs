using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;

namespace NineRooms.Tests.Fixtures;

/// <summary>
/// The game's framing over one socket (a 4-byte little-endian length, then the message), for peers a test writes
/// itself: whole messages are sent as given, and every message received is kept, read by a thread of its own.
/// </summary>
public sealed class FramedSocket : IDisposable
{
    private readonly Socket socket;
    private readonly ConcurrentQueue<byte[]> received = new();
    private readonly Lock sendGate = new();
    private readonly Thread reader;

    public FramedSocket(Socket socket)
    {
        this.socket = socket;
        reader = new Thread(Read) { IsBackground = true, Name = "framed socket" };
        reader.Start();
    }

    /// <summary>Every message received so far, in order.</summary>
    public IReadOnlyList<byte[]> Received => [.. received];

    /// <summary>The peer closed (or reset) the connection, after the messages in <see cref="Received"/>.</summary>
    public bool Closed { get; private set; }

    public void Send(ReadOnlySpan<byte> message)
    {
        var frame = new byte[4 + message.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, (uint)message.Length);
        message.CopyTo(frame.AsSpan(4));
        lock (sendGate)
            socket.Send(frame);
    }

    /// <summary>Waits until <paramref name="condition"/> holds, for at most <paramref name="seconds"/> of the wall clock.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}; received kinds {string.Join(' ', Received.Select(m => m[0]))}, closed: {Closed}.");
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        socket.Dispose();
        reader.Join();
    }

    private void Read()
    {
        var header = new byte[4];
        try
        {
            while (Fill(header))
            {
                var message = new byte[BinaryPrimitives.ReadUInt32LittleEndian(header)];
                if (!Fill(message))
                    break;
                received.Enqueue(message);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A reset, or this side's dispose: either way the stream is over.
        }

        Closed = true;
    }

    private bool Fill(byte[] into)
    {
        for (var got = 0; got < into.Length;)
        {
            var read = socket.Receive(into, got, into.Length - got, SocketFlags.None);
            if (read == 0)
                return false;
            got += read;
        }

        return true;
    }
}
