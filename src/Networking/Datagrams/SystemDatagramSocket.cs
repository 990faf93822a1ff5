using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Datagrams;

internal sealed class SystemDatagramSocket(Socket socket) : IDatagramSocket
{
    private const int MaxKeptDestinations = 16;

    private const int MaxKeptSources = 256;

    private readonly Dictionary<IPEndPoint, SocketAddress> destinations = [];
    private readonly Dictionary<SocketAddress, IPEndPoint> sources = [];

    // Filled by each receive with the sender's address in the system's form.
    private readonly SocketAddress received = new(AddressFamily.InterNetwork);

    // A template only: it makes the end point of a sender not seen before.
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
        var count = socket.ReceiveFrom(buffer, SocketFlags.None, received);
        // The same few senders every search: each gets its end point once, not one per datagram.
        if (!sources.TryGetValue(received, out source!))
        {
            if (sources.Count >= MaxKeptSources)
                sources.Clear();
            source = (IPEndPoint)AnySource.Create(received);
            var key = new SocketAddress(received.Family, received.Size);
            received.Buffer.Span[..received.Size].CopyTo(key.Buffer.Span);
            sources[key] = source;
        }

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
