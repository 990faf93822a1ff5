using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Timing;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Discovery;

public sealed partial class LanDiscovery
{
    // Room for a LAN party's requests and some junk beside them (about 500 small datagrams), which one pass can read
    // whole. Linux doubles what is asked and caps it at twice net.core.rmem_max: this much even where that is small.
    internal const int ResponderReceiveBufferSize = 425_984;

    // Room for the answers of a LAN party of a thousand hosts that all arrive at once (hosts whose passes line up, a
    // lobby whose frame stalled), with room to spare for longer answers: Linux gives twice this where net.core.rmem_max
    // allows, about 2,500 small answers. Where the limit is the default (212,992), it gives 425,984 bytes, 512 answers
    // at once; there the reads every frame keep up with a real party, whose hosts answer over their 0.3 s passes.
    internal const int RequesterReceiveBufferSize = 1 << 20;

    // Large enough for any UDP datagram; both polls run on the main thread, so one buffer serves. Made at the first
    // datagram: a start that receives none (a single-player match) never clears its 64 KiB.
    private byte[]? receiveBuffer;

    private readonly RecentPackets recentPackets = new();

    // A request never changes within a process (the signature is fixed), so one serves every search.
    private byte[]? requestData;
    private (IPAddress[] Addresses, int Port, IPEndPoint[] EndPoints)? broadcastTargets;

    /// <summary>Sends one request to every broadcast address at the live component's <see cref="NetworkDiscovery.m_serverPort"/>.</summary>
    public void SendBroadcast()
    {
        if (!SupportedOnThisPlatform)
            return;
        var port = LiveSingleton().m_serverPort;
        var buffer = requestData ??= RequestData();
        foreach (var endPoint in BroadcastEndPoints(CurrentBroadcastAddresses(), port))
            SendDiscoveryRequest(endPoint, buffer);
    }

    /// <summary>Sends one request to that end point only (a typed-in server).</summary>
    public void SendDiscoveryRequest(IPEndPoint endPoint)
    {
        if (!SupportedOnThisPlatform)
            return;
        SendDiscoveryRequest(endPoint, RequestData());
    }

    /// <summary>Opens the responder socket unless it is open; throws when the port is taken.</summary>
    internal void EnsureServerIsInitialized() => ServerSocket ??= OpenResponderSocket();

    // A method of its own: the lambda's captured socket would otherwise be allocated at every call of the check
    // above, open socket or not, and a host asks every frame.
    private IDatagramSocket OpenResponderSocket()
    {
        var socket = OpenUdpSocket(LiveSingleton().m_serverPort, shareAddress: true);
        // Not required: without it a party's requests beyond the default queue wait for a later search.
        RunSafe(() => socket.ReceiveBufferSize = Math.Max(socket.ReceiveBufferSize, ResponderReceiveBufferSize), false);
        return socket;
    }

    /// <summary>Opens the requester socket unless it is open (every request asks).</summary>
    internal void EnsureClientIsInitialized() => ClientSocket ??= OpenRequesterSocket();

    // Of its own, as the responder's.
    private IDatagramSocket OpenRequesterSocket()
    {
        var socket = OpenUdpSocket(0, shareAddress: false);
        // Not required: without it the answers beyond the default queue (256 small ones) are lost.
        RunSafe(() => socket.ReceiveBufferSize = Math.Max(socket.ReceiveBufferSize, RequesterReceiveBufferSize), false);
        return socket;
    }

    internal void CloseServerUdpClient()
    {
        ServerSocket?.Dispose();
        ServerSocket = null;
    }

    internal void CloseClientUdpClient()
    {
        ClientSocket?.Dispose();
        ClientSocket = null;
    }

    internal void ShutdownUdpClients()
    {
        CloseServerUdpClient();
        CloseClientUdpClient();
    }

    private IDatagramSocket OpenUdpSocket(int port, bool shareAddress)
    {
        var socket = Network.Open(port, shareAddress);
        RunSafe(socket.EnableBroadcast, true);
        RunSafe(socket.DisableMulticastLoopback, true);
        return socket;
    }

    private void SendDiscoveryRequest(IPEndPoint endPoint, byte[] buffer)
    {
        if (!SupportedOnThisPlatform)
            return;
        EnsureClientIsInitialized();
        if (ClientSocket is not { } socket)
            return;
        try
        {
            socket.SendTo(buffer, endPoint);
            answersExpectedUntil = Clock.Current.PreciseRealtime + AnswerWindowSeconds;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.NetworkUnreachable)
        {
            // A broadcast address of a network that just went away; the others still get theirs.
        }
    }

    // The same list and port as last time give the same end points: a search every 3 s makes none.
    private IPEndPoint[] BroadcastEndPoints(IPAddress[] addresses, int port)
    {
        if (broadcastTargets is { } last && ReferenceEquals(last.Addresses, addresses) && last.Port == port)
            return last.EndPoints;
        var endPoints = Array.ConvertAll(addresses, address => new IPEndPoint(address, port));
        broadcastTargets = (addresses, port, endPoints);
        return endPoints;
    }

    /// <summary>One waiting datagram as a record, or null when none waits or it carries nothing.</summary>
    private DiscoveryInfo? ReadDataFromUdpClient(IDatagramSocket socket)
    {
        if (!socket.IsDatagramWaiting)
            return null;
        var buffer = receiveBuffer ??= new byte[65536];
        var count = socket.ReceiveFrom(buffer, out var source);
        if (count == 0 || source is null)
            return null;
        return new DiscoveryInfo(source, recentPackets.Decode(buffer.AsSpan(0, count)));
    }
}
