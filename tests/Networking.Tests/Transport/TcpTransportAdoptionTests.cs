/*
 * Checks that a TCP transport can take over sockets it did not open, for its server side and for
 * its client side. Pair makes a connected loopback pair: the test hands one end to the transport
 * and plays the remote peer on the other with plain blocking socket calls. Framed builds the bytes
 * expected on the wire, and Receive reads them back. Transport events surface while the test
 * polls, so each step waits in PollUntil until the recorder shows the expected event.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>Sockets connected elsewhere (as a relay's data connections are) become the transport's server or client connection.</summary>
public sealed class TcpTransportAdoptionTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly TestLog log = new();
    private readonly TcpTransport transport;
    private readonly TransportRecorder events;
    /// <summary>
    /// Port 0 lets the system pick a free port; the listener serves only to produce connected pairs
    /// and is never given to the transport.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> sockets = [];

    public TcpTransportAdoptionTests()
    {
        transport = new TcpTransport { Port = 0, Log = log };
        events = new TransportRecorder(transport);
        listener.Start();
    }

    public void Dispose()
    {
        // The transport goes first, while the far ends are still open. An adopted socket is also
        // in the list and may be disposed twice, which Socket allows.
        transport.Dispose();
        listener.Dispose();
        foreach (var socket in sockets)
            socket.Dispose();
    }

    /// <summary>Both ends of a loopback TCP connection: ours (to adopt) and the far one (the peer behind the relay).</summary>
    private (Socket Ours, Socket Far) Pair()
    {
        var far = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The connect completes against the listener's backlog, so one thread can connect first
        // and accept afterwards.
        far.Connect((IPEndPoint)listener.LocalEndpoint);
        var ours = listener.AcceptSocket();
        sockets.Add(far);
        sockets.Add(ours);
        return (ours, far);
    }

    /// <summary>
    /// A frame is a four-byte length, lowest byte first, followed by the message: 7, 8, 9 becomes
    /// 3, 0, 0, 0, 7, 8, 9. Only the first length byte is filled, so messages here must stay within
    /// 255 bytes.
    /// </summary>
    private static byte[] Framed(params byte[] message) => [(byte)message.Length, 0, 0, 0, .. message];

    private static byte[] Receive(Socket socket, int count)
    {
        socket.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        var bytes = new byte[count];
        // TCP may hand over a frame in pieces, so reading goes on until the requested count is
        // there. A silent peer ends the wait with a SocketException from the receive timeout.
        for (var got = 0; got < count;)
            got += socket.Receive(bytes, got, count - got, SocketFlags.None);
        return bytes;
    }

    private void PollUntil(Func<bool> condition)
    {
        var stopwatch = Stopwatch.StartNew();
        // The condition is checked before polling, so a condition that already holds returns
        // without a poll.
        while (!condition())
        {
            transport.Poll();
            Assert.True(stopwatch.Elapsed < Wait, $"Condition not met within {Wait.TotalSeconds} s. Log:\n{string.Join('\n', log.Lines.Select(l => l.Text))}");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void An_adopted_socket_is_one_more_server_connection_with_the_framing_unchanged()
    {
        transport.ServerStart();
        var (ours, far) = Pair();
        var id = transport.AdoptServerConnection(ours, "through the relay from 203.0.113.1:50000");
        PollUntil(() => events.ServerConnected.Count == 1);
        // The id returned by the adoption must be the one the connected event reports, so a caller
        // can match the two.
        Assert.Equal(id, events.ServerConnected[0]);

        far.Send(Framed(7, 8, 9));
        PollUntil(() => events.ServerData.Count == 1);
        Assert.Equal(events.ServerConnected[0], events.ServerData[0].Id);
        Assert.Equal(new byte[] { 7, 8, 9 }, events.ServerData[0].Data);
        transport.ServerSend(events.ServerConnected[0], [1, 2]);
        // Four header bytes and two of message make 6. This read blocks the polling thread, so the
        // send has to reach the socket without another Poll.
        Assert.Equal(Framed(1, 2), Receive(far, 6));

        far.Dispose();
        PollUntil(() => events.ServerDisconnected.Count == 1);
        Assert.Contains(log.Lines, l => l.Text.Contains("through the relay from 203.0.113.1:50000", StringComparison.Ordinal));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_socket_offered_while_no_server_runs_is_closed()
    {
        var (ours, far) = Pair();
        // 0 stands for no connection. The caller has given the socket away even so, and the far
        // end must see it closed.
        Assert.Equal(0, transport.AdoptServerConnection(ours, "through the relay"));
        far.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        // A receive that returns 0 bytes means that the other end closed the connection; a socket
        // left open would run into the timeout instead.
        Assert.Equal(0, far.Receive(new byte[1]));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void The_next_client_connect_takes_its_socket_from_the_opener_and_only_that_one()
    {
        var (ours, far) = Pair();
        transport.OpenNextClientWith(new ClientSocketOpener("Client connection through the relay", _ => Task.FromResult(ours)));
        // Names under .invalid never resolve, so a successful connect proves that the socket came
        // from the opener and the address was not dialled.
        transport.ClientConnect("nowhere.invalid");
        PollUntil(() => events.ClientConnected == 1);
        transport.ClientSend([5]);
        Assert.Equal(Framed(5), Receive(far, 5));
        far.Send(Framed(6));
        PollUntil(() => events.ClientData.Count == 1);
        Assert.Equal(new byte[] { 6 }, events.ClientData[0]);
        transport.ClientDisconnect();
        PollUntil(() => events.ClientDisconnected.Count == 1);

        // The next connect is an ordinary one again: to the address, refused where nothing listens.
        transport.Port = (ushort)FreePort();
        transport.ClientConnect("127.0.0.1");
        PollUntil(() => events.ClientDisconnected.Count == 2);
        // Index 0 holds the deliberate disconnect above; index 1 is the refused connect.
        Assert.Equal(DisconnectReason.ConnectFailed, events.ClientDisconnected[1]);
        Assert.Contains(log.Errors, e => e.Contains("connection refused", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opener_that_fails_ends_the_connect_with_its_reason()
    {
        // The opener throws at once instead of returning a failed task, and this must still
        // surface as an ordinary ConnectFailed through polling.
        transport.OpenNextClientWith(new ClientSocketOpener("Client connection through the relay", _ => throw new InvalidOperationException("no match has that code")));
        transport.ClientConnect("code");
        PollUntil(() => events.ClientDisconnected.Count == 1);
        Assert.Equal(DisconnectReason.ConnectFailed, events.ClientDisconnected[0]);
        Assert.Equal(0, events.ClientConnected);
        // The logged line joins the opener's description with the exception's message, so both
        // should read well in one sentence.
        Assert.Contains(log.Errors, e => e == "Client connection through the relay failed: no match has that code.");
    }

    private static int FreePort()
    {
        // The system assigns a port to the probe, and disposing the probe on return leaves that
        // port with no listener, which is what makes the connect get refused.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
