using NineRooms.Game.Net;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>
    /// On the host's copy of the joining player's object: where the host knows it stands and what it did this
    /// turn. A new joining player brings a new object, and with it a new referee.
    /// </summary>
    public MatchReferee Referee { get; } = new(FPSNetworkManager.JoiningRoom);

    // A command runs on the object of the connection that sent it (the session refuses one for an object the
    // sender does not own), so "this" is the sender. The host's own player is played in this process: trusted.
    private bool Judged => !IsLocalPlayer;

    private string Sender => ConnectionToClient?.ToString() ?? "a player with no connection";

    /// <summary>True when the joining player's hand-over keeps the rules; otherwise logs who and why.</summary>
    private bool HandOverStands(int newP1Postion)
    {
        if (!Judged)
            return true;
        var why = Referee.RefuseHandOver(onTurn: !_isPaused, newP1Postion);
        if (why is null)
            return true;
        Log.Error($"Refused Cmdpos({newP1Postion}) from {Sender}: {why}.");
        return false;
    }

    /// <summary>True when the joining player's throw keeps the rules, and then counts it as this turn's throw; otherwise logs who and why.</summary>
    private bool ThrowStands(int target)
    {
        if (!Judged)
            return true;
        var why = Referee.RefuseThrow(onTurn: !_isPaused, target);
        if (why is not null)
        {
            Log.Error($"Refused CmdShoot into room {target} from {Sender}: {why}.");
            return false;
        }

        Referee.Thrown(target);
        return true;
    }

    /// <summary>The room the host knows a player stands in: its own room for the host's player, the last reported one for the joining player.</summary>
    private static int RoomAsTheHostKnowsIt(PlayerNetwork player) =>
        player.IsLocalPlayer ? player.currentPostion : player.Referee.ReportedRoom;
}
