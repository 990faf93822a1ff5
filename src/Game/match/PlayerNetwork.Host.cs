using System.Numerics;

namespace NineRooms.Game.Match;

// The host's own duties: judging the joining player's commands, and a new match when its opponent has gone.
public sealed partial class PlayerNetwork
{
    private MatchReferee? referee;

    /// <summary>
    /// On the host's copy of the joining player's object: where the host knows it stands and what it did this turn. A
    /// new joining player brings a new object, and with it a new referee.
    /// </summary>
    public MatchReferee Referee => referee ??= new(Grid, MatchModel.StartRoom(Grid, host: false));

    // A command runs on the object of the connection that sent it (the session refuses one for an object the
    // sender does not own), so "this" is the sender. The host's own player is played in this process: trusted.
    private bool Judged => !IsLocalPlayer;

    /// <summary>
    /// On the host, once its opponent has gone: the host's player back where a match starts (its start room, waiting,
    /// its trail the joining player's start room, nothing learned), with nothing a bomb made left and no throw or
    /// hand-over pending, so the next joining player meets a new match.
    /// </summary>
    public void StartNewMatch()
    {
        StopAllCoroutines();
        CancelInvoke(nameof(cc));
        BombEffects.Clear(World!, bombPerfab, HitPrefab, lightPrefab);
        isCoroutineExecuting = isCoroutineBExecuting = isCoroutineEExecuting = false;
        bombed = clicked = false;
        bombafter = 0;
        newP1Postion = Grid.NoRoom;
        bombDestnation = Vector3.Zero;
        footSteps = "";
        Show(footSteps);
        if (sphere3 is not null)
            sphere3.Transform.LocalScale = Vector3.Zero;
        Model.StartOver(host: true);
        Transform.Position = RoomPosition(currentPostion);
        Networkppos = Grid.Symbol(MatchModel.StartRoom(Grid, host: false));
        // Runs the turn hook too: the host waits ("Opponent Turn") and its input is open again for its next turn.
        Network_isPaused = true;
    }

    /// <summary>True when the joining player's hand-over keeps the rules; otherwise logs who and why.</summary>
    private bool HandOverStands(int newP1Postion) =>
        !Judged || Allowed(Referee.RefuseHandOver(onTurn: !_isPaused, newP1Postion), $"Cmdpos({newP1Postion})");

    /// <summary>True when the joining player's throw keeps the rules, and then counts it as this turn's throw; otherwise logs who and why.</summary>
    private bool ThrowStands(int target)
    {
        if (!Judged)
            return true;
        if (!Allowed(Referee.RefuseThrow(onTurn: !_isPaused, target), $"CmdShoot into room {target}"))
            return false;
        Referee.Thrown(target);
        return true;
    }

    private bool Allowed(string? refusal, string command)
    {
        if (refusal is not null)
            Log.Error($"Refused {command} from {ConnectionToClient?.ToString() ?? "a player with no connection"}: {refusal}.");
        return refusal is null;
    }

    /// <summary>The room the host knows a player stands in: its own room for the host's player, the last reported one for the joining player.</summary>
    private static int RoomAsTheHostKnowsIt(PlayerNetwork player) =>
        player.IsLocalPlayer ? player.currentPostion : player.Referee.ReportedRoom;
}
