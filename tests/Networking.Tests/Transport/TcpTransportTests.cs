/*
 * Exercises the TCP transport over real loopback sockets: framing, ordering, limits, disconnect
 * reasons, timeouts and address choice. Most tests call StartAndConnect, which links the shared
 * client to the shared server as connection 1, then send and poll until the recorders show the
 * outcome. Tests of bad or unresponsive peers use plain sockets in place of one end, since a
 * proper transport would not misbehave that way. Polling runs on the test's thread with a time
 * limit, and a wait that fails reports both logs. Host names go through injected resolvers, so
 * results do not depend on the machine's name service.
 */
using System.Globalization;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NineRooms.Networking.Transport;
using NineRooms.Testing;

namespace NineRooms.Networking.Tests.Transport;

public sealed class TcpTransportTests : IDisposable
{
    /// <summary>
    /// An upper bound for a wait, not a delay: polling returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly TestLog serverLog = new();
    private readonly TestLog clientLog = new();
    private readonly TcpTransport server;
    private readonly TcpTransport client;
    private readonly TransportRecorder serverEvents;
    private readonly TransportRecorder clientEvents;
    /// <summary>
    /// Holds extra transports and sockets made inside tests, so they are released even when an
    /// assertion fails midway.
    /// </summary>
    private readonly List<IDisposable> disposables = [];

    public TcpTransportTests()
    {
        server = new TcpTransport { Port = 0, Log = serverLog, Resolver = KnowsNoNames };
        // No test looks a name up through the system: that would ask a name server off this machine.
        client = new TcpTransport { Log = clientLog, Resolver = KnowsNoNames };
        serverEvents = new TransportRecorder(server);
        clientEvents = new TransportRecorder(client);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
        foreach (var disposable in disposables)
            disposable.Dispose();
    }

    [Fact]
    public void One_transport_can_be_server_and_client_at_once()
    {
        var host = new TcpTransport { Port = 0, Log = serverLog, Resolver = Names(("localhost", IPAddress.Loopback)) };
        disposables.Add(host);
        var events = new TransportRecorder(host);
        host.ServerStart();
        // The same Port property is what the server listens on and what the client dials. It has
        // to stay 0 until the server has started and then take the real port, or the client would
        // dial 0.
        host.Port = (ushort)host.ServerLocalPort;
        host.ClientConnect("localhost");
        PollTransportsUntil(() => events.ServerConnected.Count == 1 && events.ClientConnected == 1, host);

        host.ClientSend([1, 2, 3]);
        PollTransportsUntil(() => events.ServerData.Count == 1, host);
        host.ServerSend(events.ServerConnected[0], [4, 5]);
        PollTransportsUntil(() => events.ClientData.Count == 1, host);

        Assert.Equal(new byte[] { 1, 2, 3 }, events.ServerData[0].Data);
        Assert.Equal(new byte[] { 4, 5 }, events.ClientData[0]);
        AssertNoErrors();
    }

