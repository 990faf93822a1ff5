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
        // A decided match is on its way to its end scene: the opponent leaving changes nothing of it.
        if (Model.Outcome != MatchOutcome.Playing)
            return;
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
        Model.StartOver(host: true);
        Transform.Position = RoomPosition(currentPostion);
        Networkppos = Grid.Symbol(MatchModel.StartRoom(Grid, host: false));
        // Runs the turn hook too: the host waits ("Opponent Turn") and its input is open again for its next turn.
        Network_isPaused = true;
    }

    /// <summary>True when the referee finds nothing against the joining player's command; otherwise one line says who and why.</summary>
    private bool Stands(string? refusal, string command)
    {
        if (refusal is not null)
            Log.Error($"Refused {command} from {ConnectionToClient?.ToString() ?? "a player with no connection"}: {refusal}.");
        return refusal is null;
    }

    /// <summary>The room the host knows a player stands in: its own room for the host's player, the last reported one for the joining player.</summary>
    private static int RoomAsTheHostKnowsIt(PlayerNetwork player) =>
        player.IsLocalPlayer ? player.currentPostion : player.Referee.ReportedRoom;
}
