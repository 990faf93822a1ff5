using System.Collections;
using System.Numerics;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Timing;
using NineRooms.Networking.RemoteCalls;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    public const float ThrowAngleDegrees = 75f;
    public static readonly Vector3 BombSpawnOffset = new(0f, 3f, 0f);

    /// <summary>The launch velocity that carries a body from this object to <paramref name="destination"/> at <paramref name="angle"/> degrees.</summary>
    public Vector3 BallisticVelocity(Vector3 destination, float angle)
    {
        var gravity = (World?.Physics.Gravity ?? new Vector3(0f, -9.81f, 0f)).Length();
        Log.Info("returning velocity");
        return Ballistics.LaunchVelocity(Transform.Position, destination, angle, gravity);
    }

    /// <summary>The bomb flies towards <see cref="bombDestnation"/>; at its landing, 4 s on, the host is told where it fell.</summary>
    private void LaunchBomb(int target)
    {
        if (ThrowBomb() is { } bomb)
            GameObject.Destroy(bomb, 4f);
        isCoroutineExecuting = false;
        // The thrower's entry in the player pair, which the host's end-of-match message goes by: the host's player is 0.
        StartCoroutine(ExecuteAfterTime(4f, bombDestnation, target, Model.OpponentLastKnownRoom, callerId: IsServer ? 0 : 1));
    }

    /// <summary>
    /// On a joining player's game started again, its seat back: the throw it had made from <paramref name="room"/> into
    /// <paramref name="target"/> before, as the turn it was: the bomb flies again and the turn passes after it, or, when
    /// the host saw it land (<paramref name="landed"/>), only the turn passes.
    /// </summary>
    public void MakeThrowAgain(int room, int target, bool landed)
    {
        currentPostion = room;
        Transform.Position = RoomPosition(room);
        done = true;
        if (!landed)
        {
            bombDestnation = RoomPosition(target);
            LaunchBomb(target);
        }

        isCoroutineBExecuting = false;
        StartCoroutine(SwitchTurnsAfterTime(landed ? 1f : 5f, room));
    }

    public IEnumerator ExecuteAfterTime(float time, Vector3 v, int enemyCurrentPosition, int bombRoomDestinatoin, int callerId)
    {
        if (isCoroutineExecuting)
            yield break;
        isCoroutineExecuting = true;
        yield return new WaitForSeconds(time);
        CmdShoot(v, enemyCurrentPosition, bombRoomDestinatoin, callerId);
        isCoroutineExecuting = false;
    }

    /// <summary>
    /// On the host: a hit when the target is the room the host knows the opponent stands in (never the room
    /// the thrower names); the effects show where the bomb landed either way.
    /// </summary>
    [Command]
    public void CallCmdShoot(Vector3 v, int enemyCurrentPosition, int bombRoomDestinatoin, int callerId)
    {
        if (Judged && !Stands(Referee.RefuseThrow(onTurn: !_isPaused, enemyCurrentPosition), $"CmdShoot into room {enemyCurrentPosition}"))
            return;
        if (Judged)
            Referee.Thrown(enemyCurrentPosition);
        var pair = PlayerPair();
        // The thrower is the player whose object the command came on, whatever the payload names.
        var thrower = pair.IndexOf(this);
        if (pair.Count < 2 || thrower < 0)
        {
            Log.Info("The opponent's player is gone; the bomb only shows its effects.");
        }
        else
        {
            if (thrower != callerId)
                Log.Error($"CmdShoot names player {callerId} as the thrower but came from player {thrower}; the sender counts.");
            if (MatchModel.Hits(enemyCurrentPosition, RoomAsTheHostKnowsIt(pair[1 - thrower])))
            {
                TargetEndGame(pair[thrower].ConnectionToClient, true);
                TargetEndGame(pair[1 - thrower].ConnectionToClient, false);
                isCoroutineEExecuting = false;
            }
        }

        // A joining player's bomb lands in the room the host accepted, wherever the payload's point is.
        RpcShootHit(Judged ? RoomPosition(enemyCurrentPosition) : v);
    }

    [ClientRpc]
    public void CallRpcShootHit(Vector3 v) => ShowLanding(v);

    [ClientRpc]
    public void CallRpcShoot()
    {
        // Nothing: no operation sends RpcShoot.
    }

    public IEnumerator ExecuteEAfterTime()
    {
        if (isCoroutineEExecuting)
            yield break;
        isCoroutineEExecuting = true;
        yield return new WaitForSeconds(1f);
        Session?.StopHost();
        isCoroutineEExecuting = false;
    }

    public IEnumerator DoRecoil()
    {
        if (Weapon is null)
            yield break;
        const float duration = 0.5f;
        var time = 0f;
        var firstPos = Weapon.LocalPosition - 0.03f * Vector3.UnitZ;
        while (time < duration)
        {
            Weapon.LocalPosition = Vector3.Lerp(firstPos, _weaponPosition, time / duration);
            time += Engine.Time.DeltaTime;
            yield return new WaitForEndOfFrame();
        }

        Weapon.LocalPosition = _weaponPosition;
    }

    /// <summary>A copy of the bomb 3 units above this player, launched towards <see cref="bombDestnation"/>.</summary>
    private GameObject? ThrowBomb() =>
        BombEffects.Throw(World!, bombPerfab, Transform.Position + BombSpawnOffset, BallisticVelocity(bombDestnation, ThrowAngleDegrees));

    private void ShowLanding(Vector3 at) => BombEffects.Land(World!, HitPrefab, lightPrefab, at);
}
