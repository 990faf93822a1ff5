/*
 * Exercises the asking side of discovery: sending requests, reading answers and passing them to
 * subscribers. Most tests call Ask, which makes the lobby query a test-controlled server socket
 * and returns the address to reply to, then send crafted answers there and step the rig. Others
 * use real hosting machines to check broadcasts and the match finder. Requests go out inside
 * lobby.Do, because the static calls act on the machine that is current.
 */
using System.Net;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Datagrams;

namespace NineRooms.Game.Tests.Discovery;

public sealed class RequesterTests : IDisposable
{
    private readonly DiscoveryRig rig = new();
    private readonly DiscoveryMachine lobby;
    private readonly DatagramPeer server;

    public RequesterTests()
    {
        lobby = rig.Machine("10.0.0.2");
        server = rig.Peer("10.0.0.7", NetworkDiscovery.kDefaultServerPort);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The signature comes first so that a test varies just the entries after it.
    /// </summary>
    private static string Answer(string rest) => $"Signature: {NetworkDiscovery.GetSignature()}\n{rest}";

    /// <summary>Has the lobby ask the test's server, and returns where the answers go.</summary>
    private IPEndPoint Ask()
    {
        // Nothing steps between the send and the receive, so the request is expected on the
        // server's socket at once. It must carry the signature and no other entry.
        lobby.Do(() => NetworkDiscovery.SendDiscoveryRequest(new IPEndPoint(IPAddress.Parse("10.0.0.7"), NetworkDiscovery.kDefaultServerPort)));
        var (requester, request) = Assert.Single(server.Receive());
        Assert.Equal([NetworkDiscovery.kSignatureKey], request.Keys);
        return requester;
    }

    [Fact]
    public void A_response_without_a_port_reaches_no_handler_and_a_valid_one_reaches_each_handler_once_in_order()
    {
        var order = new List<string>();
        var first = new List<DiscoveryInfo>();
        var second = new List<DiscoveryInfo>();
        lobby.Do(() =>
        {
            NetworkDiscovery.onReceivedServerResponse += info => { first.Add(info); order.Add("first"); };
            NetworkDiscovery.onReceivedServerResponse += info => { second.Add(info); order.Add("second"); };
        });
        var requester = Ask();

        // This answer is signed but names no port, so it is dropped before the handlers and, as
        // the empty log shows below, without a message.
        server.Send(Answer("Players: 1"), requester);
        server.Send(Answer("Port: 4242\nMap: far"), requester);
        rig.Step(2);

        var info = Assert.Single(first);
        // Both handlers receive the same object, so a change made by one would be visible to the
        // other.
        Assert.Same(info, Assert.Single(second));
        Assert.Equal(["first", "second"], order);
        // The end point is where the answer came from, with the discovery port. The match port,
        // 4242 here, is found in the table alone.
        Assert.Equal(new IPEndPoint(IPAddress.Parse("10.0.0.7"), NetworkDiscovery.kDefaultServerPort), info.EndPoint);
        Assert.Equal("4242", info.KeyValuePairs["Port"]);
        Assert.Empty(lobby.Lines);
    }

    [Fact]
    public void An_answer_is_read_the_frame_after_it_arrives()
    {
        var found = lobby.Found();
        var requester = Ask();
        // Letting time pass first shows that the quick reading lasts beyond the frame of the
        // request and does not depend on when it was sent.
        rig.StepSeconds(0.35);

        server.Send(Answer("Port: 4242"), requester);
        rig.Step();

        Assert.Equal("4242", Assert.Single(found).KeyValuePairs["Port"]);
    }

    [Fact]
    public void Long_after_a_request_the_socket_is_looked_at_four_times_a_second_and_a_late_answer_is_still_read()
    {
        var found = lobby.Found();
        var requester = Ask();
        // Half a second past the answer window puts the requester in its slower rhythm before the
        // looks are counted.
        rig.StepSeconds(LanDiscovery.AnswerWindowSeconds + 0.5);
        var socket = (MemoryDatagramSocket)lobby.Discovery.ClientSocket!;
        var looks = socket.Looks;

        rig.StepSeconds(1);
        // Four looks are expected, and one either way allows for how they line up with the start
        // of the second and with whole frames.
        Assert.InRange(socket.Looks - looks, 3, 5);

        server.Send(Answer("Port: 4242"), requester);
        // An answer that just misses a look waits one full interval, and the extra frame covers
        // rounding to frame boundaries.
        rig.StepSeconds(LanDiscovery.LateAnswerLookSeconds + DiscoveryRig.Frame);
        Assert.Equal("4242", Assert.Single(found).KeyValuePairs["Port"]);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_poll_carries_on()
    {
        var seen = new List<string>();
        lobby.Discovery.Subscribe(info =>
        {
            seen.Add(info.KeyValuePairs["Port"]);
            // Just the first answer fails, so seeing "2" as well proves that the exception neither
            // ended the poll nor removed the handler.
            if (seen.Count == 1)
                throw new InvalidOperationException("handler broke");
        });
        var requester = Ask();
        server.Send(Answer("Port: 1"), requester);
        server.Send(Answer("Port: 2"), requester);

        rig.Step(3);

        Assert.Equal(["1", "2"], seen);
        Assert.Contains(lobby.Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broadcast_reaches_every_host_on_the_link_and_this_machines_own()
    {
        var other = rig.Machine("10.0.0.3");
        foreach (var host in new[] { lobby, other })
            host.Host();
        var found = lobby.Found();
        rig.Step();

        lobby.Do(NetworkDiscovery.SendBroadcast);
        rig.StepSeconds(0.35);

        // Answers may arrive in either order, so the end points are sorted as text before
        // comparing. The lobby's own address is in the list because it hosts too.
        Assert.Equal(["10.0.0.2:18418", "10.0.0.3:18418"], found.Select(f => f.EndPoint.ToString()).Order());
        Assert.Equal("found match at 10.0.0.3:7777 players=1 max=4 map=arena-test", MatchFinder.Describe(found.Single(f => f.EndPoint.Address.Equals(other.Address))));
    }

    [Fact]
    public void The_match_finder_broadcasts_every_three_seconds_and_logs_each_answer()
    {
        var host = rig.Machine("10.0.0.3");
        host.Host();
        rig.Step();
        lobby.Do(() =>
        {
            var finder = new GameObject("MatchFinder");
            finder.AddComponent<MatchFinder>();
            lobby.World.Spawn(finder);
        });

        // Searches go out at about 0, 3 and 6 seconds, and seven seconds leave time for the third
        // answer. With one host that makes three found lines, while the line about looking is
        // logged once.
        rig.StepSeconds(7);

        var found = lobby.Lines.Where(l => l.Text.StartsWith("found match at ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, found.Count);
        Assert.All(found, l => Assert.Equal("found match at 10.0.0.3:7777 players=1 max=4 map=arena-test", l.Text));
        Assert.Single(lobby.Lines, l => l.Text == "looking for matches at 10.0.0.255 (port 18418)");
        Assert.Empty(lobby.Errors);
    }

    [Fact]
    public void A_send_to_a_network_that_went_away_is_ignored_and_the_other_addresses_still_get_theirs()
    {
        // The unreachable address is first in the list, so a send error that escaped would keep
        // the second address from getting its request.
        rig.Lan.MakeUnreachable("10.9.9.255");
        lobby.Discovery.BroadcastAddressesOverride = () => [IPAddress.Parse("10.9.9.255"), IPAddress.Parse("10.0.0.7")];

        lobby.Do(NetworkDiscovery.SendBroadcast);

        Assert.Single(server.Receive());
    }

    [Fact]
    public void Subscriptions_made_from_many_threads_at_once_are_all_kept()
    {
        var calls = 0;
        var handlers = Enumerable.Range(0, 800).Select(_ => (Action<DiscoveryInfo>)(_ => Interlocked.Increment(ref calls))).ToArray();
        // Adding 1000 makes this handler unmistakable: a total of 800 shows both that it is gone
        // and that no parallel subscription was lost. Unsubscribing it a second time must change
        // nothing.
        Action<DiscoveryInfo> dropped = _ => Interlocked.Add(ref calls, 1000);
        lobby.Discovery.Subscribe(dropped);

        Parallel.ForEach(handlers, new ParallelOptions { MaxDegreeOfParallelism = 8 }, lobby.Discovery.Subscribe);
        lobby.Discovery.Unsubscribe(dropped);
        lobby.Discovery.Unsubscribe(dropped);
        server.Send(Answer("Port: 1"), Ask());
        rig.Step();

        Assert.Equal(800, calls);
    }

    [Fact]
    public void Sending_without_a_live_component_says_so()
    {
        var bare = rig.Machine("10.0.0.4", withDiscovery: false);

        var error = Assert.Throws<InvalidOperationException>(() => bare.Do(NetworkDiscovery.SendBroadcast));

        Assert.Contains("NetworkDiscovery", error.Message, StringComparison.Ordinal);
        // The failed call must not leave a socket open behind it.
        Assert.Null(bare.Discovery.ClientSocket);
    }
}
