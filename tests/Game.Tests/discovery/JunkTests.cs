/*
 * Drives a hosting machine and a lobby on an in-memory network while random datagrams compete with
 * discovery traffic. Peers queue datagrams first, and nothing reads them until the rig steps, so
 * each test decides exactly what is waiting when a pass begins. The tests cover the responder's
 * queue, both ports under a steady stream of junk, and the requester's draining of its own queue.
 * The rig is shared by the machines of a test and disposed after it.
 */
using NineRooms.Game.Discovery;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>A hosted match stays findable while something on the network sprays junk at the discovery ports.</summary>
public sealed class JunkTests : IDisposable
{
    private readonly DiscoveryRig rig = new();
    private readonly DiscoveryMachine host;

    public JunkTests() => host = rig.Machine();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_request_queued_behind_a_full_queue_of_junk_is_answered_in_the_next_pass()
    {
        host.Host();
        rig.Step();
        var flooder = rig.Peer("10.0.0.66");
        var peer = rig.Peer();
        var random = new Random(12);
        var small = new byte[64];
        // As on a busy network: the request reaches the queue behind as much junk as it holds with room to spare
        // (a queue already full drops the request itself, which no reader can help), then the flood goes on.
        var room = host.Discovery.ServerSocket!.ReceiveBufferSize;
        // Each datagram is charged its 64 bytes plus the queue's own overhead per entry. Stopping
        // about 2048 bytes short of the buffer size leaves space for the request that follows.
        for (var queued = 0; queued + 2048 < room; queued += 64 + MemoryDatagramNetwork.QueuedDatagramOverhead)
        {
            random.NextBytes(small);
            flooder.Send(small, host.Responder);
        }

        peer.SendRequest(host.Responder);
        // Lengths run from 1 to 63, as the upper bound of Next is exclusive. The rig does not step
        // here, so the whole flood is sent before the responder reads anything.
        for (var i = 0; i < 10_000; i++)
        {
            random.NextBytes(small);
            flooder.Send(small[..random.Next(1, small.Length)], host.Responder);
        }

        rig.StepSeconds(LanDiscovery.PollIntervalSeconds);

        Assert.Single(peer.Receive());
        Assert.Empty(flooder.Receive());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void At_fifty_junk_datagrams_a_second_on_both_ports_a_finder_sees_the_match_on_every_refresh()
    {
        var lobby = rig.Machine("10.0.0.2");
        host.Host();
        rig.Step();
        var seen = 0;
        lobby.Discovery.Subscribe(_ => seen++);
        var junk = rig.Peer("10.0.0.66");
        var random = new Random(50);
        var datagram = new byte[200];
        var junkDue = 0.0;
        var seenPerRefresh = new List<int>();

        for (var refresh = 0; refresh < 10; refresh++)
        {
            // The handler adds to this same variable, so clearing it before the request makes the
            // count belong to one refresh.
            seen = 0;
            lobby.Do(() => NetworkDiscovery.SendDiscoveryRequest(host.Responder));
            var until = rig.Now + 3.0;
            while (rig.Now < until)
            {
                rig.Step();
                // A frame rarely owes a whole number of datagrams, so the fraction left in junkDue
                // carries over to the next frame and the rate averages fifty a second on each
                // port.
                for (junkDue += 50 * DiscoveryRig.Frame; junkDue >= 1; junkDue--)
                {
                    random.NextBytes(datagram);
                    // Lengths from 0 to 199 are drawn, so empty datagrams are part of the junk.
                    var bytes = datagram[..random.Next(0, datagram.Length)];
                    junk.Send(bytes, host.Responder);
                    junk.Send(bytes, lobby.Requester);
                }
            }

            seenPerRefresh.Add(seen);
        }

        // Exactly one sighting per refresh rules out both a lost answer and a repeated one.
        Assert.All(seenPerRefresh, count => Assert.Equal(1, count));
        Assert.Empty(host.Errors);
        Assert.Empty(lobby.Errors);
    }

    [Fact]
    public void Every_waiting_answer_reaches_the_handlers_in_one_requester_pass()
    {
        var lobby = rig.Machine("10.0.0.2");
        var found = lobby.Found();
        lobby.Do(() => NetworkDiscovery.SendDiscoveryRequest(host.Responder));
        var hosts = Enumerable.Range(0, 10).Select(i => rig.Peer($"10.0.0.{100 + i}")).ToList();
        foreach (var peer in hosts)
        {
            peer.Send("junk", lobby.Requester);
            peer.Send($"Signature: {NetworkDiscovery.GetSignature()}\nPort: 7777", lobby.Requester);
        }

        // Twenty datagrams wait here, junk ahead of each answer, and a single step has to get
        // through them all.
        rig.Step();

        // Comparing sets ignores arrival order but would also hide duplicates, which the count of
        // ten below excludes.
        Assert.Equal(hosts.Select(h => $"10.0.0.{100 + hosts.IndexOf(h)}").ToHashSet(), found.Select(f => f.EndPoint.Address.ToString()).ToHashSet());
        Assert.Equal(10, found.Count);
    }
}
