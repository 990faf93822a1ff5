using NineRooms.Engine;
using NineRooms.Game.Match;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Session;

// Where the match stands once a seat is taken back: the host, deciding, sends it whole; a joiner that kept its match
// has had everything it missed sent again, and takes only the choices; a game started again takes its room, the result,
// its choice and its bomb in the air from it.
public sealed partial class GameSession
{
    private int? standingDueAfter;

    // Where the match stands is said once per seat taken back (one lost with a dying link comes with the next).
    private int standingsOwed;

    private void SendStandingWhenDue()
    {
        if (standingDueAfter is not { } frame || Time.FrameCount <= frame)
            return;
        standingDueAfter = null;
        SendStanding();
    }

    // A method of its own: the message's closure would otherwise be made at every frame's check.
    private void SendStanding()
    {
        var joining = World!.FindComponents<PlayerNetwork>().FirstOrDefault(p => !p.IsLocalPlayer);
        var grid = joining?.Model.Grid ?? RoomGrid.Game;
        var standing = Phase == SessionPhase.Playing ? (byte)0 : Won == true ? (byte)1 : (byte)2;
        SendScore();
        Send(SessionKind.Standing, w =>
        {
            w.WriteByte(standing);
            w.WritePackedInt32(joining?.Referee.ReportedRoom ?? MatchModel.StartRoom(grid, host: false));
            w.WriteBool(WantsToPlayAgain);
            w.WriteBool(OtherWantsToPlayAgain);
            w.WriteBool(joining is { _isPaused: false });
            w.WritePackedInt32(joining?.Referee.ThrownAt ?? grid.NoRoom);
        });
        // Both chose to play again while the link was down: the next match starts now that the other is back.
        StartNextMatchWhenBothWant();
    }

    /// <summary>
    /// On a joiner: where the match stands, from the host. A joiner that kept its match has had what it missed sent
    /// again first, so only who wants to play again is taken; a process started again takes its room, the result, its
    /// own choice and its bomb in the air from it.
    /// </summary>
    private bool HeardStanding(byte standing, int room, bool hostWants, bool joinerWants, bool joinerOnTurn, int thrownAt)
    {
        if (standingsOwed == 0)
        {
            Log.Error("Ignored where the match stands from the host: this machine took no seat back.");
            return false;
        }

        standingsOwed--;
        var grid = LocalPlayer()?.Model.Grid ?? RoomGrid.Game;
        // A match still played is one nobody can want to play again yet: such a standing is no host's.
        if (standing > 2 || (standing == 0 && (hostWants || joinerWants)) || !grid.IsRoom(room) || !(grid.IsRoom(thrownAt) || thrownAt == grid.NoRoom))
        {
            Log.Error($"Ignored where the match stands from the host: {standing}, room {room}, bomb into {thrownAt}.");
            return false;
        }

        OtherWantsToPlayAgain = hostWants;
        if (!resumingFromTicket)
            return true;
        resumingFromTicket = false;
        if (standing == 0)
        {
            // Its player object came anew: it stands where the host knows it stands.
            if (LocalPlayer() is { } player)
            {
                player.currentPostion = room;
                player.Transform.Position = player.RoomPosition(room);
                MakeKeptThrow(player, room, joinerOnTurn, thrownAt);
            }

            return true;
        }

        TurnPassed();
        throwToMake = null;
        (Won, Phase, WantsToPlayAgain) = (standing == 2, SessionPhase.Ended, joinerWants);
        ShowEndScreen();
        return true;
    }
}
