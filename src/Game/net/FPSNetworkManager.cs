using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Text;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The game's session manager: two players at most, the host's player in room 0 and the joining
/// player's in room 8, so each object stands in its start room from the first frame. What ends a match
/// from the network is logged and shown on screen.
/// </summary>
public sealed class FPSNetworkManager : NetworkManager
{
    public const int HostRoom = 0;
    public const int JoiningRoom = 8;

    public FPSNetworkManager() => MaxConnections = 2;

    protected override Transform? StartPositionFor(NetworkConnection connection)
    {
        var room = connection.IsLocal ? HostRoom : JoiningRoom;
        return room < StartPositions.Count ? StartPositions[room] : GetStartPosition();
    }

    protected override void OnHostStartFailed(int port, string reason)
    {
        base.OnHostStartFailed(port, reason);
        NoticeBoard.Post(TextKey.NoticeCouldNotHost, port, reason);
    }

    protected override void OnClientConnectFailed()
    {
        if (RelayLink.Of(this) is { JoinFailure: { } failure, Settings: { } relay } link)
        {
            Log.Error($"Could not join the match {link.JoiningCode} through {relay}: {failure.Text}.");
            var (key, values) = RelayNotice.For(failure, relay, link.JoiningCode);
            NoticeBoard.Post(key, values);
            return;
        }

        base.OnClientConnectFailed();
        NoticeBoard.Post(TextKey.NoticeCouldNotConnect, NetworkAddress);
    }

    protected override void OnClientRefused(RefusalReason reason)
    {
        base.OnClientRefused(reason);
        NoticeBoard.Post(TextKey.NoticeMatchFull);
    }

    protected override void OnClientDisconnect(DisconnectReason reason)
    {
        if (RelayLink.Of(this) is { JoiningCode: not null, RelayLostTheMatch: true, Settings: { } relay })
        {
            Log.Info($"{relay} lost the match ({reason}); back to the lobby.");
            NoticeBoard.Post(TextKey.NoticeRelayLostMatch, relay.Address);
            return;
        }

        if (reason == DisconnectReason.TimedOut)
        {
            Log.Info($"The host stopped responding ({reason}); back to the lobby.");
            NoticeBoard.Post(TextKey.NoticeHostNotResponding);
            return;
        }

        Log.Info($"The host left the match ({reason}); back to the lobby.");
        NoticeBoard.Post(TextKey.NoticeHostLeft);
    }

    protected override void OnServerDisconnect(NetworkConnection connection, DisconnectReason reason)
    {
        // A connection that never asked for its player was no opponent (a stray program, a refused joiner).
        if (!connection.IsReady)
        {
            Log.Info($"{connection} went before asking for a player ({reason}).");
            return;
        }

        if (RelayLink.Of(this) is { RelayLostTheMatch: true, Settings: { } relay } link && link.IsRelayed(connection.ConnectionId))
        {
            Log.Info($"{relay} lost the match ({connection}, {reason}); press q to leave.");
            NoticeBoard.Post(TextKey.NoticeRelayLostMatch, relay.Address);
        }
        else if (reason == DisconnectReason.TimedOut)
        {
            Log.Info($"The opponent stopped responding ({connection}, {reason}); press q to leave.");
            NoticeBoard.Post(TextKey.NoticeOpponentNotResponding);
        }
        else
        {
            Log.Info($"The opponent left the match ({connection}, {reason}); press q to leave.");
            NoticeBoard.Post(TextKey.NoticeOpponentLeft);
        }

        // The next joining player starts a new match, not the rest of this one.
        if (!Connections.Values.Any(c => !c.IsLocal && c.PlayerObject is not null)
            && Connections.GetValueOrDefault(NetworkConnection.LocalConnectionId)?.PlayerObject?.GetComponent<PlayerNetwork>() is { } host)
            host.StartNewMatch();
    }
}
