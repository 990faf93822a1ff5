using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Game.Net;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>
    /// On the host, once its opponent has gone: the host's player back where a match starts (room 0, waiting,
    /// its trail the joining player's start room, show-enemy unused, no footprint shown), with no bomb in the
    /// air and no throw or hand-over pending, so the next joining player meets a new match.
    /// </summary>
    public void StartNewMatch()
    {
        StopAllCoroutines();
        CancelInvoke(nameof(cc));
        if (bombPerfab is not null)
        {
            foreach (var bomb in World!.LiveObjects.Where(o => o.Name == bombPerfab.Name && !o.IsDestroyed).ToList())
                GameObject.Destroy(bomb);
        }

        isCoroutineExecuting = false;
        isCoroutineBExecuting = false;
        isCoroutineEExecuting = false;
        bombed = false;
        clicked = false;
        bombafter = 0;
        newP1Postion = RoomGrid.NoRoom;
        bombDestnation = Vector3.Zero;
        watchedBefore = false;
        footSteps = "";
        Show(footSteps);
        if (sphere3 is not null)
            sphere3.Transform.LocalScale = Vector3.Zero;
        currentPostion = FPSNetworkManager.HostRoom;
        Transform.Position = RoomPosition(currentPostion);
        Networkppos = RoomGrid.Text(FPSNetworkManager.JoiningRoom);
        // Runs the turn hook too: the host waits ("Opponent Turn") and its input is open again for its next turn.
        Network_isPaused = true;
    }
}
