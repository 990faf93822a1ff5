using System.Net;
using System.Net.Sockets;

namespace NineRooms.Game.Discovery;

public partial class NetworkDiscovery
{
    // Large enough for any UDP datagram; both polls run on the main thread, so one buffer serves.
    private static readonly byte[] ReceiveBuffer = new byte[65536];

    /// <summary>Sends one request to every broadcast address at the live component's <see cref="m_serverPort"/>.</summary>
    public static void SendBroadcast()
    {
        if (!SupportedOnThisPlatform)
            return;
        var port = LiveSingleton().m_serverPort;
        var buffer = GetDiscoveryRequestData();
        var addresses = CurrentBroadcastAddresses();
        foreach (var address in addresses)
            SendDiscoveryRequest(new IPEndPoint(address, port), buffer);
    }

    /// <summary>Where <see cref="SendBroadcast"/> sends now: the override when set, else the interfaces' broadcast addresses.</summary>
    internal static IPAddress[] CurrentBroadcastAddresses() => BroadcastAddressesOverride?.Invoke() ?? GetBroadcastAdresses();

    /// <summary>Sends one request to that end point only (a typed-in server).</summary>
    public static void SendDiscoveryRequest(IPEndPoint endPoint)
    {
        if (!SupportedOnThisPlatform)
            return;
        SendDiscoveryRequest(endPoint, GetDiscoveryRequestData());
    }

    private static void SendDiscoveryRequest(IPEndPoint endPoint, byte[] buffer)
    {
        if (!SupportedOnThisPlatform)
            return;
        EnsureClientIsInitialized();
        if (m_clientUdpCl is null)
            return;
        try
        {
            m_clientUdpCl.SendTo(buffer, endPoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.NetworkUnreachable)
        {
            // A broadcast address of a network that just went away; the others still get theirs.
        }
    }

    private static void EnsureServerIsInitialized()
    {
        if (m_serverUdpCl is not null)
            return;
        // Shared binding lets a second host on this machine hear broadcasts too, instead of failing.
        m_serverUdpCl = OpenUdpSocket(LiveSingleton().m_serverPort, shareAddress: true);
    }

    private static void EnsureClientIsInitialized()
    {
        if (m_clientUdpCl is not null)
            return;
        m_clientUdpCl = OpenUdpSocket(0, shareAddress: false);
    }

    private static Socket OpenUdpSocket(int port, bool shareAddress)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            if (shareAddress)
                socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        RunSafe(() => socket.EnableBroadcast = true, true);
        RunSafe(() => socket.MulticastLoopback = false, true);
        return socket;
    }

    private static void CloseServerUdpClient()
    {
        m_serverUdpCl?.Dispose();
        m_serverUdpCl = null;
    }

    private static void CloseClientUdpClient()
    {
        m_clientUdpCl?.Dispose();
        m_clientUdpCl = null;
    }

    private static void ShutdownUdpClients()
    {
        CloseServerUdpClient();
        CloseClientUdpClient();
    }

    // Poll, not Available: a waiting zero-byte datagram reports no bytes available but must still be taken.
    private static bool IsDatagramWaiting(Socket socket) => socket.Poll(0, SelectMode.SelectRead);

    /// <summary>One waiting datagram as a record, or null when none waits or it carries nothing.</summary>
    private static DiscoveryInfo? ReadDataFromUdpClient(Socket socket)
    {
        if (!IsDatagramWaiting(socket))
            return null;
        EndPoint source = new IPEndPoint(IPAddress.Any, 0);
        var count = socket.ReceiveFrom(ReceiveBuffer, ref source);
        if (count == 0 || source is not IPEndPoint from)
            return null;
        return new DiscoveryInfo(from, ConvertByteArrayToDictionary(ReceiveBuffer.AsSpan(0, count).ToArray()));
    }
}
