using System.Net;

namespace NineRooms.Game.Discovery;

/// <summary>A socket of a <see cref="MemoryDatagramNetwork"/>; its queue is bounded in bytes as the system's is.</summary>
internal sealed class MemoryDatagramSocket : IDatagramSocket
{
    private readonly MemoryDatagramNetwork network;
    private readonly Queue<(byte[] Bytes, IPEndPoint Source)> queue = new();
    private int queuedBytes;
    private int receiveBufferSize = MemoryDatagramNetwork.DefaultReceiveBufferSize;
    private bool disposed;

    public MemoryDatagramSocket(MemoryDatagramNetwork network, MemoryDatagramMachine machine, int port, bool sharesAddress)
    {
        this.network = network;
        Machine = machine;
        Port = port;
        SharesAddress = sharesAddress;
    }

    public MemoryDatagramMachine Machine { get; }

    public int Port { get; }

    public bool SharesAddress { get; }

    public bool BroadcastEnabled { get; private set; }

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
            lock (network.Gate)
                receiveBufferSize = value;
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
                return queue.Count > 0;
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
        (byte[] Bytes, IPEndPoint Source) datagram;
        lock (network.Gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            // As a blocking socket would wait for ever, an empty queue here is a caller's fault.
            if (!queue.TryDequeue(out datagram))
                throw new InvalidOperationException("No datagram waits: a receive would block.");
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
    public bool TryEnqueue(byte[] bytes, IPEndPoint source)
    {
        var cost = bytes.Length + MemoryDatagramNetwork.QueuedDatagramOverhead;
        if (disposed || queuedBytes + cost > receiveBufferSize)
            return false;
        queue.Enqueue((bytes, source));
        queuedBytes += cost;
        return true;
    }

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
