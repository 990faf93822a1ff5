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

        if (reason == DisconnectReason.TimedOut)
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
