using System.Net;
using System.Net.Sockets;

namespace NineRooms.Game.Discovery;

internal sealed class SystemDatagramSocket(Socket socket) : IDatagramSocket
{
    private const int MaxKeptDestinations = 16;

    private readonly Dictionary<IPEndPoint, SocketAddress> destinations = [];

    // A template only: the receive makes a new end point for each sender.
    private static readonly EndPoint AnySource = new IPEndPoint(IPAddress.Any, 0);

    public IPEndPoint LocalEndPoint => (IPEndPoint)socket.LocalEndPoint!;

    public int ReceiveBufferSize
    {
        get => socket.ReceiveBufferSize;
        set => socket.ReceiveBufferSize = value;
    }

    // Poll, not Available: a waiting zero-byte datagram reports no bytes available but must still be taken.
    public bool IsDatagramWaiting => socket.Poll(0, SelectMode.SelectRead);

    public void EnableBroadcast() => socket.EnableBroadcast = true;

    public void DisableMulticastLoopback() => socket.MulticastLoopback = false;

    public int ReceiveFrom(byte[] buffer, out IPEndPoint source)
    {
        var from = AnySource;
        var count = socket.ReceiveFrom(buffer, ref from);
        source = (IPEndPoint)from;
        return count;
    }

    public void SendTo(ReadOnlySpan<byte> datagram, IPEndPoint destination)
    {
        // The requester sends to the same few addresses every search: each is put in the system's form once.
        if (!destinations.TryGetValue(destination, out var address))
        {
            if (destinations.Count >= MaxKeptDestinations)
                destinations.Clear();
            destinations[destination] = address = destination.Serialize();
        }

        socket.SendTo(datagram, SocketFlags.None, address);
    }

    public void Dispose() => socket.Dispose();
}
