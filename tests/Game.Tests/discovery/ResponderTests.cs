/*
 * Tests the hosting side of discovery: when the responder socket is open, which requests it
 * answers and how much one pass handles. A test starts hosting and steps once so that the socket
 * opens, then queues requests from peers and advances the clock past a pass. Passes are 0.3
 * seconds apart, so waits of 0.35 contain at least one, and exact waits of one interval separate
 * one pass from the next. Answers are read from the peers' sockets, and problems from the host's
 * log.
 */
using System.Globalization;
using System.Net;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public sealed class ResponderTests : IDisposable
{
    private readonly DiscoveryRig rig = new();
    private readonly DiscoveryMachine host;

    public ResponderTests() => host = rig.Machine();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_matching_request_is_answered_at_its_source_port_with_the_table_of_that_moment()
    {
        host.Host();
        rig.Step();
        var peer = rig.Peer();

        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.35);
        var (from, first) = Assert.Single(peer.Receive());

        // Both numbers change between two requests: the players go from 1 to 2 and the maximum
        // from 4 to 3. The second answer must show the new values, so a table kept from the first
        // would fail.
        host.JoinOneClient();
        host.Manager!.MaxConnections = 3;
        rig.Step();
        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.35);
        var (_, second) = Assert.Single(peer.Receive());

        Assert.Equal(host.Responder, from);
        Assert.Equal(["Signature", "Port", "Players", "MaxNumPlayers", "Map"], first.Keys);
        Assert.Equal(NetworkDiscovery.GetSignature(), first["Signature"]);
        Assert.Equal("7777", first["Port"]);
        Assert.Equal(("1", "4"), (first["Players"], first["MaxNumPlayers"]));
        Assert.Equal(("2", "3"), (second["Players"], second["MaxNumPlayers"]));
        Assert.Equal(DiscoveryRig.SceneName, second["Map"]);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_answer_carries_the_table_byte_for_byte_and_an_entry_registered_later()
    {
        host.Host();
        rig.Step();
        var peer = rig.Peer();
        var signature = NetworkDiscovery.GetSignature();

        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.35);
        var buffer = new byte[2048];
        Assert.True(peer.Socket.IsDatagramWaiting);
        // Reading the raw bytes checks the exact text and order on the wire, which a decoded table
        // could hide.
        var length = peer.Socket.ReceiveFrom(buffer, out _);
        // Registering while hosting must affect the next answer without a restart.
        host.Do(() => NetworkDiscovery.RegisterResponseData("Mode", "duel"));
        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.35);

        Assert.Equal($"Signature: {signature}\nPort: 7777\nPlayers: 1\nMaxNumPlayers: 4\nMap: {DiscoveryRig.SceneName}", NetworkDiscovery.ConvertPacketDataToString(buffer[..length]));
        Assert.Equal("duel", Assert.Single(peer.Receive()).Table["Mode"]);
    }

    /// <summary>
    /// {0} is replaced by the real signature, so the later rows are near misses: a lower-case key,
    /// a leading byte order mark, no space after the colon and a trailing space. The match has to
    /// be exact in key and value.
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
        host.Host();
        rig.Step();
        var (stranger, peer) = (rig.Peer("10.0.0.51"), rig.Peer("10.0.0.52"));

        stranger.Send(string.Format(CultureInfo.InvariantCulture, request, NetworkDiscovery.GetSignature()), host.Responder);
        // A valid request may carry more than its signature. The extra Map entry is not echoed,
        // and the line without a separator is skipped.
        peer.Send($"Signature: {NetworkDiscovery.GetSignature()}\nMap: mine\nnoise", host.Responder);
        rig.StepSeconds(0.35);
        var (_, answer) = Assert.Single(peer.Receive());
        rig.StepSeconds(0.3);

        Assert.Empty(stranger.Receive());
        Assert.Equal(DiscoveryRig.SceneName, answer["Map"]);
        // The start-up line is all the log holds, so rejected requests leave no trace in it.
        Assert.Equal(["Server listening on port 7777."], host.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_lan_party_and_its_junk_are_served_in_the_one_pass_after_they_arrive()
    {
        host.Host();
        rig.Step();
        var lobbies = Enumerable.Range(0, 200).Select(i => rig.Peer($"10.0.{1 + (i / 100)}.{1 + (i % 100)}")).ToList();
        var junk = rig.Peer("10.0.0.99");
        var random = new Random(200);
        var datagram = new byte[80];
        foreach (var lobby in lobbies)
        {
            // Junk between the requests costs a read and no answer.
            lobby.SendRequest(host.Responder);
            random.NextBytes(datagram);
            junk.Send(datagram, host.Responder);
        }

        var asked = rig.Now;
        var answeredAt = new List<double>();
        var answered = new HashSet<DatagramPeer>();
        // Stepping on for 1.5 seconds, well past the expected pass, gives late or repeated answers
        // the chance to show up.
        while (rig.Now < asked + 1.5)
        {
            rig.Step();
            foreach (var lobby in lobbies)
            {
                foreach (var _ in lobby.Receive())
                {
                    answeredAt.Add(rig.Now);
                    answered.Add(lobby);
                }
            }
        }

        Assert.Equal(0, rig.Lan.Dropped);
        Assert.Equal(200, answered.Count);
        // 200 answers from 200 different lobbies means that none was missed and none was answered
        // twice.
        Assert.Equal(200, answeredAt.Count);
        // The clock moves only between steps, so answers sent in one pass share exactly the same
        // time and a single distinct value means a single pass.
        var pass = Assert.Single(answeredAt.Distinct());
        Assert.InRange(pass - asked, 0, LanDiscovery.PollIntervalSeconds + DiscoveryRig.Frame);
        Assert.Empty(junk.Receive());
    }

    [Fact]
    public void A_source_that_repeats_its_request_is_answered_once_a_pass()
    {
        host.Host();
        rig.Step();
        var peer = rig.Peer();
        for (var i = 0; i < 5; i++)
            peer.SendRequest(host.Responder);

        rig.StepSeconds(LanDiscovery.PollIntervalSeconds);
        Assert.Single(peer.Receive());
        // Two more pass times go by, which shows that the four repeats were consumed and not put
        // off.
        rig.StepSeconds(0.6);
        Assert.Empty(peer.Receive());
    }

    [Fact]
    public void A_pass_reads_a_bounded_number_of_datagrams_and_leaves_the_rest_for_the_next()
    {
        host.Host();
        rig.Step();
        // Limit and buffer are both raised to 64 MiB so that a full pass of junk and the request
        // behind it fit in the queue. A dropped request would look like one left for later.
        rig.Lan.ReceiveBufferLimit = 64 << 20;
        host.Discovery.ServerSocket!.ReceiveBufferSize = 64 << 20;
        var junk = rig.Peer("10.0.0.98");
        var peer = rig.Peer();
        // One datagram per read allowed in a pass, so the request after them is the first that the
        // pass cannot reach.
        for (var i = 0; i < LanDiscovery.MaxDatagramsPerPass; i++)
            junk.Send([(byte)i], host.Responder);
        peer.SendRequest(host.Responder);

        // Passes are 0.3 s apart: this window holds exactly one, which reads junk only.
        rig.StepSeconds(LanDiscovery.PollIntervalSeconds);
        Assert.Empty(peer.Receive());
        rig.StepSeconds(LanDiscovery.PollIntervalSeconds);

        Assert.Single(peer.Receive());
        // The second pass must also leave the queue empty.
        Assert.False(host.Discovery.ServerSocket.IsDatagramWaiting);
    }

    [Fact]
    public void Stopping_hosting_closes_the_responder_within_a_frame_and_hosting_again_answers_on_a_new_socket()
    {
        var peer = rig.Peer();
        rig.Step();
        // A machine that is not hosting opens no responder socket.
        Assert.Null(host.Discovery.ServerSocket);

        host.Host();
        rig.Step();
        var firstSocket = host.Discovery.ServerSocket;
        Assert.NotNull(firstSocket);

        host.StopHosting();
        rig.Step();
        Assert.Null(host.Discovery.ServerSocket);
        // This request goes to a closed port, and it must not be answered later when hosting
        // resumes.
        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.7);
        Assert.Empty(peer.Receive());

        host.Host();
        rig.Step();
        Assert.NotSame(firstSocket, host.Discovery.ServerSocket);
        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.35);
        Assert.Single(peer.Receive());
    }

    [Fact]
    public void A_taken_responder_port_is_reported_at_most_once_a_second_while_hosting_goes_on()
    {
        // Opening the port without sharing keeps the responder from binding it for as long as the
        // holder lives.
        var holder = rig.Lan.Machine("10.0.0.1").Open(NetworkDiscovery.kDefaultServerPort, shareAddress: false);
        host.Host();

        rig.StepSeconds(3.5);

        var errors = host.Errors.ToList();
        // Reports at about 0, 1, 2 and 3 seconds make four within 3.5 seconds.
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains("UDP port 18418 (AddressAlreadyInUse", e, StringComparison.Ordinal));
        Assert.True(host.Manager!.IsServerActive);
        Assert.Null(host.Discovery.ServerSocket);

        holder.Dispose();
        // One step after the port is freed the responder is listening again, so opening is retried
        // more often than the failure is reported.
        rig.Step();
        var peer = rig.Peer();
        peer.SendRequest(host.Responder);
        rig.StepSeconds(0.35);
        Assert.Single(peer.Receive());
        Assert.Equal(4, host.Errors.Count());
    }

    [Fact]
    public void Disabling_the_component_closes_both_sockets()
    {
        host.Host();
        rig.Step();
        // Sending a request is what opens the client socket, so that both sockets exist before the
        // component is disabled.
        host.Do(() => NetworkDiscovery.SendDiscoveryRequest(new IPEndPoint(IPAddress.Parse("10.0.0.50"), 9)));
        Assert.NotNull(host.Discovery.ServerSocket);
        Assert.NotNull(host.Discovery.ClientSocket);

        host.Do(() => host.Component!.Enabled = false);

        // No step comes between disabling and these checks: the sockets close at once, not at the
        // next pass.
        Assert.Null(host.Discovery.ServerSocket);
        Assert.Null(host.Discovery.ClientSocket);
    }
}
