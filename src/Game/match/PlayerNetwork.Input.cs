using System.Globalization;
using System.Numerics;
using NineRooms.Engine;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>Spawn points this close (squared distance) count as the same place.</summary>
    private const float SamePlaceSquared = 1e-10f;

    /// <summary>One input pass of the player whose turn it is: moves, then bomb aims, then what follows an action.</summary>
    public void check()
    {
        bombed = false;
        clicked = false;
        bombafter = 0;
        newP1Postion = RoomGrid.NoRoom;
        var target = RoomGrid.NoRoom;

        if (Vector3.DistanceSquared(Transform.Position, RoomPosition(8)) < SamePlaceSquared)
            currentPostion = 8;

        if (Went("mup", "w") && RoomGrid.CanGoUp(currentPostion))
            MoveTo(currentPostion + 3);
        if (Went("mdown", "s") && RoomGrid.CanGoDown(currentPostion))
            MoveTo(currentPostion - 3);
        if (Went("mleft", "a") && RoomGrid.CanGoLeft(currentPostion))
            MoveTo(currentPostion - 1);
        if (Went("mright", "d") && RoomGrid.CanGoRight(currentPostion))
            MoveTo(currentPostion + 1);

        if (Went("rightBomb", "l") && RoomGrid.CanGoRight(currentPostion))
            AimAt(currentPostion + 1, ref target);
        if (Went("leftBomb", "j") && RoomGrid.CanGoLeft(currentPostion))
            AimAt(currentPostion - 1, ref target);
        if (Went("upBomb", "i") && RoomGrid.CanGoUp(currentPostion))
            AimAt(currentPostion + 3, ref target);
        if (Went("downBomb", "k") && RoomGrid.CanGoDown(currentPostion))
            AimAt(currentPostion - 3, ref target);

        var showEnemy = Went("showEnemy", "z");
        if (singlePlayer)
            SinglePlayerAction(target, showEnemy);
        else
            MultiplayerAction(target, showEnemy);
    }

    /// <summary>True when |local.x| ≤ other.x and |local.z| ≤ other.z; y plays no part.</summary>
    public static bool IsLesserOrEqual(Vector3 local, Vector3 other) =>
        MathF.Abs(local.X) <= other.X && MathF.Abs(local.Z) <= other.Z;

    private void SinglePlayerAction(int target, bool showEnemy)
    {
        footSteps = "";
        if (clicked || bombed)
        {
            Show("");
            stop = !stop;
            if (clicked)
                Invoke(nameof(xSwitchTurns), 1f);
            if (xppos.Contains(RoomGrid.Text(currentPostion), StringComparison.Ordinal))
            {
                footSteps = CommentEntry(2);
                Show(footSteps);
            }

            if (bombed)
            {
                ThrowBomb();
                pbombDestnation = bombDestnation;
                pbombRoomDestination = target;
                Invoke(nameof(bombx), 5f);
            }

            if (tname is not null)
                tname.Text = CommentEntry(1);
        }

        if (showEnemy)
        {
            var n = RoomGrid.LastRoomOf(xppos);
            footSteps = footSteps + CommentEntry(3) + " " + RoomGrid.Text(n + 1);
            Show(footSteps);
            watchedBefore = true;
        }
    }

    private void MultiplayerAction(int target, bool showEnemy)
    {
        if (bombed)
        {
            var bomb = ThrowBomb();
            if (bomb is not null)
                Engine.Objects.GameObject.Destroy(bomb, 4f);
            isCoroutineExecuting = false;
            // The thrower's entry in the player pair, which the host's end-of-match message goes by: the host's player is 0.
            var callerId = IsServer ? 0 : 1;
            StartCoroutine(ExecuteAfterTime(4f, bombDestnation, target, RoomGrid.LastRoomOf(ppos), callerId));
            clicked = true;
            isCoroutineBExecuting = false;
            bombafter = 5;
            footSteps = "";
            Show(footSteps);
        }

        if (showEnemy && !watchedBefore)
        {
            watchedBefore = true;
            if (ppos.Length > 0)
            {
                double d = char.GetNumericValue(ppos[^1]);
                footSteps = footSteps + "Opponent is at room:" + (d + 1).ToString(CultureInfo.InvariantCulture);
                MarkOpponentRoom((int)d);
            }

            Show(footSteps);
            // Only the show-enemy text ("Opponent is at room:") holds "m:": while it is shown, the marker blinks.
            if (footSteps.Contains("m:", StringComparison.Ordinal) && sphere3 is not null && !IsInvoking(nameof(cc)))
                cc();
        }

        if (clicked)
        {
            done = true;
            if (ppos.Contains(RoomGrid.Text(currentPostion), StringComparison.Ordinal))
                footSteps = "!!!OPPONENT WAS HERE!!!";
            var pair = PlayerPair();
            if (pair.Count == 0 || pair[0] != this)
                newP1Postion = currentPostion;
            Show(footSteps);
            StartCoroutine(SwitchTurnsAfterTime(bombafter, newP1Postion));
            footSteps = "";
        }
    }

    private static bool Went(string button, string key) => Input.GetVirtualButtonDown(button) || Input.GetKeyDown(key);

    private void MoveTo(int room)
    {
        currentPostion = room;
        Transform.Position = RoomPosition(room);
        clicked = true;
    }

    private void AimAt(int room, ref int target)
    {
        bombDestnation = RoomPosition(room);
        target = room;
        bombed = true;
    }

    private void Show(string text)
    {
        if (footStepsUi is not null)
            footStepsUi.Text = text;
    }

    public const float MarkerSize = 1.5f;

    /// <summary>Puts the opponent marker over the room that show-enemy names, and shows it.</summary>
    private void MarkOpponentRoom(int room)
    {
        if (sphere3 is null || room is < 0 or >= RoomGrid.RoomCount)
            return;
        sphere3.Transform.Position = RoomPosition(room) + new Vector3(0f, 4f, 0f);
        sphere3.Transform.LocalScale = new Vector3(MarkerSize);
    }
}
