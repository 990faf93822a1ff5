/*
 * Sends random datagrams at the responder and requester sockets and checks that real requests and
 * answers still get through. The first test floods the responder, the second keeps a steady
 * trickle on both ports across ten refreshes, and the third mixes junk with answers from ten
 * senders. Each test steps the rig by hand, so the limits are measured on the world's clock.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Game.Discovery;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>A hosted match stays findable while something on the network sprays junk at the discovery ports.</summary>
[Collection(MatchCollection.Name)]
public sealed class JunkTests : IDisposable
{
    // The largest payload a UDP datagram over IPv4 can carry.
    private const int LargestDatagram = 65507;

    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_request_queued_behind_a_flood_of_junk_is_answered_within_a_second_and_a_half()
    {
        rig.Host();
        rig.Step();
        var flooder = rig.NewPeer();
        // A fixed seed makes the junk the same on each run.
        var random = new Random(12);
        var small = new byte[64];
        void SendSmallJunk(int count)
        {
            for (var i = 0; i < count; i++)
            {
                random.NextBytes(small);
                // Lengths run from 1 to 63 bytes, because the upper bound of Next is exclusive.
                flooder.Send(small.AsSpan(0, random.Next(1, small.Length)).ToArray());
            }
        }

        // As on a busy network: the request reaches the socket behind as much junk as its queue holds with room
        // to spare (a queue already full drops the request itself, which no reader can help), then the flood goes on.
        var aheadOfTheRequest = Math.Min(180, NetworkDiscovery.m_serverUdpCl!.ReceiveBufferSize / 2048);
        // Counts 2048 bytes of buffer per datagram: a 65536-byte buffer puts 32 ahead of the
        // request, and from 368640 bytes up the cap of 180 applies.
        SendSmallJunk(aheadOfTheRequest);
        // A socket apart from the flooder's, so the end of the test can tell an answer to the
        // request from an answer to junk.
        var peer = rig.NewPeer();
        peer.SendRequest();
        SendSmallJunk(10_000 - aheadOfTheRequest);
        var large = new byte[LargestDatagram];
        for (var i = 0; i < 20; i++)
        {
            random.NextBytes(large);
            flooder.Send(large);
        }

        var sent = rig.Now;
        // Receive takes the answer off the socket, so the second request below starts with an
        // empty queue.
        while (rig.Now - sent < 1.5 && peer.Receive(waitMilliseconds: 0).Count == 0)
            rig.Step();

        Assert.True(rig.Now - sent < 1.5, $"no answer within 1.5 s of the flood (waited {rig.Now - sent:0.00} s, {aheadOfTheRequest} datagrams ahead)");
        peer.SendRequest();
        rig.StepSeconds(0.35);
        Assert.Single(peer.Receive(waitMilliseconds: 100));
        Assert.Empty(flooder.Receive(waitMilliseconds: 0));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void At_fifty_junk_datagrams_a_second_on_both_ports_a_finder_sees_the_match_on_every_refresh()
    {
        rig.Host();
        rig.Step();
        var seen = 0;
        NetworkDiscovery.onReceivedServerResponse += _ => seen++;
        // This first send also opens the requester socket, whose port the next line reads. It
        // serves as the request of refresh 0, which is why the loop sends from refresh 1 on.
        NetworkDiscovery.SendDiscoveryRequest(rig.Responder);
        var requester = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)NetworkDiscovery.m_clientUdpCl!.LocalEndPoint!).Port);
        var junk = rig.NewPeer();
        var random = new Random(50);
        var datagram = new byte[200];
        const int refreshes = 10;
        var seenPerRefresh = new List<int>();
        var junkDue = 0.0;

        for (var refresh = 0; refresh < refreshes; refresh++)
        {
            seen = 0;
            if (refresh > 0)
                NetworkDiscovery.SendDiscoveryRequest(rig.Responder);
            var until = rig.Now + 3.0;
            while (rig.Now < until)
            {
                rig.Step();
                // Carries the fraction between frames: 50/64 is 0.78125 a frame, so the first
                // frame sends nothing, the second reaches 1.5625, sends one and keeps 0.5625.
                // Three seconds give about 150 datagrams per port.
                for (junkDue += 50 * DiscoveryRig.Frame; junkDue >= 1; junkDue--)
                {
                    random.NextBytes(datagram);
                    var bytes = datagram.AsSpan(0, random.Next(0, datagram.Length)).ToArray();
                    junk.Send(bytes);
                    junk.Socket.SendTo(bytes, requester);
                }
            }

            seenPerRefresh.Add(seen);
        }

        // Exactly one answer per refresh: zero would mean junk hid the match, and two would mean a
        // duplicate.
        Assert.All(seenPerRefresh, count => Assert.Equal(1, count));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Every_waiting_answer_reaches_the_handlers_in_one_requester_pass()
    {
        var found = new List<DiscoveryInfo>();
        NetworkDiscovery.onReceivedServerResponse += found.Add;
        var server = rig.NewPeer();
        NetworkDiscovery.SendDiscoveryRequest(server.EndPoint);
        // The request's source address is where the requester listens, so answers sent there reach
        // its handlers.
        var (requester, _) = Assert.Single(server.Receive(waitMilliseconds: 1000));
        var hosts = Enumerable.Range(0, 10).Select(_ => rig.NewPeer()).ToList();
        foreach (var host in hosts)
        {
            // Junk goes ahead of each valid answer, so a pass that stopped at the first bad
            // datagram would miss hosts.
            host.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData("junk"), requester);
            host.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData($"Signature: {NetworkDiscovery.GetSignature()}\nPort: {host.EndPoint.Port}"), requester);
        }

        rig.StepSeconds(0.35);

        // Compared as sets because the order of arrival does not matter. The count below then
        // rules out duplicates, which a set would hide.
        Assert.Equal(hosts.Select(h => h.EndPoint).ToHashSet(), found.Select(f => f.EndPoint).ToHashSet());
        Assert.Equal(10, found.Count);
    }
}
