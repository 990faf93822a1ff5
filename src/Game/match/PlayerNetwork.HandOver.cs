using System.Collections;
using NineRooms.Engine;
using NineRooms.Engine.Timing;
using NineRooms.Game.Frontend;
using NineRooms.Game.Session;
using NineRooms.Networking.RemoteCalls;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    public IEnumerator SwitchTurnsAfterTime(float time, int newP1Postion)
    {
        // A request made while another waits is dropped, so one action sends one hand-over;
        // MultiplayerAction clears the flag first when a bomb is thrown.
        if (isCoroutineBExecuting)
            yield break;
        isCoroutineBExecuting = true;
        yield return new WaitForSeconds(time);
        Cmdpos(newP1Postion);
        isCoroutineBExecuting = false;
    }

    /// <summary>On the host: exchanges the two turn flags and appends each player's room to the other's trail.</summary>
    [Command]
    public void CallCmdpos(int newP1Postion)
    {
        var pair = PlayerPair();
        if (pair.Count < 2 || (Judged && !Stands(Referee.RefuseHandOver(onTurn: !_isPaused, newP1Postion), $"Cmdpos({newP1Postion})")))
            return;
        if (newP1Postion < 0 || newP1Postion > Grid.NoRoom)
        {
            Log.Error($"Cmdpos carried {newP1Postion}, which is no room; only the turn passes.");
            newP1Postion = Grid.NoRoom;
        }

        var (host, joining) = (pair[0], pair[1]);
        var next = MatchModel.HandOver(host.Model, joining.Model, newP1Postion);
        host.Network_isPaused = next.HostWaiting;
        joining.Network_isPaused = next.JoiningWaiting;
        joining.Networkppos = next.JoiningTrail;
        if (next.HostTrail is { } trail)
        {
            host.Networkppos = trail;
            joining.Referee.HandedOver(newP1Postion);
        }
    }

    [ClientRpc]
    public void CallRpc_SwitchTurns() => Network_isPaused = !_isPaused;

    [TargetRpc]
    public void CallTargetEndGame(NetworkConnection? identity, bool winner)
    {
        // It arrives on the thrower's object; the match ends for this machine's own player, whose routines stop here.
        if (PlayerPair().Find(p => p.IsLocalPlayer) is { } local)
        {
            local.Model.End(winner);
            local.StopAllCoroutines();
        }

        // The session decides what a result leads to: the end scene, or the end over the board and playing again.
        GameSession.Decide(World!, winner, againstComputer: false);
    }

    [Command]
    public void CallCmd_Exit()
    {
        // From the joining player's object: the opponent is the one leaving, and the host's lobby says who.
        if (!IsLocalPlayer)
            GameSession.Running?.OpponentExited();
        Rpc_Exit();
        Session?.StopHost();
    }

    [ClientRpc]
    public void CallRpc_Exit()
    {
        GameSession.Running?.ExitSeen();
        SceneManager.LoadScene(SceneIndex.Lobby);
    }

    public void finish()
    {
        if (IsServer)
            Session?.StopHost();
        else
            Session?.StopClient();
    }
}