    [Fact]
    public void Large_messages_and_many_small_ones_keep_boundaries_and_order()
    {
        // Both ends need the higher limit because the large messages travel in both directions.
        // The upper bound of Random.Next is exclusive, so no message exceeds 1 MiB.
        server.MaxMessageSize = 1024 * 1024;
        client.MaxMessageSize = 1024 * 1024;
        // Everything is queued before any of it drains.
        server.MaxSendQueueBytes = 64 * 1024 * 1024;
        client.MaxSendQueueBytes = 64 * 1024 * 1024;
        StartAndConnect();

        // A fixed seed gives the same lengths and contents on every run. Indexes 7, 107 and so on
        // to 907 are the large ones: ten messages, under 10 MiB in all, well within the 64 MiB
        // queues.
        var random = new Random(2024);
        var sent = new List<byte[]>();
        for (var i = 0; i < 1000; i++)
        {
            // Mostly small, some far beyond one loopback segment (about 64 KiB).
            var length = i % 100 == 7 ? random.Next(200_000, 1024 * 1024) : random.Next(1, 40);
            var message = new byte[length];
            random.NextBytes(message);
            // The index in the first two bytes makes a misplaced message recognisable in a
            // failure; a message of one byte has no room for it.
            if (length >= 2)
                BinaryPrimitives.WriteUInt16LittleEndian(message, (ushort)i);
            sent.Add(message);
            client.ClientSend(message);
            server.ServerSend(1, message);
        }

        PollBothUntil(() => serverEvents.ServerData.Count == sent.Count && clientEvents.ClientData.Count == sent.Count, TimeSpan.FromSeconds(20));

        for (var i = 0; i < sent.Count; i++)
        {
            Assert.Equal(sent[i], serverEvents.ServerData[i].Data);
            Assert.Equal(sent[i], clientEvents.ClientData[i]);
        }

        // Sockets may be served by other threads, but events must be raised only by the thread
        // that polls.
        AssertRaisedOnlyOnThisThread();
        AssertNoErrors();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(70_000)]
    public void A_stream_cut_anywhere_yields_the_same_messages(int largestPiece)
    {
        // Raised to 131,072 so that the messages of 70,000 and 65,531 bytes are accepted.
        server.MaxMessageSize = 128 * 1024;
        server.ServerStart();
        // NoDelay stops the system from holding small writes back to merge them, so the cuts made
        // below have a better chance of reaching the server as separate reads.
        using var raw = new TcpClient { NoDelay = true };
        raw.Connect(IPAddress.Loopback, server.ServerLocalPort);
        PollUntil(() => serverEvents.ServerConnected.Count == 1);

        // Small ones around one longer than a single read takes, so frames straddle every kind of boundary.
        var random = new Random(largestPiece);
        // With their headers these six messages make 135,562 bytes, so the case with pieces of 1
        // performs that many writes.
        byte[][] messages = [[1], [2, 3, 4], new byte[70_000], [5, 6], new byte[65_531], [7]];
        random.NextBytes(messages[2]);
        random.NextBytes(messages[4]);
        var stream = new List<byte>();
        foreach (var message in messages)
        {
            stream.AddRange(BitConverter.GetBytes(message.Length));
            stream.AddRange(message);
        }

        var bytes = stream.ToArray();
        for (var sent = 0; sent < bytes.Length;)
        {
            // The upper bound is exclusive, hence the + 1; with largestPiece 1 each piece is
            // exactly one byte. The last piece is cut to what remains.
            var piece = Math.Min(random.Next(1, largestPiece + 1), bytes.Length - sent);
            raw.GetStream().Write(bytes, sent, piece);
            sent += piece;
            server.Poll();
        }

        PollUntil(() => serverEvents.ServerData.Count == messages.Length);
        Assert.Equal(messages, serverEvents.ServerData.Select(d => d.Data));
        Assert.Empty(serverLog.Errors);
    }

    [Fact]
    public void What_waits_behind_a_slow_reader_is_still_sent_after_a_close()
    {
        // 2000 messages of 16 KiB come to about 31 MiB, so the queue limit must be raised or the
        // server would drop the client as too slow.
        server.MaxSendQueueBytes = 64 * 1024 * 1024;
        StartAndConnect();
        // Far more than the socket buffers and the client's receive queue hold, so most of it waits here.
        var messages = new List<byte[]>();
        for (var i = 0; i < 2000; i++)
        {
            messages.Add(new byte[server.MaxMessageSize]);
            // The fill value wraps after 256 messages, but neighbours always differ, so swapped or
            // merged messages are noticed.
            messages[i].AsSpan().Fill((byte)i);
        }

        foreach (var message in messages)
            server.ServerSend(1, message);
        // Called while most of the data is still queued. The close must wait for the queue to
        // drain, and the client must receive all 2000 messages as well as ClosedByPeer.
        server.ServerDisconnect(1);

        PollUntil(() => clientEvents.ClientDisconnected.Count == 1);
        Assert.Equal([DisconnectReason.ClosedByPeer], clientEvents.ClientDisconnected);
        Assert.Equal(messages.Count, clientEvents.ClientData.Count);
        Assert.All(messages.Zip(clientEvents.ClientData), pair => Assert.True(pair.First.AsSpan().SequenceEqual(pair.Second)));
        AssertNoErrors();
    }

