using System.Globalization;
using System.Numerics;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>Spawn points this close (squared distance) count as the same place.</summary>
    private const float SamePlaceSquared = 1e-10f;

    public const float MarkerSize = 1.5f;

    /// <summary>One input pass of the player whose turn it is: moves, then bomb aims, then what follows an action.</summary>
    public void check()
    {
        bombed = false;
        clicked = false;
        bombafter = 0;
        newP1Postion = Grid.NoRoom;

        // The session manager may have put the joining player on its spawn point before its room was set.
        var joiningStart = MatchModel.StartRoom(Grid, host: false);
        if (Vector3.DistanceSquared(Transform.Position, RoomPosition(joiningStart)) < SamePlaceSquared)
            currentPostion = joiningStart;

        var pressed = PassKeys.Pressed();
        var pass = Model.Pass(pressed);
        if (pass.Moved)
        {
            Transform.Position = RoomPosition(currentPostion);
            clicked = true;
        }

        if (pass.Aimed)
        {
            bombDestnation = RoomPosition(pass.Target);
            bombed = true;
        }

        var askWhere = (pressed & PassInput.AskWhere) != 0;
        if (singlePlayer)
            SinglePlayerAction(pass.Target, askWhere);
        else
            MultiplayerAction(pass.Target, askWhere);
    }

    /// <summary>True when |local.x| ≤ other.x and |local.z| ≤ other.z; y plays no part.</summary>
    public static bool IsLesserOrEqual(Vector3 local, Vector3 other) =>
        MathF.Abs(local.X) <= other.X && MathF.Abs(local.Z) <= other.Z;

    private void SinglePlayerAction(int target, bool askWhere)
    {
        footSteps = "";
        if (clicked || bombed)
        {
            Show("");
            stop = !stop;
            if (clicked)
                Invoke(nameof(xSwitchTurns), 1f);
            if (Model.FindFootprint())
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

        if (askWhere && Model.AskWhere() is { } room)
        {
            footSteps = footSteps + CommentEntry(3) + " " + RoomNumber(room);
            Show(footSteps);
        }
    }

    private void MultiplayerAction(int target, bool askWhere)
    {
        if (bombed)
        {
            var bomb = ThrowBomb();
            if (bomb is not null)
                Engine.Objects.GameObject.Destroy(bomb, 4f);
            isCoroutineExecuting = false;
            // The thrower's entry in the player pair, which the host's end-of-match message goes by: the host's player is 0.
            var callerId = IsServer ? 0 : 1;
            StartCoroutine(ExecuteAfterTime(4f, bombDestnation, target, Model.OpponentLastKnownRoom, callerId));
            clicked = true;
            isCoroutineBExecuting = false;
            bombafter = 5;
            footSteps = "";
            Show(footSteps);
        }

        if (askWhere && Model.MayAskWhere)
        {
            if (Model.AskWhere() is { } room)
            {
                footSteps = footSteps + "Opponent is at room:" + RoomNumber(room);
                MarkOpponentRoom(room);
            }

            Show(footSteps);
            // Only the show-enemy text ("Opponent is at room:") holds "m:": while it is shown, the marker blinks.
            if (footSteps.Contains("m:", StringComparison.Ordinal) && sphere3 is not null && !IsInvoking(nameof(cc)))
                cc();
        }

        if (clicked)
        {
            done = true;
            if (Model.FindFootprint())
                footSteps = "!!!OPPONENT WAS HERE!!!";
            var pair = PlayerPair();
            if (pair.Count == 0 || pair[0] != this)
                newP1Postion = currentPostion;
            Show(footSteps);
            StartCoroutine(SwitchTurnsAfterTime(bombafter, newP1Postion));
            footSteps = "";
        }
    }

    /// <summary>A room as players read it: numbered from 1.</summary>
    private static string RoomNumber(int room) => (room + 1).ToString(CultureInfo.InvariantCulture);

    private void Show(string text)
    {
        if (footStepsUi is not null)
            footStepsUi.Text = text;
    }

    /// <summary>Puts the opponent marker over the room that show-enemy names, and shows it.</summary>
    private void MarkOpponentRoom(int room)
    {
        if (sphere3 is null || !Grid.IsRoom(room))
            return;
        sphere3.Transform.Position = RoomPosition(room) + new Vector3(0f, 4f, 0f);
        sphere3.Transform.LocalScale = new Vector3(MarkerSize);
    }
}
