using System.Net;

namespace NineRooms.Networking.Datagrams;

/// <summary>One bound IPv4 UDP socket. Failures are <see cref="System.Net.Sockets.SocketException"/>s, as the system's.</summary>
public interface IDatagramSocket : IDisposable
{
    /// <summary>The address and port the socket is bound to.</summary>
    IPEndPoint LocalEndPoint { get; }

    /// <summary>
    /// The receive queue's size in bytes. The system may give other than what is asked: Linux gives twice the request
    /// (for its bookkeeping: a small datagram costs about 832 bytes of it), within twice net.core.rmem_max.
    /// </summary>
    int ReceiveBufferSize { get; set; }

    /// <summary>Whether a datagram (a zero-byte one included) waits; never blocks.</summary>
    bool IsDatagramWaiting { get; }

    /// <summary>Lets the socket send to broadcast addresses.</summary>
    void EnableBroadcast();

    /// <summary>Keeps the socket from hearing its own multicast datagrams.</summary>
    void DisableMulticastLoopback();

    /// <summary>Takes the next waiting datagram into <paramref name="buffer"/>; its length, and who sent it.</summary>
    int ReceiveFrom(byte[] buffer, out IPEndPoint source);

    /// <summary>Sends one datagram; returns once it is handed to the network.</summary>
    void SendTo(ReadOnlySpan<byte> datagram, IPEndPoint destination);
}