    /// <summary>
    /// Each case gives raw bytes, whether the sender then closes, and the expected reason. The
    /// first four bytes are read as a length, lowest first: 0x01, 0x40, 0, 0 is 16,385, one above
    /// the limit of 16,384. Where the sender stays open, the server must decide from the header
    /// alone without waiting for more. In the truncated cases only the close shows that the rest
    /// will not come, for example after 5 of 100 bytes.
    /// </summary>
    public static TheoryData<string, byte[], bool, DisconnectReason> BadStreams => new()
    {
        { "text garbage", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x\r\n\r\n"), false, DisconnectReason.MessageTooLarge },
        { "frame claiming 2 GiB", [0x00, 0x00, 0x00, 0x80, 1, 2, 3], false, DisconnectReason.MessageTooLarge },
        { "frame one above the maximum", [0x01, 0x40, 0x00, 0x00, 1], false, DisconnectReason.MessageTooLarge },
        { "frame of length 0", [0, 0, 0, 0, 9], false, DisconnectReason.MalformedFrame },
        { "truncated frame then close", [100, 0, 0, 0, 1, 2, 3, 4, 5], true, DisconnectReason.MalformedFrame },
        { "truncated header then close", [100, 0], true, DisconnectReason.MalformedFrame },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_stream_drops_that_connection_with_one_error_and_server_keeps_serving(
        string name, byte[] bytes, bool closeAfterSending, DisconnectReason expected)
    {
        Assert.NotNull(name);
        // The well-behaved client takes id 1, so the raw connection below is 2.
        StartAndConnect();

        // Counts allocations of the whole process, because the receiving may happen on other
        // threads.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, server.ServerLocalPort);
        raw.GetStream().Write(bytes);
        // Ends only the sending direction, so the raw socket can still be read below to observe
        // the server's close.
        if (closeAfterSending)
            raw.Client.Shutdown(SocketShutdown.Send);

        PollUntil(() => serverEvents.ServerDisconnected.Count == 1);
        Assert.Equal((2, expected), serverEvents.ServerDisconnected[0]);
        // The claimed length is never allocated (2 GiB would show up here).
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore < 64 * 1024 * 1024);

        var error = Assert.Single(serverLog.Errors);
        Assert.Contains("Server connection 2", error);
        Assert.Contains(expected.ToString(), error);

        // The server closed the raw socket: its stream ends.
        raw.Client.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        var buffer = new byte[16];
        try
        {
            // A close seen as end of stream gives 0 bytes. If the server closes with received
            // bytes still unread, TCP usually answers with a reset instead, which the catch
            // accepts.
            Assert.Equal(0, raw.Client.Receive(buffer));
        }
        catch (SocketException exception) when (exception.SocketErrorCode == SocketError.ConnectionReset)
        {
            // A reset is also a close.
        }

        // The healthy connection must work in both directions after the other was dropped, with no
        // further error logged.
        client.ClientSend("still here"u8);
        PollUntil(() => serverEvents.ServerData.Count == 1);
        Assert.Equal((1, "still here"), (serverEvents.ServerData[0].Id, Encoding.UTF8.GetString(serverEvents.ServerData[0].Data)));
        server.ServerSend(1, "yes"u8);
        PollUntil(() => clientEvents.ClientData.Count == 1);
        Assert.Single(serverLog.Errors);
        Assert.Empty(clientLog.Errors);
    }

    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("")]
    public void Unreachable_or_unknown_address_raises_connect_failed(string address)
    {
        client.Port = 7;
        client.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        client.ClientConnect(address);

        PollUntil(() => clientEvents.ClientDisconnected.Count == 1);
        Assert.Equal([DisconnectReason.ConnectFailed], clientEvents.ClientDisconnected);
        Assert.Contains(address, Assert.Single(clientLog.Errors));
    }

    [SkippableFact]
    public async Task Connect_that_takes_longer_than_the_timeout_fails()
    {
        // A listener that never accepts, with its queue full: Linux keeps the backlog plus one handshaken connection
        // waiting to be accepted, and leaves further handshakes unanswered, so a connect hangs until the timeout.
        // The queue is read from the kernel, not guessed from how long a connect takes: a loaded machine is slow.
        Requires.That(File.Exists("/proc/net/tcp"), "no /proc/net/tcp to see a listener's queue in");
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A backlog of 1 plus the one extra connection makes two, which is why two fillers are
        // connected below.
        listener.Listen(1);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        for (var i = 0; i < 2; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            disposables.Add(filler);
            await filler.ConnectAsync(IPAddress.Loopback, port);
        }

        // A filler's connect can finish before the kernel counts it as waiting, so the full queue
        // is confirmed before the connect under test begins.
        PollUntil(() => WaitingToBeAccepted(port) == 2);

        client.Port = (ushort)port;
        client.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        client.ClientConnect("127.0.0.1");

        PollUntil(() => clientEvents.ClientDisconnected.Count == 1);
        Assert.Equal([DisconnectReason.ConnectFailed], clientEvents.ClientDisconnected);
        Assert.Contains("timed out", Assert.Single(clientLog.Errors));
    }

