using NineRooms.Networking.Messages;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Session;

/// <summary>
/// Heartbeats and the silence timeout, on the memory network's clock: between two sides of ours, and with a peer
/// of the base protocol (no heartbeats), which thinks in silence for as long as it likes.
/// </summary>
[Collection(LanCollection.Name)]
public sealed class LivenessTests
{
    private const double Thinking = 30;

    [Fact]
    public void Two_quiet_but_live_sides_of_ours_keep_each_other_for_many_timeouts()
    {
        using var lan = Lan.Start();
        lan.StepFor(Thinking);

        Assert.Equal(2, lan.Host.Manager.SeatsTaken);
        Assert.True(lan.Client.Manager.IsClientActive);
        Assert.Empty(lan.Host.Manager.ServerDisconnects);
        Assert.Empty(lan.Client.Manager.ClientDisconnects);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seated_peer_is_timed_out_when_silent_only_once_it_has_sent_a_heartbeat(bool speaksHeartbeats)
    {
        using var lan = Lan.Hosting();
        using var peer = RawPeer.Joining(lan);
        peer.Send((byte)MessageType.Ready);
        if (speaksHeartbeats)
            peer.Send((byte)MessageType.Heartbeat);
        var lastSent = lan.Network!.Now;
        lan.StepUntil(() => lan.Host.Manager.SeatsTaken == 2, "the peer seated");

        if (!speaksHeartbeats)
        {
            lan.StepFor(Thinking);
            Assert.Equal(2, lan.Host.Manager.SeatsTaken);
            Assert.False(peer.Closed);
            Assert.DoesNotContain(MessageType.Heartbeat, peer.Received);
            return;
        }

        // The greeting is answered at once: the peer knows from its first moments that the host speaks heartbeats.
        lan.StepAll();
        Assert.Contains(MessageType.Heartbeat, peer.Received);
        lan.StepUntil(() => lan.Host.Manager.ServerDisconnects.Count > 0, "the silent peer dropped", Thinking);
        // In the first frame more than the timeout after the peer's last message.
        Assert.InRange(lan.Network.Now - lastSent, lan.Host.Manager.PeerTimeoutSeconds, lan.Host.Manager.PeerTimeoutSeconds + (2 * Machine.Frame));
        Assert.Equal(DisconnectReason.TimedOut, Assert.Single(lan.Host.Manager.ServerDisconnects).Reason);
        Assert.Contains("stopped responding", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        Assert.True(peer.Received.Count(k => k == MessageType.Heartbeat) > 1, "the host kept no heartbeats up");
        Assert.Equal(1, lan.Host.Manager.SeatsTaken);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_client_times_its_silent_host_out_only_once_the_host_has_sent_a_heartbeat(bool speaksHeartbeats)
    {
        using var lan = Lan.Hosting();
        using var host = RawPeer.Hosting(lan, "127.0.0.50");
        var client = lan.Join("client of a plain host", "127.0.0.50", host.Port);
        lan.StepUntil(() => host.Received.Count == 2, "the client's greeting");
        Assert.Equal([MessageType.Ready, MessageType.Heartbeat], host.Received);
        if (speaksHeartbeats)
            host.Send((byte)MessageType.Heartbeat);
        var lastSent = lan.Network!.Now;
        var manager = client.Manager;

        if (!speaksHeartbeats)
        {
            lan.StepFor(Thinking);
            Assert.True(manager.IsClientActive);
            Assert.False(host.Closed);
            // One heartbeat said this side speaks them; with no answer, no more follow.
            Assert.Equal([MessageType.Ready, MessageType.Heartbeat], host.Received);
            return;
        }

        lan.StepUntil(() => manager.ClientDisconnects.Count > 0, "the client leaving the silent host", Thinking);
        Assert.InRange(lan.Network.Now - lastSent, manager.PeerTimeoutSeconds, manager.PeerTimeoutSeconds + (2 * Machine.Frame));
        Assert.Equal([DisconnectReason.TimedOut], manager.ClientDisconnects);
        Assert.False(manager.IsNetworkActive);
        Assert.Contains("stopped responding", Assert.Single(client.TakeErrors()), StringComparison.Ordinal);
        Assert.True(host.Received.Count(k => k == MessageType.Heartbeat) > 1, "the client sent no heartbeats to a host that speaks them");
    }
}
