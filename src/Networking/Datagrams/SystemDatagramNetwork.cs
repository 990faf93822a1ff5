using System.Net;
using System.Net.Sockets;

namespace NineRooms.Networking.Datagrams;

/// <summary>This machine's own UDP sockets.</summary>
public sealed class SystemDatagramNetwork : IDatagramNetwork
{
    public IDatagramSocket Open(int port, bool shareAddress)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // Shared binding lets a second host on this machine hear broadcasts too, instead of failing.
            if (shareAddress)
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        return new SystemDatagramSocket(socket);
    }
}
