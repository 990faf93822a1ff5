using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Session;
using NineRooms.Game.Text;
using NineRooms.Networking.Messages;
using NineRooms.Networking.Serialization;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The game's session manager: two players at most, the host's player in room 0 and the joining
/// player's in room 8, so each object stands in its start room from the first frame. What ends a match
/// from the network is logged and shown on screen. The session beyond one match (names, score, play again, a link
/// taken back up) is the <see cref="GameSession"/> on the same object: this class hands it what the wire brings.
/// </summary>
public sealed class FPSNetworkManager : NetworkManager
{
    public static int HostRoom => MatchModel.StartRoom(RoomGrid.Game, host: true);

    public static int JoiningRoom => MatchModel.StartRoom(RoomGrid.Game, host: false);

    public FPSNetworkManager()
    {
        MaxConnections = 2;
    }

    private GameSession? Session => GetComponent<GameSession>() is { OffersSession: true } session ? session : null;

    protected override void OnHostSpeaksExtensions() => Session?.GreetHost();

    protected override bool OnExtensionFromClient(NetworkConnection connection, MessageType type, NetworkReader reader) =>
        Session is { } session ? session.FromJoiner(connection, (SessionKind)type, reader) : base.OnExtensionFromClient(connection, type, reader);

    protected override bool OnExtensionFromHost(MessageType type, NetworkReader reader) =>
        Session is { } session ? session.FromHost((SessionKind)type, reader) : base.OnExtensionFromHost(type, reader);

    protected override bool HoldsSeatOf(NetworkConnection connection, DisconnectReason reason) => Session?.HoldsSeat(connection) == true;

    protected override void OnSeatHeld(NetworkConnection connection) => Session?.SeatHeld(connection);

    protected override void OnSeatResumed(NetworkConnection connection, bool sentObjects) => Session?.SeatResumed(connection, sentObjects);

    protected override bool KeepsSessionWhenLinkLost(DisconnectReason reason) => Session?.KeepsSession() == true;

    protected override void OnLinkLost(DisconnectReason reason) => Session?.LinkLost();

    protected override void OnLinkResumed() => Session?.LinkResumed();

    protected override void OnSeatTokenGiven() => Session?.TokenGiven(SeatToken);

    protected override void OnResumeRefused() => Session?.ResumeRefused();

    protected override byte[]? SeatTokenFor(string address, ushort port) => Session?.TicketFor(address, port);

    protected override void BeforeRedial() => RelayLink.Of(this)?.BeforeRedial();

    protected override void OnSessionEnding() => Session?.SayGoodbye();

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
        if (GetComponent<GameSession>() is not { } session || session.ClientEnded())
            return;
        if (RelayLink.Of(this) is { JoiningCode: not null, RelayLostTheMatch: true, Settings: { } relay })
        {
            Log.Info($"{relay} lost the match ({reason}); back to the lobby.");
            NoticeBoard.Post(TextKey.NoticeRelayLostMatch, relay.Address);
            return;
        }

        session.TellHostWent(reason);
    }

    protected override void OnServerDisconnect(NetworkConnection connection, DisconnectReason reason)
    {
        // A connection that never asked for its player was no opponent (a stray program, a refused joiner).
        if (!connection.IsReady)
        {
            Log.Info($"{connection} went before asking for a player ({reason}).");
            return;
        }

        if (GetComponent<GameSession>() is not { } session)
            return;
        var heldThroughRelay = session.WasRelayed(connection);
        if (session.OpponentWent(connection, out var name))
            return;

        // The next joining player starts a new match, not the rest of this one; the host then waits for that
        // player, so the notice says only what happened (the waiting panel says what comes next).
        var host = !Connections.Values.Any(c => !c.IsLocal && c.PlayerObject is not null)
            ? Connections.GetValueOrDefault(NetworkConnection.LocalConnectionId)?.PlayerObject?.GetComponent<PlayerNetwork>()
            : null;
        if (RelayLink.Of(this) is { RelayLostTheMatch: true, Settings: { } relay } link && (link.IsRelayed(connection.ConnectionId) || heldThroughRelay))
        {
            Log.Info($"{relay} lost the match ({connection}, {reason}).");
            NoticeBoard.Post(TextKey.NoticeRelayLostMatch, relay.Address);
        }
        else
        {
            session.TellOpponentWent(connection, reason, name, nextMatchWaits: host is not null);
        }

        host?.StartNewMatch();
    }
}
