using System.Globalization;
using System.Numerics;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>Spawn points this close (squared distance) count as the same place.</summary>
    private const float SamePlaceSquared = 1e-10f;

    /// <summary>One input pass of the player whose turn it is: moves, then bomb aims, then what follows an action.</summary>
    public void check()
    {
        bombafter = 0;
        newP1Postion = Grid.NoRoom;
        // The session manager may have put the joining player on its spawn point before its room was set.
        var joiningStart = MatchModel.StartRoom(Grid, host: false);
        if (Vector3.DistanceSquared(Transform.Position, RoomPosition(joiningStart)) < SamePlaceSquared)
            currentPostion = joiningStart;

        var pressed = PassKeys.Pressed();
        var pass = Model.Pass(pressed);
        (clicked, bombed) = (pass.Moved, pass.Aimed);
        if (clicked)
            Transform.Position = RoomPosition(currentPostion);
        if (bombed)
            bombDestnation = RoomPosition(pass.Target);
        var askWhere = (pressed & PassInput.AskWhere) != 0;
        if (singlePlayer)
            SinglePlayerAction(pass.Target, askWhere);
        else
            MultiplayerAction(pass.Target, askWhere);
    }

    /// <summary>True when |local.x| ≤ other.x and |local.z| ≤ other.z; y plays no part.</summary>
    public static bool IsLesserOrEqual(Vector3 local, Vector3 other) =>
        MathF.Abs(local.X) <= other.X && MathF.Abs(local.Z) <= other.Z;

    // Each action sets the footprint text as it goes and shows it once, at the end of the pass: the screen only ever
    // shows a frame's last text.
    private void SinglePlayerAction(int target, bool askWhere)
    {
        var acted = clicked || bombed;
        footSteps = acted && Model.FindFootprint() ? CommentEntry(2) : "";
        if (acted)
        {
            stop = !stop;
            Seat?.PersonActed(threw: bombed);
            // A pass that moves and throws is a throw: its landing passes the turn, and only once.
            if (clicked && !bombed)
                Invoke(nameof(xSwitchTurns), 1f);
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

        // Against the computer "where?" answers on every turn.
        var where = askWhere ? Model.AskWhere() : null;
        if (where is { } room)
            footSteps = footSteps + CommentEntry(3) + " " + RoomNumber(room);
        if (acted || where is not null)
            Show(footSteps);
    }

    private void MultiplayerAction(int target, bool askWhere)
    {
        if (bombed)
        {
            LaunchBomb(target);
            (clicked, isCoroutineBExecuting, bombafter, footSteps) = (true, false, 5, "");
            // The host learns of the throw only as it lands: a game killed meanwhile makes it again when started.
            if (!IsServer)
                Game.Session.GameSession.Running?.Thrown(currentPostion, target);
        }

        // Against a person "where?" answers once a match (a first request on an empty trail still counts).
        var asked = askWhere && Model.MayAskWhere;
        if (asked && Model.AskWhere() is { } room)
            footSteps = footSteps + "Opponent is at room:" + RoomNumber(room);
        // Only the show-enemy text ("Opponent is at room:") holds "m:": while it is shown, the marker blinks.
        if (asked && footSteps.Contains("m:", StringComparison.Ordinal) && sphere3 is not null && !IsInvoking(nameof(cc)))
            cc();
        if (clicked)
        {
            done = true;
            if (Model.FindFootprint())
                footSteps = "!!!OPPONENT WAS HERE!!!";
            // The joining machine's hand-over carries its room, which only it knows; the host's carries no room.
            var pair = PlayerPair();
            if (pair.Count == 0 || pair[0] != this)
                newP1Postion = currentPostion;
            StartCoroutine(SwitchTurnsAfterTime(bombafter, newP1Postion));
        }

        if (clicked || asked)
            Show(footSteps);
        if (clicked)
            footSteps = "";
    }

    /// <summary>A room as players read it: numbered from 1.</summary>
    private static string RoomNumber(int room) => (room + 1).ToString(CultureInfo.InvariantCulture);

    private void Show(string text)
    {
        if (footStepsUi is not null)
            footStepsUi.Text = text;
    }
}
