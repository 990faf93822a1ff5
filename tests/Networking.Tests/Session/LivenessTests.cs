/*
 * Checks that silence, and not mere quiet, ends a TCP session on either side. The constructor
 * gives the host and first client a short peer timeout and a heartbeat well inside it; then one
 * test leaves both idle, one seats a raw socket that sends nothing more, and one points a client
 * at a listener that never answers. Elapsed time is real time, so the bounds leave slack.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Networking.Tests.Session;

[Collection(LanCollection.Name)]
public sealed class LivenessTests : IDisposable
{
    private const double Timeout = 0.5;

    // Over real sockets: what is measured is silence on a TCP link, on the wall clock.
    private readonly Lan lan = Lan.Start(Wire.Tcp);

    public LivenessTests()
    {
        foreach (var machine in new[] { lan.Host, lan.Client })
        {
            // A heartbeat every 0.1 s against a timeout of 0.5 s lets several go missing before a
            // live peer looks dead.
            machine.Manager.HeartbeatSeconds = Timeout / 5;
            machine.Manager.PeerTimeoutSeconds = Timeout;
        }
    }

    public void Dispose() => lan.Dispose();

    [Fact]
    public void Two_quiet_but_live_sides_keep_each_other_for_many_timeouts()
    {
        var clock = Stopwatch.StartNew();
        lan.StepUntil(() => clock.Elapsed.TotalSeconds > Timeout * 4, "a few timeouts of quiet");

        Assert.Equal(2, lan.Host.Manager.SeatsTaken);
        Assert.True(lan.Client.Manager.IsClientActive);
        Assert.Empty(lan.Host.Manager.ServerDisconnects);
    }

    [Fact]
    public void A_seated_peer_that_goes_silent_is_dropped_as_stopped_responding()
    {
        using var silent = new TcpClient(AddressFamily.InterNetwork);
        silent.Connect(IPAddress.Loopback, lan.Host.Tcp.ServerLocalPort);
        // One complete frame by hand: a 4-byte little-endian length of 1, then the Ready kind. It
        // earns the socket a seat, so the peer timeout applies to it and not the ready timeout.
        silent.GetStream().Write([1, 0, 0, 0, (byte)MessageType.Ready]);
        lan.StepUntil(() => lan.Host.Manager.SeatsTaken == 3, "the silent peer seated");
        var seatedAt = Stopwatch.StartNew();

        lan.StepUntil(() => lan.Host.Manager.ServerDisconnects.Count > 0, "the silent peer dropped");

        // The stopwatch starts after the seat is noticed, a little later than the peer's last
        // byte, so the drop may seem to come early: from 0.4 s up to 1.5 s is accepted.
        Assert.InRange(seatedAt.Elapsed.TotalSeconds, Timeout * 0.8, Timeout + 1);
        Assert.Equal(DisconnectReason.TimedOut, Assert.Single(lan.Host.Manager.ServerDisconnects).Reason);
        Assert.Contains("stopped responding", Assert.Single(lan.Host.TakeErrors()), StringComparison.Ordinal);
        Assert.Equal(2, lan.Host.Manager.SeatsTaken);
    }

    [Fact]
    public void A_client_whose_host_goes_silent_leaves_it_as_stopped_responding()
    {
        using var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        var client = lan.Join("mute host's client");
        client.Do(() =>
        {
            client.Manager.StopClient();
            // The constructor set the timeout on the first two machines only, so this later client
            // needs its own. The old session is stopped first because the client joined the real
            // host.
            client.Manager.PeerTimeoutSeconds = Timeout;
            client.Manager.NetworkAddress = "127.0.0.1";
            client.Tcp.Port = (ushort)((IPEndPoint)mute.LocalEndpoint).Port;
            client.Manager.StartClient();
        });
        // Takes the connection and holds it open without writing, so the client sees silence and
        // not a close.
        using var accepted = mute.AcceptSocket();
        var manager = client.Manager;

        lan.StepUntil(() => manager.ClientDisconnects.Count > 0, "the client leaving the mute host");

        Assert.Equal([DisconnectReason.TimedOut], manager.ClientDisconnects);
        Assert.False(manager.IsNetworkActive);
        Assert.Contains("stopped responding", Assert.Single(client.TakeErrors()), StringComparison.Ordinal);
        lan.Host.TakeErrors();
    }
}
