using System.Net;

namespace NineRooms.Networking.Datagrams;

/// <summary>A socket of a <see cref="MemoryDatagramNetwork"/>; its queue is bounded in bytes as the system's is.</summary>
public sealed class MemoryDatagramSocket : IDatagramSocket
{
    // Clock sums of 1/64 s steps drift by a few ulps; without this a datagram due at a frame could wait one more.
    private const double DueTolerance = 1e-9;

    private readonly MemoryDatagramNetwork network;
    private readonly Queue<MemoryDatagram> queue = new();
    private int queuedBytes;
    private int receiveBufferSize = MemoryDatagramNetwork.DefaultReceiveBufferSize;
    private bool disposed;

    internal MemoryDatagramSocket(MemoryDatagramNetwork network, MemoryDatagramMachine machine, int port, bool sharesAddress)
    {
        this.network = network;
        Machine = machine;
        Port = port;
        SharesAddress = sharesAddress;
    }

    internal MemoryDatagramMachine Machine { get; }

    internal int Port { get; }

    internal bool SharesAddress { get; }

    internal bool BroadcastEnabled { get; private set; }

    public IPEndPoint LocalEndPoint => new(IPAddress.Any, Port);

    public int ReceiveBufferSize
    {
        get
        {
            lock (network.Gate)
                return receiveBufferSize;
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            // As Linux does: twice what is asked (room for its own bookkeeping), within twice the system's limit.
            lock (network.Gate)
                receiveBufferSize = (int)Math.Min(2L * value, 2L * network.ReceiveBufferLimit);
        }
    }

    /// <summary>How often <see cref="IsDatagramWaiting"/> was asked: on a system socket each is a system call.</summary>
    public int Looks { get; private set; }

    public bool IsDatagramWaiting
    {
        get
        {
            lock (network.Gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                Looks++;
                return IsDue();
            }
        }
    }

    public void EnableBroadcast() => BroadcastEnabled = true;

    public void DisableMulticastLoopback()
    {
        // Nothing here is multicast.
    }

    public int ReceiveFrom(byte[] buffer, out IPEndPoint source)
    {
        MemoryDatagram datagram;
        lock (network.Gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // As a blocking socket would wait for ever, an empty queue here is a caller's fault.
            if (!IsDue())
                throw new InvalidOperationException("No datagram waits: a receive would block.");
            datagram = queue.Dequeue();
            queuedBytes -= datagram.Bytes.Length + MemoryDatagramNetwork.QueuedDatagramOverhead;
        }

        // As UDP does, what does not fit the buffer is cut off.
        var count = Math.Min(buffer.Length, datagram.Bytes.Length);
        datagram.Bytes.AsSpan(0, count).CopyTo(buffer);
        source = datagram.Source;
        return count;
    }

    public void SendTo(ReadOnlySpan<byte> datagram, IPEndPoint destination)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        network.Send(this, datagram, destination);
    }

    /// <summary>Called under the network's lock.</summary>
    internal bool TryEnqueue(MemoryDatagram datagram)
    {
        var cost = datagram.Bytes.Length + MemoryDatagramNetwork.QueuedDatagramOverhead;
        if (disposed || queuedBytes + cost > receiveBufferSize)
            return false;
        queue.Enqueue(datagram);
        queuedBytes += cost;
        return true;
    }

    // Under the network's lock. Delivery keeps the order of sending: a datagram waits for the one ahead of it.
    private bool IsDue() => queue.TryPeek(out var first) && first.DueAt <= network.Now + DueTolerance;

    public void Dispose()
    {
        lock (network.Gate)
        {
            if (disposed)
                return;
            disposed = true;
            queue.Clear();
        }

        network.Unbind(this);
    }
}
