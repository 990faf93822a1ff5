/*
 * Checks the in-memory transport on a simulated network whose clock moves only when a test
 * advances it, so delays and stalls can be asserted to the exact frame without real waiting. The
 * constructor puts a server and a client on one shared network, and a recorder on each gathers the
 * events it raises. Tests set link conditions or limits first and then call StartAndConnect, which
 * leaves one connection with id 1. From there Step advances the clock by a frame and polls both
 * ends, and StepUntil repeats that and counts the frames.
 */
using System.Net.Sockets;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

public sealed class MemoryTransportTests : IDisposable
{
    /// <summary>
    /// Network seconds per step: 600 steps make 10 s, and a delay of 0.2 s takes 12 steps.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private readonly MemoryNetwork network = new();
    private readonly TestLog serverLog = new();
    private readonly TestLog clientLog = new();
    private readonly MemoryTransport server;
    private readonly MemoryTransport client;
    private readonly TransportRecorder serverEvents;
    private readonly TransportRecorder clientEvents;

    public MemoryTransportTests()
    {
        server = new MemoryTransport(network, "127.0.0.1") { Log = serverLog };
        client = new MemoryTransport(network, "127.0.0.2") { Log = clientLog };
        // The recorders attach before anything is started or connected, so events from the first
        // poll onward are captured.
        serverEvents = new TransportRecorder(server);
        clientEvents = new TransportRecorder(client);
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    [Fact]
    public void Stopping_the_server_also_ends_an_attempt_still_on_its_way()
    {
        server.ServerStart();
        var late = new MemoryTransport(network, "127.0.0.3") { Port = server.Port, Log = clientLog };
        var lateEvents = new TransportRecorder(late);
        late.ClientConnect("127.0.0.1");

        // The server has not been polled since the connect, so the attempt is still pending here
        // and no connection was reported for it.
        server.ServerStop();
        server.Poll();
        late.Poll();

        Assert.Equal([DisconnectReason.ConnectFailed], lateEvents.ClientDisconnected);
        Assert.Equal(0, lateEvents.ClientConnected);
        Assert.Empty(serverEvents.ServerConnected);
        Assert.Contains("the server stopped before accepting", Assert.Single(clientLog.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_peer_that_stops_reading_is_dropped_when_its_queue_overflows()
    {
        // Ten messages of 100 bytes fill the limit exactly; the eleventh would make 1100 and costs
        // the peer its connection. The client is not polled during the sends, so nothing drains
        // the queue.
        server.MaxSendQueueBytes = 1000;
        StartAndConnect();
        for (var i = 0; i < 11; i++)
            server.ServerSend(1, new byte[100]);
        server.Poll();
        PollBoth();

        Assert.Equal([(1, DisconnectReason.NetworkError)], serverEvents.ServerDisconnected);
        Assert.Contains("stopped reading", Assert.Single(serverLog.Errors), StringComparison.Ordinal);
        // The ten messages accepted before the overflow still arrive, and the client sees a close
        // by its peer, not the server's NetworkError.
        Assert.Equal(10, clientEvents.ClientData.Count);
        Assert.Equal([DisconnectReason.ClosedByPeer], clientEvents.ClientDisconnected);
    }

    [Fact]
    public void A_taken_port_cannot_be_listened_on_and_port_0_takes_a_free_one()
    {
        server.ServerStart();
        var second = new MemoryTransport(network, "127.0.0.1") { Port = server.Port, Log = serverLog };
        Assert.Equal(SocketError.AddressAlreadyInUse, Assert.Throws<SocketException>(second.ServerStart).SocketErrorCode);
        // A failed start must leave the transport inactive but usable: the same instance listens
        // below once its port is 0.
        Assert.False(second.ServerActive);

        second.Port = 0;
        second.ServerStart();
        Assert.NotEqual(0, second.ServerLocalPort);
        Assert.NotEqual(server.ServerLocalPort, second.ServerLocalPort);
        // The class's Dispose covers only the two shared transports, so this one is disposed here;
        // the second call checks that repeating it does no harm.
        second.Dispose();
        second.Dispose();
    }

    [Theory]
    [InlineData(true, 12)]
    [InlineData(false, 30)]
    public void A_message_arrives_at_the_first_poll_once_its_directions_delay_has_passed(bool toServer, int delayFrames)
    {
        var delayed = new LinkConditions { DelaySeconds = delayFrames * Frame };
        if (toServer)
            network.ClientToServer = delayed;
        else
            network.ServerToClient = delayed;
        StartAndConnect();

        if (toServer)
            client.ClientSend([7]);
        else
            server.ServerSend(1, [7]);
        // Only one side is sent a message, so the sum turns positive on its arrival in either
        // direction. Counting starts once the connection is up, which keeps the frames spent
        // connecting out of the result.
        var frames = StepUntil(() => serverEvents.ServerData.Count + clientEvents.ClientData.Count > 0);

        Assert.Equal(delayFrames, frames);
    }

    [Fact]
    public void A_stall_holds_everything_then_delivers_it_in_order()
    {
        // In frames counted from the first send, [1] is due at 12. The stall runs from 6 to 66,
        // and [2], sent at 6, would be due at 18. [3] is sent at 65 and due at 77.
        network.ClientToServer = new LinkConditions { DelaySeconds = 0.2 };
        StartAndConnect();
        client.ClientSend([1]);
        Step(6);
        network.Stall(1);
        client.ClientSend([2]);
        Step(59);
        client.ClientSend([3]);
        Assert.Empty(serverEvents.ServerData);

        // Frame 66: the stall ends and both overdue messages come out together, in the order sent.
        Step(1);
        Assert.Equal([[1], [2]], serverEvents.ServerData.Select(d => d.Data));
        // The last one keeps its own delay: sent 11 frames before the stall ended, due 12 frames after its send.
        Step(10);
        // Frame 76, one short of the frame in which [3] is due.
        Assert.Equal(2, serverEvents.ServerData.Count);
        Step(1);
        Assert.Equal([[1], [2], [3]], serverEvents.ServerData.Select(d => d.Data));
        Assert.Equal(2, network.StallsStarted);
    }

    [Fact]
    public void Random_stalls_follow_the_seed()
    {
        // Returns, for each message, the frame in which it arrived. With one send per connected
        // frame, equal lists mean that the stalls held the same messages for equally long.
        static List<int> Deliveries(int seed)
        {
            // A stall of 0.5 s covers 30 frames, so about 30 messages pile up behind it; the check
            // for more than 20 arrivals in one frame rests on that.
            var network = new MemoryNetwork(seed) { ClientToServer = new LinkConditions { StallsPerSecond = 1, StallSeconds = 0.5 } };
            var server = new MemoryTransport(network, "127.0.0.1");
            var client = new MemoryTransport(network, "127.0.0.2") { Port = server.Port };
            var arrived = new List<int>();
            var frame = 0;
            var sent = 0;
            server.ServerDataReceived += (_, message) =>
            {
                // Each message carries its index, low byte first: 300 travels as 44, 1 and reads
                // back as 44 | 256. Comparing it with the count so far exposes a lost, repeated or
                // reordered message.
                Assert.Equal(arrived.Count, message[0] | (message[1] << 8));
                arrived.Add(frame);
            };
            server.ServerStart();
            client.ClientConnect("127.0.0.1");
            for (frame = 0; frame < 600; frame++)
            {
                network.Advance(Frame);
                // The client is polled and sends before the server is polled, so with no delay set
                // a message can arrive in the frame it was sent in unless a stall holds it.
                client.Poll();
                if (client.ClientConnected)
                    client.ClientSend([(byte)sent, (byte)(sent++ >> 8)]);
                server.Poll();
            }

            // The last stall ends; what it held still arrives, in order.
            network.Advance(1);
            server.Poll();
            Assert.Equal(sent, arrived.Count);
            Assert.True(network.StallsStarted > 3, $"only {network.StallsStarted} stalls in 10 s");
            return arrived;
        }

        var first = Deliveries(5);
        Assert.Equal(first, Deliveries(5));
        Assert.NotEqual(first, Deliveries(6));
        // A stall's end delivers what it held in one poll.
        Assert.Contains(first.GroupBy(f => f), g => g.Count() > 20);
    }

    private void StartAndConnect()
    {
        server.ServerStart();
        // Read after the start, so the client dials the port actually being listened on.
        client.Port = (ushort)server.ServerLocalPort;
        client.ClientConnect("127.0.0.1");
        // Each end learns of the connection in its own poll, so both are awaited before a test
        // sends.
        StepUntil(() => client.ClientConnected && serverEvents.ServerConnected.Count == 1);
    }

    private void PollBoth()
    {
        server.Poll();
        client.Poll();
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Time moves before the polls, so what falls due in a frame is delivered in it: a
            // delay of 12 frames takes 12 steps, not 13.
            network.Advance(Frame);
            PollBoth();
        }
    }

    /// <summary>Steps frame by frame until the condition holds; returns the frames it took.</summary>
    private int StepUntil(Func<bool> condition)
    {
        // The condition is tested before the first step, so one that already holds returns 0.
        var frames = 0;
        while (!condition())
        {
            Assert.True(frames < 600, "nothing arrived within 10 s of network time");
            Step(1);
            frames++;
        }

        return frames;
    }

}
