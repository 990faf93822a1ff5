using NineRooms.Engine.Objects;
using NineRooms.Game.Match;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Net;

/// <summary>
/// The game's session manager: two players at most, the host's player in room 0 and the joining
/// player's in room 8, so each object stands in its start room from the first frame.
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

    protected override void OnClientDisconnect(DisconnectReason reason) =>
        Log.Info($"The host left the match ({reason}); back to the lobby.");

    protected override void OnServerDisconnect(NetworkConnection connection, DisconnectReason reason)
    {
        Log.Info($"The opponent left the match ({connection}, {reason}); press q to leave.");
        // The next joining player starts a new match, not the rest of this one.
        if (!Connections.Values.Any(c => !c.IsLocal && c.PlayerObject is not null)
            && Connections.GetValueOrDefault(NetworkConnection.LocalConnectionId)?.PlayerObject?.GetComponent<PlayerNetwork>() is { } host)
            host.StartNewMatch();
    }
}
