/*
 * Tests how the TCP transport takes in data from one connection, using a plain TcpClient that
 * writes frames by hand. The constructor starts the server and waits until it has logged the
 * connection, so each test begins with an open one. Received messages and the end of the
 * connection are raised from Poll and noted in order, which the tests compare. Until a test polls,
 * nothing takes messages off the receive queue.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>What one connection may make the receiving side hold: bounded, however fast the peer sends.</summary>
public sealed class IntakeTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly TestLog log = new();
    private readonly TcpTransport server;
    private readonly List<string> order = [];
    private readonly TcpClient raw = new(AddressFamily.InterNetwork);

    public IntakeTests()
    {
        // Port 0 lets the system pick a free port, which is read back from ServerLocalPort below.
        server = new TcpTransport { Port = 0, Log = log };
        server.ServerDataReceived += (_, data) => order.Add($"data {data[0]}");
        server.ServerDisconnected += (_, reason) => order.Add($"end {reason}");
        server.ServerStart();
        raw.Connect(IPAddress.Loopback, server.ServerLocalPort);
        PollUntil(() => server.ServerActive && log.Lines.Any(l => l.Text.Contains("connected", StringComparison.Ordinal)));
    }

    public void Dispose()
    {
        raw.Dispose();
        server.Dispose();
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_flooding_peer_is_read_only_as_fast_as_it_is_handled_and_dropped_when_it_keeps_the_queue_full()
    {
        // Longer than the 0.3 seconds that count as a stall below, so that the stall can be seen
        // before the server gives up on the peer.
        server.FullQueueTimeout = TimeSpan.FromSeconds(0.5);
        long sent = 0;
        // Timestamp at which the current write began, or 0 between writes. The flooding task
        // writes it and the test reads it, hence Interlocked.
        long writingSince = 0;
        // Runs as a task of its own because Write blocks once the buffers are full. A batch is
        // 1000 frames of 5 bytes.
        var flood = Task.Run(() =>
        {
            var batch = Frames(1000, 7);
            try
            {
                while (true)
                {
                    Interlocked.Exchange(ref writingSince, Stopwatch.GetTimestamp());
                    raw.GetStream().Write(batch);
                    Interlocked.Exchange(ref writingSince, 0);
                    // Counted only after the write returns, so the batch that stalls is not
                    // included.
                    Interlocked.Add(ref sent, batch.Length);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                // Dropped by the server, or closed by the test.
            }
        });

        // Nobody polls: the server stops reading and the peer's writes stall once the socket buffers are full,
        // which shows as one write that has not returned for a while.
        var clock = Stopwatch.StartNew();
        while (Interlocked.Read(ref writingSince) is var since && (since == 0 || Stopwatch.GetElapsedTime(since) < TimeSpan.FromSeconds(0.3)))
        {
            Assert.True(clock.Elapsed < Wait, $"the peer's writes never stalled ({Interlocked.Read(ref sent)} bytes sent)");
            Thread.Sleep(5);
        }

        // Some data must get through, but no more than 32 MiB, about 6.7 million frames: a server
        // that read on without limit would let this grow.
        Assert.InRange(Interlocked.Read(ref sent), 1, 32 * 1024 * 1024);

        server.Poll();
        // One Poll raises no more than its limit, even with more messages waiting.
        Assert.Equal(server.MaxMessagesPerPoll, order.Count);

        PollUntil(() => order.Contains($"end {DisconnectReason.Flooded}"));
        Assert.Contains("kept its receive queue full", Assert.Single(log.Errors), StringComparison.Ordinal);
        // Closing the socket makes a write that is still blocked throw, which ends the task.
        // Awaiting it then brings out any exception the task did not expect.
        raw.Dispose();
        await flood.WaitAsync(Wait);
    }

    [Fact]
    public void Messages_that_arrived_before_the_peer_closed_are_raised_before_its_end_in_order()
    {
        // More than two full queues, so the reader has to wait for Poll to make room: a queue of
        // 100 would give 210 messages.
        var count = (server.MaxReceiveQueueMessages * 2) + 10;
        var frames = new byte[count * 5];
        for (var i = 0; i < count; i++)
            Frame((byte)(i % 250)).CopyTo(frames, i * 5);
        raw.GetStream().Write(frames);
        // Closes only the sending half, so the server reads all the frames and then a normal end
        // of stream.
        raw.Client.Shutdown(SocketShutdown.Send);

        PollUntil(() => order.Count == count + 1);
        // The values wrap at 250 to fit a byte, so message 250 carries 0 again. The end must come
        // after the last message.
        Assert.Equal([.. Enumerable.Range(0, count).Select(i => $"data {i % 250}"), $"end {DisconnectReason.ClosedByPeer}"], order);
        Assert.Empty(log.Errors);
    }

    private static byte[] Frames(int count, byte value)
    {
        var frames = new byte[count * 5];
        for (var i = 0; i < count; i++)
            Frame(value).CopyTo(frames, i * 5);
        return frames;
    }

    // A one-byte message is a 4-byte length of 1 and the byte.
    private static byte[] Frame(byte value) => [1, 0, 0, 0, value];

    /// <summary>
    /// Polls on the test's own thread until the condition holds, checking it before each poll. On
    /// timeout the failure text includes the log.
    /// </summary>
    private void PollUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Wait, $"Waited {Wait.TotalSeconds} s. Log:\n{string.Join('\n', log.Lines)}");
            server.Poll();
            Thread.Sleep(5);
        }
    }
}
