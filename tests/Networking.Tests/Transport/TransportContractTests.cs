/*
 * Runs the same scenarios against one server and one client transport, over real loopback sockets
 * or over a simulated network held in memory. A test calls Make to build the pair, usually
 * StartAndConnect to link them, then acts and calls PumpUntil until the recorders hold the
 * expected events. The tests require that events are raised only inside Poll, so results may be
 * read only after pumping. Errors are checked through the two logs. xUnit creates a new instance
 * for each case, so fields, logs and connection ids start afresh.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>What every transport promises, run against TCP on loopback and against the memory network.</summary>
public sealed class TransportContractTests : IDisposable
{
    private readonly TestLog serverLog = new();
    private readonly TestLog clientLog = new();
    /// <summary>
    /// Stays null over TCP. PumpOnce and PumpUntil test for that to choose between network time and
    /// the wall clock.
    /// </summary>
    private MemoryNetwork? network;
    /// <summary>
    /// Make assigns this and the three fields below, so it has to be the first call in a test; the
    /// null! only quiets the compiler until then.
    /// </summary>
    private NineRooms.Networking.Transport.Transport server = null!;
    private NineRooms.Networking.Transport.Transport client = null!;
    private TransportRecorder serverEvents = null!;
    private TransportRecorder clientEvents = null!;

    public void Dispose()
    {
        // The null checks matter when Make throws before both transports exist: Dispose still runs
        // and must not hide that failure.
        client?.Dispose();
        server?.Dispose();
    }

    [Theory]
    [InlineData(Wire.Memory)]
    [InlineData(Wire.Tcp)]
    public void Messages_flow_both_ways_whole_and_in_order_raised_only_by_a_poll_on_its_thread(Wire wire)
    {
        Make(wire);
        StartAndConnect();
        // All hundred messages are sent without a poll in between, so they have to be kept whole
        // and in order until the pump below. The server addresses the client as 1, the id
        // StartAndConnect has already asserted.
        for (var i = 1; i <= 50; i++)
        {
            client.ClientSend(Encoding.UTF8.GetBytes($"up {i}"));
            server.ServerSend(1, Encoding.UTF8.GetBytes($"down {i}"));
        }

        // No poll has run since the sends, so a transport that raised events from the send itself
        // or from a socket thread could already have filled these lists.
        Assert.Empty(serverEvents.ServerData);
        Assert.Empty(clientEvents.ClientData);
        PumpUntil(() => serverEvents.ServerData.Count == 50 && clientEvents.ClientData.Count == 50);

        Assert.Equal(Enumerable.Range(1, 50).Select(i => $"up {i}"), serverEvents.ServerData.Select(d => Encoding.UTF8.GetString(d.Data)));
        Assert.All(serverEvents.ServerData, d => Assert.Equal(1, d.Id));
        Assert.Equal(Enumerable.Range(1, 50).Select(i => $"down {i}"), clientEvents.ClientData.Select(d => Encoding.UTF8.GetString(d)));
        // The union of both thread sets must be exactly this thread. One event raised elsewhere
        // would add a second id and fail the comparison.
        Assert.Equal([Environment.CurrentManagedThreadId], serverEvents.Threads.Union(clientEvents.Threads));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(Wire.Memory, true)]
    [InlineData(Wire.Memory, false)]
    [InlineData(Wire.Tcp, true)]
    [InlineData(Wire.Tcp, false)]
    public void A_close_is_closed_here_and_closed_by_peer_there_after_what_was_sent_before_it(Wire wire, bool clientCloses)
    {
        Make(wire);
        StartAndConnect();
        if (clientCloses)
        {
            client.ClientSend([1]);
            // The repeated call must add nothing: the lists compared below hold exactly one
            // disconnect for each side.
            client.ClientDisconnect();
            client.ClientDisconnect();
        }
        else
        {
            server.ServerSend(1, [2]);
            server.ServerDisconnect(1);
            server.ServerDisconnect(1);
        }

        PumpUntil(() => clientEvents.ClientDisconnected.Count == 1 && serverEvents.ServerDisconnected.Count == 1);
        // Sends after the close go nowhere.
        client.ClientSend([3]);
        server.ServerSend(1, [4]);
        // PumpUntil returns at the first moment both counts are one. Ten further rounds give a
        // duplicate event, or a message sent after the close, time to show up before the lists are
        // compared.
        Pump(10);

        // With clientCloses true, the client records Closed, the server records (1, ClosedByPeer),
        // and the server's data is just [1]: the message sent before the close arrives, while [3]
        // and [4] do not. With false, the roles swap and the client receives [2].
        Assert.Equal([clientCloses ? DisconnectReason.Closed : DisconnectReason.ClosedByPeer], clientEvents.ClientDisconnected);
        Assert.Equal([(1, clientCloses ? DisconnectReason.ClosedByPeer : DisconnectReason.Closed)], serverEvents.ServerDisconnected);
        Assert.Equal(clientCloses ? [[1]] : [], serverEvents.ServerData.Select(d => d.Data));
        Assert.Equal(clientCloses ? [] : [[2]], clientEvents.ClientData);
        Assert.False(client.ClientConnected);

        // The next connection gets a new id.
        client.ClientConnect("127.0.0.1");
        // The recorder keeps the first connection in its list, so the second one is seen as a
        // count of 2.
        PumpUntil(() => client.ClientConnected && serverEvents.ServerConnected.Count == 2);
        Assert.Equal([1, 2], serverEvents.ServerConnected);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(Wire.Memory, 0)]
    [InlineData(Wire.Memory, 101)]
    [InlineData(Wire.Tcp, 0)]
    [InlineData(Wire.Tcp, 101)]
    public void A_message_that_cannot_be_framed_is_not_sent_and_the_connection_stays(Wire wire, int length)
    {
        Make(wire);
        // Both ends get the same limit before starting, so the sender itself must turn down the
        // lengths 0 and 101, which lie just outside the accepted range of 1 to 100.
        server.MaxMessageSize = client.MaxMessageSize = 100;
        StartAndConnect();
        client.ClientSend(new byte[length]);
        server.ServerSend(1, new byte[length]);
        // No poll comes between the sends and these checks, so each error has to be logged by the
        // time its send returns.
        Assert.Single(clientLog.Errors);
        Assert.Single(serverLog.Errors);

        // Exactly 100 bytes is still allowed. That it arrives as the first and only message shows
        // that the rejected one put nothing on the wire ahead of it.
        client.ClientSend(new byte[100]);
        PumpUntil(() => serverEvents.ServerData.Count == 1);
        Assert.Equal(100, serverEvents.ServerData[0].Data.Length);
        Assert.Empty(clientEvents.ClientData);
        Assert.True(client.ClientConnected);
        Assert.Empty(serverEvents.ServerDisconnected);
    }

    [Theory]
    [InlineData(Wire.Memory, true)]
    [InlineData(Wire.Memory, false)]
    [InlineData(Wire.Tcp, true)]
    [InlineData(Wire.Tcp, false)]
    public void A_message_above_the_receivers_maximum_ends_the_connection_with_one_error_there(Wire wire, bool toServer)
    {
        // Only the receiver's maximum is lowered. The sender keeps its default, so the 101 bytes
        // leave it without complaint and are judged on arrival.
        Make(wire);
        (toServer ? server : client).MaxMessageSize = 100;
        StartAndConnect();
        if (toServer)
            client.ClientSend(new byte[101]);
        else
            server.ServerSend(1, new byte[101]);
        PumpUntil(() => clientEvents.ClientDisconnected.Count == 1 && serverEvents.ServerDisconnected.Count == 1);

        Assert.Equal([toServer ? DisconnectReason.ClosedByPeer : DisconnectReason.MessageTooLarge], clientEvents.ClientDisconnected);
        Assert.Equal([(1, toServer ? DisconnectReason.MessageTooLarge : DisconnectReason.ClosedByPeer)], serverEvents.ServerDisconnected);
        Assert.Empty(serverEvents.ServerData);
        Assert.Empty(clientEvents.ClientData);
        // The receiving side logs the one error and reports MessageTooLarge; the sender merely
        // sees its peer close and must log nothing.
        var error = Assert.Single((toServer ? serverLog : clientLog).Errors);
        Assert.Contains("a message of 101 bytes, above the maximum of 100", error, StringComparison.Ordinal);
        Assert.Contains("(MessageTooLarge)", error, StringComparison.Ordinal);
        Assert.Empty((toServer ? clientLog : serverLog).Errors);
    }

    /// <summary>A machine with nothing on the port refuses; an address with no machine, or none at all, just fails.</summary>
    [Theory]
    [InlineData(Wire.Memory, "127.0.0.1", true)]
    [InlineData(Wire.Memory, "127.0.0.99", false)]
    [InlineData(Wire.Memory, "", false)]
    [InlineData(Wire.Tcp, "127.0.0.1", true)]
    [InlineData(Wire.Tcp, "", false)]
    public void A_connect_nothing_answers_fails_at_a_poll_with_one_error_and_a_new_attempt_may_follow(Wire wire, string address, bool refused)
    {
        Make(wire);
        // The server is never started here. TCP still needs a port no other program listens on,
        // whereas on the memory network any number, such as 9, goes unanswered.
        client.Port = (ushort)(wire == Wire.Tcp ? UnusedTcpPort() : 9);
        client.ClientConnect(address);
        // Even an address that can be rejected at once, such as the empty one, must not raise its
        // event from within ClientConnect; the failure waits for a poll.
        Assert.Empty(clientEvents.ClientDisconnected);
        PumpUntil(() => clientEvents.ClientDisconnected.Count == 1);

        Assert.Equal([DisconnectReason.ConnectFailed], clientEvents.ClientDisconnected);
        // The recorder reads ClientConnectRefused inside the disconnect handler, so the flag must
        // already be set when the event is raised.
        Assert.Equal([refused], clientEvents.ClientRefused);
        Assert.Equal(0, clientEvents.ClientConnected);
        Assert.False(client.ClientConnected);
        Assert.Contains($"could not connect to {address}", Assert.Single(clientLog.Errors), StringComparison.Ordinal);
        Assert.Equal([Environment.CurrentManagedThreadId], clientEvents.Threads);

        // The same client is used again without any reset. Its list is cumulative, so the second
        // failure makes the count 2.
        client.ClientConnect(address);
        PumpUntil(() => clientEvents.ClientDisconnected.Count == 2);
    }

    [Theory]
    [InlineData(Wire.Memory)]
    [InlineData(Wire.Tcp)]
    public void Stopping_the_server_closes_its_clients_and_raises_no_further_server_events(Wire wire)
    {
        Make(wire);
        StartAndConnect();
        // The server does not poll between this send and its stop, so the message is still
        // undelivered and must stay so: ServerData is expected to be empty.
        client.ClientSend([1]);
        server.ServerStop();
        server.ServerStop();
        PumpUntil(() => clientEvents.ClientDisconnected.Count == 1);

        Assert.Equal([DisconnectReason.ClosedByPeer], clientEvents.ClientDisconnected);
        Assert.False(client.ClientConnected);
        Assert.Empty(serverEvents.ServerData);
        Assert.Empty(serverEvents.ServerDisconnected);
        Assert.False(server.ServerActive);
        // Once stopped, the server reports port 0 rather than the one it had bound.
        Assert.Equal(0, ServerPort());
        AssertNoErrors();
    }

    [Theory]
    [InlineData(Wire.Memory)]
    [InlineData(Wire.Tcp)]
    public void A_disconnect_while_connecting_raises_one_closed_event(Wire wire)
    {
        Make(wire);
        server.ServerStart();
        client.Port = (ushort)ServerPort();
        client.ClientConnect("127.0.0.1");
        // No poll has run since ClientConnect, so the client has not yet reported a connection.
        // Even if the socket has connected meanwhile, only Closed may be raised, never an
        // established event.
        client.ClientDisconnect();
        client.ClientDisconnect();
        PumpUntil(() => clientEvents.ClientDisconnected.Count == 1);
        Pump(10);

        Assert.Equal([DisconnectReason.Closed], clientEvents.ClientDisconnected);
        Assert.Equal(0, clientEvents.ClientConnected);
        AssertNoErrors();
    }

    /// <summary>
    /// Builds both ends for the wire and attaches the recorders before anything starts, so no event
    /// is missed. The server's port 0 asks for a free one, which ServerPort reads back after the
    /// start.
    /// </summary>
    private void Make(Wire wire)
    {
        if (wire == Wire.Memory)
        {
            // Both transports share this network but have different addresses, so they act as two
            // machines; tests reach the server at 127.0.0.1.
            network = new MemoryNetwork();
            server = new MemoryTransport(network, "127.0.0.1") { Port = 0, Log = serverLog };
            client = new MemoryTransport(network, "127.0.0.2") { Log = clientLog };
        }
        else
        {
            // Nothing here looks a name up: that would ask a name server off this machine.
            server = new TcpTransport { Port = 0, Log = serverLog, Resolver = KnowsNoNames };
            client = new TcpTransport { Log = clientLog, Resolver = KnowsNoNames };
        }

        serverEvents = new TransportRecorder(server);
        clientEvents = new TransportRecorder(client);
    }

    /// <summary>
    /// The configured port is 0, so the bound one is read from the concrete transport type.
    /// </summary>
    private int ServerPort() => server switch
    {
        TcpTransport tcp => tcp.ServerLocalPort,
        MemoryTransport memory => memory.ServerLocalPort,
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// The server starts first because its port is known only then. The wait covers both sides,
    /// since one may learn of the connection in an earlier poll than the other.
    /// </summary>
    private void StartAndConnect()
    {
        server.ServerStart();
        client.Port = (ushort)ServerPort();
        client.ClientConnect("127.0.0.1");
        PumpUntil(() => client.ClientConnected && serverEvents.ServerConnected.Count == 1);
        Assert.Equal([1], serverEvents.ServerConnected);
    }

    private void Pump(int frames)
    {
        for (var i = 0; i < frames; i++)
            PumpOnce();
    }

    /// <summary>
    /// Memory time is moved one frame before both ends are polled. Sockets get a millisecond of
    /// real time instead, which lets the system deliver data and keeps the loop from spinning.
    /// </summary>
    private void PumpOnce()
    {
        network?.Advance(Machine.Frame);
        server.Poll();
        client.Poll();
        if (network is null)
            Thread.Sleep(1);
    }

    /// <summary>Polls both until the condition holds: 10 s of network time on memory, of the wall clock over sockets.</summary>
    private void PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before each round, so one that already holds returns without
        // polling.
        for (var frames = 0; !condition(); frames++)
        {
            // The limit of 10 s is counted on memory as 600 frames, 60 to the second, so a slow
            // machine cannot make that case time out.
            var late = network is null ? clock.Elapsed > TimeSpan.FromSeconds(10) : frames > 600;
            Assert.False(late, $"waited in vain; server: {string.Join(" | ", serverLog.Lines.Select(l => l.Text))}; client: {string.Join(" | ", clientLog.Lines.Select(l => l.Text))}");
            PumpOnce();
        }
    }

    private void AssertNoErrors()
    {
        Assert.Empty(serverLog.Errors);
        Assert.Empty(clientLog.Errors);
    }

    /// <summary>
    /// Returns a failed task instead of throwing, as an asynchronous lookup of an unknown host
    /// would.
    /// </summary>
    private static Task<IPAddress[]> KnowsNoNames(string name, CancellationToken cancellation) =>
        Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

    /// <summary>
    /// Port 0 lets the system pick a free port. Its number is read while the listener is still
    /// bound, then the listener is stopped so that a connect finds nobody there.
    /// </summary>
    private static int UnusedTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
