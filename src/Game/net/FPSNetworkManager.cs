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
    public static int HostRoom => MatchModel.StartRoom(RoomGrid.Game, host: true);

    public static int JoiningRoom => MatchModel.StartRoom(RoomGrid.Game, host: false);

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
        // A reason this build does not know (a newer host's) is a refusal all the same, not a full match.
        NoticeBoard.Post(reason switch
        {
            RefusalReason.MatchFull => TextKey.NoticeMatchFull,
            RefusalReason.NotAskedInTime => TextKey.NoticeJoinTooLate,
            _ => TextKey.NoticeJoinRefused,
        });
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

        // The next joining player starts a new match, not the rest of this one; the host then waits for that
        // player, so the notice says only what happened (the waiting panel says what comes next).
        var host = !Connections.Values.Any(c => !c.IsLocal && c.PlayerObject is not null)
            ? Connections.GetValueOrDefault(NetworkConnection.LocalConnectionId)?.PlayerObject?.GetComponent<PlayerNetwork>()
            : null;
        var timedOut = reason == DisconnectReason.TimedOut;
        var what = timedOut ? "The opponent stopped responding" : "The opponent left the match";
        if (RelayLink.Of(this) is { RelayLostTheMatch: true, Settings: { } relay } link && link.IsRelayed(connection.ConnectionId))
        {
            Log.Info($"{relay} lost the match ({connection}, {reason}).");
            NoticeBoard.Post(TextKey.NoticeRelayLostMatch, relay.Address);
            host?.StartNewMatch();
        }
        else if (host is not null)
        {
            Log.Info($"{what} ({connection}, {reason}); a new match waits for the next player.");
            NoticeBoard.Post(timedOut ? TextKey.NoticeOpponentNotRespondingWaiting : TextKey.NoticeOpponentLeftWaiting);
            host.StartNewMatch();
        }
        else
        {
            Log.Info($"{what} ({connection}, {reason}); press q to leave.");
            NoticeBoard.Post(timedOut ? TextKey.NoticeOpponentNotResponding : TextKey.NoticeOpponentLeft);
        }
    }
}
