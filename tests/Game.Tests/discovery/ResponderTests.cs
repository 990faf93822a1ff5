/*
 * Covers the answering side of discovery: when the responder's socket is open, which requests it
 * answers and how many in a pass. Tests host through the rig, step once so the socket opens, send
 * requests from peers and step past the 0.3 s poll before reading. The later tests follow the
 * socket as hosting stops and restarts, when its port is taken and when the component is disabled.
 */
using System.Net;
using System.Net.Sockets;
using NineRooms.Game.Discovery;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Discovery;

// Discovery sockets, handlers and the response table are process-wide, and every game world carries a
// discovery component, so these share the match tests' serial collection.
[Collection(MatchCollection.Name)]
public sealed class ResponderTests : IDisposable
{
    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_matching_request_is_answered_at_its_source_port_with_the_table_of_that_moment()
    {
        rig.Host();
        rig.Step();
        var peer = rig.NewPeer();

        peer.SendRequest();
        rig.StepSeconds(0.35);
        // Single also rules out a duplicate answer.
        var (from, first) = Assert.Single(peer.Receive());

        // Changes the player count from 1 to 2, and the next line the limit from 4 to 3. The
        // second answer must show both, so the table cannot be one fixed when hosting began.
        rig.JoinOneClient();
        rig.Manager!.MaxConnections = 3;
        rig.Step();
        peer.SendRequest();
        rig.StepSeconds(0.35);
        var (_, second) = Assert.Single(peer.Receive());

        Assert.Equal(rig.Port, from.Port);
        Assert.Equal(["Signature", "Port", "Players", "MaxNumPlayers", "Map"], first.Keys);
        Assert.Equal(NetworkDiscovery.GetSignature(), first["Signature"]);
        Assert.Equal("7777", first["Port"]);
        Assert.Equal(("1", "4"), (first["Players"], first["MaxNumPlayers"]));
        Assert.Equal(("2", "3"), (second["Players"], second["MaxNumPlayers"]));
        Assert.Equal(DiscoveryRig.SceneName, second["Map"]);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The signature has to match to the character: missing, foreign, in the wrong case, behind a
    /// byte order mark, without the space after the colon, or with a space at the end, it is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Port: 7777")]
    [InlineData("Signature: 1.2.3.4.")]
    [InlineData("signature: {0}")]
    [InlineData("\uFEFFSignature: {0}")]
    [InlineData("Signature:{0}")]
    [InlineData("Signature: {0} ")]
    public void A_request_without_this_builds_signature_gets_no_answer_and_does_not_hold_up_the_next(string request)
    {
        rig.Host();
        rig.Step();
        var (stranger, peer) = (rig.NewPeer(), rig.NewPeer());
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, request, NetworkDiscovery.GetSignature());

        // Sent first, so the refused request is ahead of the good one in the socket's queue.
        stranger.Send(NetworkDiscovery.ConvertStringToPacketData(text));
        // Extra entries and a broken line do not spoil a request with the right signature, and the
        // Map sent here must not show up in the answer.
        peer.Send(NetworkDiscovery.ConvertStringToPacketData($"Signature: {NetworkDiscovery.GetSignature()}\nMap: mine\nnoise"));
        rig.StepSeconds(0.35);
        var (_, answer) = Assert.Single(peer.Receive(waitMilliseconds: 100));
        // Steps through another poll before looking, so a late answer to the stranger would be
        // caught too.
        rig.StepSeconds(0.3);
        Assert.Empty(stranger.Receive(waitMilliseconds: 100));

        Assert.Equal(DiscoveryRig.SceneName, answer["Map"]);
        Assert.DoesNotContain(rig.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// A pass answers at most 32 requests, so 40 lobbies split into 32 and 8, while 3 and 10 fit in
    /// one.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(10, 10, 0)]
    [InlineData(40, 32, 8)]
    public void Requests_arriving_together_are_answered_in_one_pass_up_to_its_bound_and_the_rest_in_the_next(int lobbies, int firstPass, int secondPass)
    {
        rig.Host();
        rig.Step();
        // Each request needs its own socket, since one source gets a single answer per pass.
        var peers = Enumerable.Range(0, lobbies).Select(_ => rig.NewPeer()).ToArray();
        foreach (var peer in peers)
            peer.SendRequest();

        var answeredAt = new List<double>();
        var answeredPeers = new HashSet<int>();
        // 80 frames are 1.25 s, enough for several polls, so an unexpected third pass would show
        // up in the counts.
        for (var frame = 0; frame < 80; frame++)
        {
            rig.Step();
            for (var i = 0; i < peers.Length; i++)
            {
                foreach (var _ in peers[i].Receive(waitMilliseconds: 0))
                {
                    answeredAt.Add(rig.Now);
                    answeredPeers.Add(i);
                }
            }
        }

        Assert.Equal(lobbies, answeredAt.Count);
        Assert.Equal(lobbies, answeredPeers.Count);
        // Answers read after the same step carry the identical clock value, so grouping by time
        // gives the passes.
        var passes = answeredAt.GroupBy(t => t).OrderBy(g => g.Key).ToList();
        Assert.Equal(secondPass == 0 ? [firstPass] : [firstPass, secondPass], passes.Select(g => g.Count()));
        // Deadlines fall on whole frames, so the gap may be one frame short of 0.3 s or two over:
        // about 0.284 to 0.331 s.
        if (passes.Count == 2)
            Assert.InRange(passes[1].Key - passes[0].Key, 0.3 - DiscoveryRig.Frame, 0.3 + (2 * DiscoveryRig.Frame));
    }

    [Fact]
    public void A_source_that_repeats_its_request_is_answered_once_a_pass()
    {
        rig.Host();
        rig.Step();
        var peer = rig.NewPeer();
        for (var i = 0; i < 5; i++)
            peer.SendRequest();

        rig.StepSeconds(0.35);
        Assert.Single(peer.Receive(waitMilliseconds: 100));
        // Two more polls go by, which shows that the four repeats were discarded and not left for
        // later passes.
        rig.StepSeconds(0.6);
        Assert.Empty(peer.Receive(waitMilliseconds: 0));
    }

    [Fact]
    public void Stopping_hosting_closes_the_responder_within_a_frame_and_hosting_again_answers_on_a_new_socket()
    {
        var peer = rig.NewPeer();
        rig.Step();
        // A live component without hosting opens no responder socket.
        Assert.Null(NetworkDiscovery.m_serverUdpCl);

        rig.Host();
        rig.Step();
        var firstSocket = NetworkDiscovery.m_serverUdpCl;
        Assert.NotNull(firstSocket);

        rig.StopHosting();
        rig.Step();
        Assert.Null(NetworkDiscovery.m_serverUdpCl);
        // Sent while no responder socket is open, so it must stay unanswered, even after hosting
        // starts again.
        peer.SendRequest();
        rig.StepSeconds(0.7);
        Assert.Empty(peer.Receive(waitMilliseconds: 100));

        rig.Host();
        rig.Step();
        Assert.NotNull(NetworkDiscovery.m_serverUdpCl);
        Assert.NotSame(firstSocket, NetworkDiscovery.m_serverUdpCl);
        peer.SendRequest();
        rig.StepSeconds(0.35);
        Assert.Single(peer.Receive());
    }

    [Fact]
    public void A_taken_responder_port_is_reported_at_most_once_a_second_while_hosting_goes_on()
    {
        var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Bound to all addresses on the responder's port, which makes the responder's own bind
        // fail.
        holder.Bind(new IPEndPoint(IPAddress.Any, rig.Port));
        rig.Host();

        rig.StepSeconds(3.5);

        var errors = rig.Errors.ToList();
        // Reports at about 0, 1, 2 and 3 s give four in 3.5 s.
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains(rig.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), e));
        Assert.True(rig.Manager!.IsServerActive);
        Assert.Null(NetworkDiscovery.m_serverUdpCl);

        holder.Dispose();
        // One frame is enough to open the socket once the port is free, so the one-second limit
        // applies to the reports and not to the attempts.
        rig.Step();
        Assert.NotNull(NetworkDiscovery.m_serverUdpCl);
        var peer = rig.NewPeer();
        peer.SendRequest();
        rig.StepSeconds(0.35);
        Assert.Single(peer.Receive());
        Assert.Equal(4, rig.Errors.Count());
    }

    [Fact]
    public void Disabling_the_component_closes_both_sockets()
    {
        rig.Host();
        rig.Step();
        // Sent just to open the requester socket; nobody needs to answer.
        NetworkDiscovery.SendDiscoveryRequest(new IPEndPoint(IPAddress.Loopback, rig.NewPeer().EndPoint.Port));
        Assert.NotNull(NetworkDiscovery.m_serverUdpCl);
        Assert.NotNull(NetworkDiscovery.m_clientUdpCl);

        using (rig.World.Enter())
            rig.Discovery.Enabled = false;

        // Checked without a step in between, so disabling itself has to close the sockets.
        Assert.Null(NetworkDiscovery.m_serverUdpCl);
        Assert.Null(NetworkDiscovery.m_clientUdpCl);
    }
}
