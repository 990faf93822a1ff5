using System.Diagnostics;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Transport;

/// <summary>
/// Once warm, passing messages costs the polling thread no garbage: sends, polls, and the session manager's
/// handling of what arrives. A regression guard on allocated bytes; how fast it goes is the benchmarks' business.
/// </summary>
[Collection(LanCollection.Name)]
public sealed class SteadyStateAllocationTests
{
    private const int WarmUp = 200;
    private const int Measured = 500;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData(16)]
    [InlineData(1000)]
    [InlineData(16 * 1024)]
    public void A_round_trip_between_two_transports_allocates_nothing_on_the_polling_thread(int messageSize)
    {
        var log = new TestLog();
        using var server = new TcpTransport { Port = 0, Log = log };
        using var client = new TcpTransport { Log = log };
        var echoed = 0;
        server.ServerDataReceived += (id, message) => server.ServerSend(id, message);
        client.ClientDataReceived += message => echoed += message.Count == messageSize ? 1 : 1000;
        server.ServerStart();
        client.Port = (ushort)server.ServerLocalPort;
        client.ClientConnect("127.0.0.1");
        PollUntil(() => client.ClientConnected && log.Lines.Any(l => l.Text.EndsWith("connected.", StringComparison.Ordinal)), server, client);

        var message = new byte[messageSize];
        void RoundTrip()
        {
            var before = echoed;
            client.ClientSend(message);
            // A timestamp, not a stopwatch object: nothing inside the measured loop may allocate but what is measured.
            var start = Stopwatch.GetTimestamp();
            while (echoed == before)
            {
                Assert.True(Stopwatch.GetElapsedTime(start) < Wait, "An echo did not come back.");
                server.Poll();
                client.Poll();
            }
        }

        for (var i = 0; i < WarmUp; i++)
            RoundTrip();
        // Garbage made per message shows in every window; a queue growing once (a thread late on a busy or single
        // CPU lets more wait) shows in one only, so the quietest window must show none.
        var windows = new long[3];
        for (var w = 0; w < windows.Length; w++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Measured; i++)
                RoundTrip();
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        Assert.Equal(WarmUp + (windows.Length * Measured), echoed);
        Assert.True(windows.Min() == 0, $"bytes allocated per window of {Measured} round trips: {string.Join(", ", windows)}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void States_calls_and_commands_are_received_and_handled_without_allocating()
    {
        using var lan = Lan.Start(Wire.Tcp);
        var clientOwner = lan.Client.LocalPlayerConnection();
        var onHost = lan.Host.PlayerOf(0);
        var hostsPlayerOnClient = lan.Client.PlayerOf(0);
        var clientsPlayer = lan.Client.PlayerOf(clientOwner);
        var clientsPlayerOnHost = lan.Host.PlayerOf(clientOwner);
        hostsPlayerOnClient.HookValues.Capacity = 4 * (WarmUp + Measured);
        hostsPlayerOnClient.AllCalls.Capacity = 4 * (WarmUp + Measured);
        clientsPlayerOnHost.Commands.Capacity = 4 * (WarmUp + Measured);
        Action pollHost = lan.Host.Tcp.Poll;
        Action pollClient = lan.Client.Tcp.Poll;

        long allocated = 0;
        void Exchange(int value)
        {
            // The senders run outside the measured part: only receiving is measured here.
            lan.Host.Do(() =>
            {
                onHost.Networkscore = value;
                onHost.RpcAll(value);
            });
            // The host's frame sends the delta; only the receiving side is measured.
            lan.Host.Step();
            lan.Client.Do(() => clientsPlayer.CmdAdd(value));

            var start = Stopwatch.GetTimestamp();
            while (hostsPlayerOnClient.HookValues.Count == 0 || hostsPlayerOnClient.HookValues[^1] != value
                || hostsPlayerOnClient.AllCalls.Count == 0 || hostsPlayerOnClient.AllCalls[^1] != value
                || clientsPlayerOnHost.Commands.Count == 0 || clientsPlayerOnHost.Commands[^1] != value)
            {
                Assert.True(Stopwatch.GetElapsedTime(start) < Wait, $"Value {value} did not cross.\n{lan.Host.Tail()}\n{lan.Client.Tail()}");
                allocated += Allocated(lan.Client, pollClient);
                allocated += Allocated(lan.Host, pollHost);
            }
        }

        for (var i = 1; i <= WarmUp; i++)
            Exchange(i);
        allocated = 0;
        for (var i = WarmUp + 1; i <= WarmUp + Measured; i++)
            Exchange(i);

        Assert.Equal(WarmUp + Measured, hostsPlayerOnClient.Networkscore);
        Assert.Equal(WarmUp + Measured, clientsPlayerOnHost.Commands.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>Bytes <paramref name="action"/> allocated on this thread, run with the machine's world as the running one.</summary>
    private static long Allocated(Machine machine, Action action)
    {
        using var _ = machine.World.Enter();
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static void PollUntil(Func<bool> condition, params NineRooms.Networking.Transport.Transport[] transports)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Wait, "Not connected in time.");
            foreach (var transport in transports)
                transport.Poll();
            Thread.Sleep(1);
        }
    }
}
