/*
 * Plays the refusing host with a bare MemoryTransport that answers data from a joiner with a
 * refusal and a disconnect, while a full Machine joins it over the same in-memory network. The
 * test steps both by hand until a notice is logged, then checks the single error, the notice in
 * the given language and that the disconnect was not reported as the host leaving.
 */
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Net;

/// <summary>What a joiner the host refuses shows, for each reason the host may give.</summary>
[Collection(MatchCollection.Name)]
public sealed class RefusalNoticeTests
{
    [Theory]
    [InlineData(1, 0, "Could not join: the match is full.")]
    [InlineData(2, 0, "Could not join: the host stopped waiting for this machine to ask for a seat.")]
    [InlineData(2, 1, "Impossible de rejoindre\u00A0: l'hôte a cessé d'attendre que cette machine demande une place.")]
    [InlineData(255, 0, "Could not join: the host refused.")]
    [InlineData(255, 1, "Impossible de rejoindre\u00A0: l'hôte a refusé.")]
    public void A_refused_joiner_shows_the_hosts_reason_or_a_general_refusal(byte reason, int language, string shown)
    {
        var network = new MemoryNetwork();
        using var host = new MemoryTransport(network, "127.0.0.9") { Port = 0 };
        host.ServerStart();
        host.ServerDataReceived += (id, _) =>
        {
            host.ServerSend(id, [8, reason]);
            host.ServerDisconnect(id);
        };
        using var joiner = new Machine("joiner", network, "127.0.0.2");
        using (joiner.Enter())
        {
            joiner.Manager.NetworkAddress = "127.0.0.9";
            // The host was set up with port 0, so the port to join is read from ServerLocalPort,
            // after ServerStart.
            joiner.Manager.Transport.Port = (ushort)host.ServerLocalPort;
            joiner.Manager.StartClient();
        }

        // Stops at the first notice or after 60 frames, so a missing notice fails the asserts
        // below instead of hanging the test.
        for (var frame = 0; frame < 60 && !joiner.Logged("notice:"); frame++)
        {
            network.Advance(Machine.Frame);
            host.Poll();
            joiner.Step();
        }

        Assert.Contains("refused to let this machine join", Assert.Single(joiner.TakeErrors()), StringComparison.Ordinal);
        Assert.Equal(shown, NoticeBoard.Of(joiner.World).CurrentIn(language));
        Assert.False(joiner.Logged("The host left the match"));
    }
}
