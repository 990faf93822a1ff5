using NineRooms.Engine.Objects;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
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

    protected override void OnHostStartFailed(string why)
    {
        base.OnHostStartFailed(why);
        Notices.Show(why, why.Replace("Could not start hosting on port", "Impossible d'héberger sur le port", StringComparison.Ordinal));
    }

    protected override void OnClientConnectFailed()
    {
        base.OnClientConnectFailed();
        Notices.Show($"Could not connect to a host at {NetworkAddress}.", $"Impossible de joindre un hôte à {NetworkAddress}.");
    }

    protected override void OnClientRefused(RefusalReason reason)
    {
        base.OnClientRefused(reason);
        Notices.Show("Could not join: the match is full.", "Impossible de rejoindre : la partie est complète.");
    }

    protected override void OnClientDisconnect(DisconnectReason reason)
    {
        if (reason == DisconnectReason.TimedOut)
        {
            Log.Info($"The host stopped responding ({reason}); back to the lobby.");
            Notices.Show("The host stopped responding; back to the lobby.", "L'hôte ne répond plus ; retour au salon.");
            return;
        }

        Log.Info($"The host left the match ({reason}); back to the lobby.");
        Notices.Show("The host left the match; back to the lobby.", "L'hôte a quitté la partie ; retour au salon.");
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
            Notices.Show("The opponent stopped responding; press q to go back to the lobby.", "L'adversaire ne répond plus ; appuyez sur q pour revenir au salon.");
        }
        else
        {
            Log.Info($"The opponent left the match ({connection}, {reason}); press q to leave.");
            Notices.Show("The opponent left the match; press q to go back to the lobby.", "L'adversaire a quitté la partie ; appuyez sur q pour revenir au salon.");
        }

        // The next joining player starts a new match, not the rest of this one.
        if (!Connections.Values.Any(c => !c.IsLocal && c.PlayerObject is not null)
            && Connections.GetValueOrDefault(NetworkConnection.LocalConnectionId)?.PlayerObject?.GetComponent<PlayerNetwork>() is { } host)
            host.StartNewMatch();
    }
}
