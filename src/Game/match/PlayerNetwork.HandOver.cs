using System.Collections;
using NineRooms.Engine;
using NineRooms.Engine.Timing;
using NineRooms.Game.Frontend;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    public IEnumerator SwitchTurnsAfterTime(float time, int newP1Postion)
    {
        if (isCoroutineBExecuting)
            yield break;
        isCoroutineBExecuting = true;
        yield return new WaitForSeconds(time);
        Cmdpos(newP1Postion);
        isCoroutineBExecuting = false;
    }

    /// <summary>On the host: exchanges the two turn flags and appends each player's room to the other's trail.</summary>
    public void CallCmdpos(int newP1Postion)
    {
        var pair = PlayerPair();
        if (pair.Count < 2 || !HandOverStands(newP1Postion))
            return;
        if (newP1Postion is < 0 or > RoomGrid.NoRoom)
        {
            Log.Error($"Cmdpos carried {newP1Postion}, which is no room; only the turn passes.");
            newP1Postion = RoomGrid.NoRoom;
        }

        var w = pair[0]._isPaused;
        pair[0].Network_isPaused = pair[1]._isPaused;
        pair[1].Network_isPaused = w;
        pair[1].Networkppos = pair[1].ppos + RoomGrid.Text(pair[0].currentPostion);
        pair = PlayerPair();
        if (pair.Count >= 2 && newP1Postion != RoomGrid.NoRoom)
        {
            pair[0].Networkppos = pair[0].ppos + RoomGrid.Text(newP1Postion);
            pair[1].Referee.HandedOver(newP1Postion);
        }
    }

    public void CallRpc_SwitchTurns() => Network_isPaused = !_isPaused;

    public void CallTargetEndGame(NetworkConnection? identity, bool winner)
    {
        // The match has its result: the session ending from here on is no one leaving.
        Session?.Conclude();
        SceneManager.LoadSceneAsync(winner ? SceneIndex.Win : SceneIndex.Lose);
    }

    public void CallCmd_Exit()
    {
        Rpc_Exit();
        Session?.StopHost();
    }

    public void CallRpc_Exit() => SceneManager.LoadScene(SceneIndex.Lobby);

    public void finish()
    {
        if (IsServer)
            Session?.StopHost();
        else
            Session?.StopClient();
    }
}
