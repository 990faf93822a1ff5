/*
 * Checks which answers the lobby scene keeps when several sources at one address announce
 * different ports. The test plays the host side itself: one socket receives the lobby's searches,
 * and five others reply to wherever each search came from. The resulting list and log lines are
 * then read from the lobby.
 */
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Discovery;

/// <summary>What the lobby's match list is handed when hosts answer its searches: the real lobby scene on the memory LAN.</summary>
[Collection(MatchCollection.Name)]
public sealed class LobbyListTests : IDisposable
{
    /// <summary>
    /// Just the last entry is a usable port. 99999 exceeds 65535, and the others are zero, not a
    /// number and negative.
    /// </summary>
    private static readonly string[] AnnouncedPorts = ["99999", "0", "abc", "-1", "7777"];

    private readonly DiscoveryRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_lobby_lists_the_possible_answer_and_none_of_the_impossible_ones()
    {
        var lobby = rig.Lobby("10.0.0.2");
        var hud = lobby.World.GetSingleton<Networking.Session.NetworkManager>()!.GetComponent<NetworkDiscoveryHUD>()!;
        var responder = rig.Peer("10.0.0.7", NetworkDiscovery.kDefaultServerPort);
        // Each announced port gets its own source port, 40000 to 40004, so the lobby sees five
        // different end points at one address.
        var answerers = AnnouncedPorts.Select((port, i) => (Port: port, Socket: rig.Peer("10.0.0.7", 40000 + i))).ToList();
        var signature = NetworkDiscovery.GetSignature();

        // Two refreshes, each answered from every source.
        for (var frame = 0; frame < (int)(6.5 / DiscoveryRig.Frame); frame++)
        {
            foreach (var (from, _) in responder.Receive())
            {
                // The map name carries an escape character, which must not reach the log when an
                // answer is reported.
                foreach (var (port, socket) in answerers)
                    socket.Send($"Signature: {signature}\nPort: {port}\nPlayers: 1\nMaxNumPlayers: 2\nMap: x\u001B[2J", from);
            }

            rig.Step();
        }

        var listed = Assert.Single(hud.m_discoveredServers);
        Assert.Equal("7777", listed.KeyValuePairs[NetworkDiscovery.kPortKey]);
        // Four bad sources answer two refreshes yet leave four lines, so a repeated bad answer is
        // not logged again.
        Assert.Equal(4, lobby.Lines.Count(l => l.Text.StartsWith("Ignoring the LAN discovery answers from 10.0.0.7:", StringComparison.Ordinal)));
        Assert.DoesNotContain(lobby.Lines, l => l.Text.Contains('\u001B', StringComparison.Ordinal));
        Assert.Empty(lobby.Errors);
    }
}
