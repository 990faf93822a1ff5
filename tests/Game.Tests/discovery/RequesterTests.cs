/*
 * Covers the asking side of discovery: sending a request, reading answers and handing valid ones
 * to subscribers. Most tests send a request to a Peer, take the requester's address from the
 * datagram that arrives, and send crafted answers back to it. Others let the rig's own host answer
 * a broadcast redirected to loopback. Handlers are called while the rig is stepped, so nothing is
 * seen until Step runs.
 */
using System.Net;
using NineRooms.Game.Discovery;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Discovery;

[Collection(MatchCollection.Name)]
public sealed class RequesterTests : IDisposable
{
    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_response_without_a_port_reaches_no_handler_and_a_valid_one_reaches_each_handler_once()
    {
        var first = new List<DiscoveryInfo>();
        var second = new List<DiscoveryInfo>();
        var order = new List<string>();
        NetworkDiscovery.onReceivedServerResponse += info => { first.Add(info); order.Add("first"); };
        NetworkDiscovery.onReceivedServerResponse += info => { second.Add(info); order.Add("second"); };
        var server = rig.NewPeer();

        NetworkDiscovery.SendDiscoveryRequest(server.EndPoint);
        // The datagram crosses a real socket, so this waits up to a second of wall time; no step
        // is needed, because sending happens inside the call.
        var (requester, request) = Assert.Single(server.Receive(waitMilliseconds: 1000));
        Assert.Equal([NetworkDiscovery.kSignatureKey], request.Keys);
        var signature = NetworkDiscovery.GetSignature();
        // The right signature without a Port entry must be dropped, so the valid answer after it
        // is the only one the handlers see.
        server.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData($"Signature: {signature}\nPlayers: 1"), requester);
        server.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData($"Signature: {signature}\nPort: 4242\nMap: far"), requester);
        rig.StepSeconds(1);

        var info = Assert.Single(first);
        // Both handlers get the same object, so a change made by one would be visible to the
        // other.
        Assert.Same(info, Assert.Single(second));
        Assert.Equal(["first", "second"], order);
        Assert.Equal(server.EndPoint, info.EndPoint);
        Assert.Equal("4242", info.KeyValuePairs["Port"]);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void An_answer_is_read_the_frame_after_it_arrives()
    {
        var seen = new List<DiscoveryInfo>();
        NetworkDiscovery.onReceivedServerResponse += seen.Add;
        var server = rig.NewPeer();
        NetworkDiscovery.SendDiscoveryRequest(server.EndPoint);
        var (requester, _) = Assert.Single(server.Receive(waitMilliseconds: 1000));
        // Past the first poll mark, so the next one is 0.3 s away.
        rig.StepSeconds(0.35);

        server.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData($"Signature: {NetworkDiscovery.GetSignature()}\nPort: 4242"), requester);
        // Two frames are about 0.03 s, far short of the next 0.3 s mark, so the answer cannot have
        // waited for that mark.
        rig.Step(2);

        Assert.Equal("4242", Assert.Single(seen).KeyValuePairs["Port"]);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_poll_carries_on()
    {
        var seen = new List<string>();
        NetworkDiscovery.onReceivedServerResponse += info =>
        {
            seen.Add(info.KeyValuePairs["Port"]);
            // Throws for the first answer alone, so the second shows that reading went on after
            // the failure.
            if (seen.Count == 1)
                throw new InvalidOperationException("handler broke");
        };
        var server = rig.NewPeer();
        NetworkDiscovery.SendDiscoveryRequest(server.EndPoint);
        var (requester, _) = Assert.Single(server.Receive(waitMilliseconds: 1000));
        foreach (var port in new[] { "1", "2" })
            server.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData($"Signature: {NetworkDiscovery.GetSignature()}\nPort: {port}"), requester);

        rig.StepSeconds(1);

        Assert.Equal(["1", "2"], seen);
        Assert.Contains(rig.Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broadcast_to_loopback_finds_this_process_own_host()
    {
        // Keeps the broadcast on loopback, so the only host it can find is the one in this
        // process.
        NetworkDiscovery.BroadcastAddressesOverride = () => [IPAddress.Loopback];
        var found = new List<DiscoveryInfo>();
        NetworkDiscovery.onReceivedServerResponse += found.Add;
        rig.Host();
        rig.Step();

        NetworkDiscovery.SendBroadcast();
        rig.StepSeconds(1);

        var info = Assert.Single(found);
        Assert.Equal(IPAddress.Loopback, info.EndPoint.Address);
        // The answer's source is the responder's UDP port, while the 7777 in the line below is the
        // Port entry of its table.
        Assert.Equal(rig.Port, info.EndPoint.Port);
        Assert.Equal("found match at 127.0.0.1:7777 players=1 max=4 map=arena-test", MatchFinder.Describe(info));
    }

    [Fact]
    public void The_match_finder_broadcasts_every_three_seconds_and_logs_each_answer()
    {
        NetworkDiscovery.BroadcastAddressesOverride = () => [IPAddress.Loopback];
        rig.Host();
        rig.Step();
        // Components are created and spawned with the rig's world entered as the current one.
        using (rig.World.Enter())
        {
            var finder = new Engine.Objects.GameObject("MatchFinder");
            finder.AddComponent<MatchFinder>();
            rig.World.Spawn(finder);
        }

        rig.StepSeconds(7);

        var found = rig.Lines.Where(l => l.Text.StartsWith("found match at ", StringComparison.Ordinal)).ToList();
        // Three answers in 7 s fit broadcasts near 0, 3 and 6 s; a first one after a full interval
        // would give two.
        Assert.Equal(3, found.Count);
        Assert.All(found, l => Assert.Equal("found match at 127.0.0.1:7777 players=1 max=4 map=arena-test", l.Text));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Subscriptions_made_from_many_threads_at_once_are_all_kept()
    {
        var calls = 0;
        var handlers = Enumerable.Range(0, 800).Select(_ => (Action<DiscoveryInfo>)(_ => Interlocked.Increment(ref calls))).ToArray();
        // Adds 1000 per call, so if this handler were still subscribed the total would be 1800,
        // not 800.
        Action<DiscoveryInfo> dropped = _ => Interlocked.Add(ref calls, 1000);
        NetworkDiscovery.onReceivedServerResponse += dropped;

        // Eight threads add handlers at once, so an unguarded read and write of the handler list
        // could lose some and leave the total below 800.
        Parallel.ForEach(handlers, new ParallelOptions { MaxDegreeOfParallelism = 8 }, h => NetworkDiscovery.onReceivedServerResponse += h);
        NetworkDiscovery.onReceivedServerResponse -= dropped;
        // The second removal finds nothing to remove and must leave the other 800 in place.
        NetworkDiscovery.onReceivedServerResponse -= dropped;

        var server = rig.NewPeer();
        NetworkDiscovery.SendDiscoveryRequest(server.EndPoint);
        var (requester, _) = Assert.Single(server.Receive(waitMilliseconds: 1000));
        server.Socket.SendTo(NetworkDiscovery.ConvertStringToPacketData($"Signature: {NetworkDiscovery.GetSignature()}\nPort: 1"), requester);
        rig.StepSeconds(0.35);

        Assert.Equal(800, calls);
    }

    [Fact]
    public void Sending_without_a_live_component_says_so()
    {
        // Leaves the process with no registered component, although the rig's world still exists.
        NetworkDiscovery.ResetForTests();

        var error = Assert.Throws<InvalidOperationException>(NetworkDiscovery.SendBroadcast);

        Assert.Contains("NetworkDiscovery", error.Message, StringComparison.Ordinal);
        // The failed send must not leave a requester socket open.
        Assert.Null(NetworkDiscovery.m_clientUdpCl);
    }
}