    /// <summary>Connections waiting for the loopback listener at <paramref name="port"/> to accept them, as the kernel counts them.</summary>
    private static int WaitingToBeAccepted(int port)
    {
        var local = string.Create(CultureInfo.InvariantCulture, $"0100007F:{port:X4}");
        foreach (var line in File.ReadLines("/proc/net/tcp").Skip(1))
        {
            // After splitting, field 1 is the local address, 3 the state and 4 the pair of send
            // and receive queues. A pair of 00000000:00000002 therefore gives 2.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A listening socket (state 0A) shows its accept queue where others show received bytes.
            if (fields[1] == local && fields[3] == "0A")
                return int.Parse(fields[4].Split(':')[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        }

        // No listener found. As -1 never equals the awaited count, the caller simply keeps
        // polling.
        return -1;
    }

    [Fact]
    public void Peer_that_stops_reading_is_dropped_when_its_send_queue_overflows()
    {
        server.MaxSendQueueBytes = 256 * 1024;
        server.ServerStart();
        using var raw = new TcpClient();
        // Set before connecting, while it can still shape the window offered to the server. A
        // small buffer fills sooner, so data backs up into the server's own queue.
        raw.ReceiveBufferSize = 4096;
        raw.Connect(IPAddress.Loopback, server.ServerLocalPort);
        PollUntil(() => serverEvents.ServerConnected.Count == 1);

        var chunk = new byte[server.MaxMessageSize];
        var stopwatch = Stopwatch.StartNew();
        // The raw client never reads, so once the socket buffers are full the 256 KiB queue takes
        // about 16 more messages of 16 KiB. The loop also ends on timeout, and then the assertion
        // below fails because no disconnect was recorded.
        while (serverEvents.ServerDisconnected.Count == 0 && stopwatch.Elapsed < Wait)
        {
            server.ServerSend(1, chunk);
            server.Poll();
        }

        Assert.Equal((1, DisconnectReason.NetworkError), Assert.Single(serverEvents.ServerDisconnected));
        Assert.Contains("stopped reading", Assert.Single(serverLog.Errors));
    }

    [Fact]
    public void Stopping_and_disposing_are_idempotent()
    {
        // Stopping and disconnecting before anything has started must do nothing and must not
        // prevent the later start.
        server.ServerStop();
        client.ClientDisconnect();
        StartAndConnect();
        server.Dispose();
        server.Dispose();
        client.Dispose();
        client.Dispose();
        Assert.False(server.ServerActive);
        Assert.False(client.ClientConnected);
    }

    private void StartAndConnect()
    {
        server.ServerStart();
        Assert.NotEqual(0, server.ServerLocalPort);
        // The port is known only after ServerStart, because the server was configured with 0.
        client.Port = (ushort)server.ServerLocalPort;
        client.ClientConnect("127.0.0.1");
        // Both ends are awaited: either may report the connection first, and tests send to id 1
        // straight afterwards.
        PollUntil(() => serverEvents.ServerConnected.Count == 1 && clientEvents.ClientConnected == 1);
    }

    private void PollUntil(Func<bool> condition) => PollBothUntil(condition, Wait);

    private void PollBothUntil(Func<bool> condition, TimeSpan wait)
    {
        try
        {
            PollTransportsUntil(condition, wait, server, client);
        }
        catch (Exception exception) when (exception is not null)
        {
            // A bare timeout says little about a network failure, so the lines logged by both ends
            // are added to the message. The first exception stays attached as the inner one.
            var lines = serverLog.Lines.Select(line => $"server {line}").Concat(clientLog.Lines.Select(line => $"client {line}"));
            throw new TimeoutException($"{exception.Message} Log:{Environment.NewLine}{string.Join(Environment.NewLine, lines)}", exception);
        }
    }

    private static void PollTransportsUntil(Func<bool> condition, params NineRooms.Networking.Transport.Transport[] transports) =>
        PollTransportsUntil(condition, Wait, transports);

    private static void PollTransportsUntil(Func<bool> condition, TimeSpan wait, params NineRooms.Networking.Transport.Transport[] transports)
    {
        var stopwatch = Stopwatch.StartNew();
        while (true)
        {
            // Polls before looking at the condition, so even a condition that already holds gets
            // one poll of each transport.
            foreach (var transport in transports)
                transport.Poll();
            if (condition())
                return;
            Assert.True(stopwatch.Elapsed < wait, $"Condition not met within {wait.TotalSeconds} s.");
            // Gives socket work on other threads time to run instead of spinning through the
            // polls.
            Thread.Sleep(1);
        }
    }

    [SkippableTheory]
    [InlineData("127.0.0.1", null, "127.0.0.1")]
    [InlineData("::1", null, "[::1]")]
    [InlineData("game-host.test", "::1 127.0.0.1", "127.0.0.1")]
    [InlineData("game-host.test", "::1", "[::1]")]
    public void The_client_dials_IPv4_and_IPv6_addresses_and_a_names_IPv4_ones_first(string address, string? resolvesTo, string arrivesFrom)
    {
        // Skips the test where ::1 cannot be used, since two of the cases connect over it.
        Requires.That(Socket.OSSupportsIPv6 && HasIPv6Loopback(), "this machine has no IPv6 loopback");
        server.ServerStart();
        client.Port = (ushort)server.ServerLocalPort;
        var asked = new List<string>();
        // Records the names it is asked for. For a literal address resolvesTo is null and the
        // resolver must not be called at all, which the empty list below confirms.
        client.Resolver = (name, _) =>
        {
            asked.Add(name);
            return Task.FromResult(resolvesTo!.Split(' ').Select(IPAddress.Parse).ToArray());
        };

        client.ClientConnect(address);

        PollUntil(() => serverEvents.ServerConnected.Count == 1 && clientEvents.ClientConnected == 1);
        Assert.Equal(resolvesTo is null ? [] : [address], asked);
        Assert.Contains(serverLog.Lines, l => l.Text.StartsWith($"Server connection 1 ({arrivesFrom}:", StringComparison.Ordinal));
        client.ClientSend([1]);
        PollUntil(() => serverEvents.ServerData.Count == 1);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false, "the name has no address")]
    [InlineData(true, "timed out after 0.3 s")]
    public void A_look_up_that_finds_nothing_or_never_answers_fails_the_connect(bool neverAnswers, string why)
    {
        // This limit must cover the name look-up as well as the socket connect; 300 ms appears in
        // the expected message as 0.3 s.
        client.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        client.Resolver = neverAnswers ? NeverAnswers : (_, _) => Task.FromResult(Array.Empty<IPAddress>());

        client.ClientConnect("game-host.test");

        PollUntil(() => clientEvents.ClientDisconnected.Count == 1);
        Assert.Equal([DisconnectReason.ConnectFailed], clientEvents.ClientDisconnected);
        Assert.Contains(why, Assert.Single(clientLog.Errors));
    }

    /// <summary>A resolver that knows no name, as the system's answers for a name nobody has.</summary>
    private static Task<IPAddress[]> KnowsNoNames(string name, CancellationToken cancellation) =>
        Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound));

    private static async Task<IPAddress[]> NeverAnswers(string name, CancellationToken cancellation)
    {
        // An infinite delay ends only through the token, by throwing, so the transport has to
        // cancel the look-up or give up on it.
        await Task.Delay(Timeout.Infinite, cancellation);
        return [];
    }

    /// <summary>
    /// With no match FirstOrDefault yields a tuple whose Address is null; the pattern rejects it
    /// and the name fails like any unknown one.
    /// </summary>
    private static HostNameResolver Names(params (string Name, IPAddress Address)[] table) =>
        (name, _) => table.FirstOrDefault(e => e.Name == name) is { Address: { } address }
            ? Task.FromResult(new[] { address })
            : KnowsNoNames(name, default);

    private static bool HasIPv6Loopback()
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            // A system can support IPv6 and still have no ::1 configured; binding to it settles
            // the question, and port 0 avoids clashing with a port in use.
            probe.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void AssertRaisedOnlyOnThisThread()
    {
        // Must be called from the thread that did the polling, since the recorded thread ids are
        // compared with the current one.
        var me = Environment.CurrentManagedThreadId;
        Assert.All(serverEvents.Threads.Concat(clientEvents.Threads), thread => Assert.Equal(me, thread));
    }

    private void AssertNoErrors()
    {
        Assert.Empty(serverLog.Errors);
        Assert.Empty(clientLog.Errors);
    }
}
