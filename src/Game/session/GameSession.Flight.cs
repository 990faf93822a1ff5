using NineRooms.Game.Match;

namespace NineRooms.Game.Session;

// A joining player's bomb in the air when its game is killed: the host learns of a throw only when it lands, so the
// throw is kept with the seat's ticket until the turn passes, and the same game started again makes it once its seat
// is back, as far as the host had not seen it (thrown again, or only the turn handed over when the host saw it land).
public sealed partial class GameSession
{
    private bool throwKept;
    private ThrowInFlight? throwToMake;

    /// <summary>On a joiner: its player threw from <paramref name="room"/> into <paramref name="target"/>; kept with the seat's ticket until the turn passes.</summary>
    public void Thrown(int room, int target)
    {
        if (IsHostSide || !WithPeer)
            return;
        throwKept = true;
        ResumeTickets.Of(World!).KeepThrow(new ThrowInFlight(Score.MatchNumber, room, target));
    }

    /// <summary>On a joiner: the turn passed (or the match is decided): no throw is left to make again.</summary>
    public void TurnPassed()
    {
        if (!throwKept)
            return;
        throwKept = false;
        ResumeTickets.Of(World!).KeepThrow(null);
    }

    /// <summary>
    /// On a joiner started again, its seat back and on turn as the host says: the kept throw, made again if it fits
    /// where the match stands (this match, a room one pass reaches from the one the host knows, the host having seen
    /// no other bomb this turn); otherwise it is dropped with one line.
    /// </summary>
    private void MakeKeptThrow(PlayerNetwork player, int reportedRoom, bool onTurn, int thrownAt)
    {
        if (throwToMake is not { } thrown)
            return;
        throwToMake = null;
        var grid = player.Model.Grid;
        var fits = onTurn && thrown.Match == Score.MatchNumber && grid.IsRoom(thrown.Room) && grid.IsRoom(thrown.Target)
            && grid.ReachableInOnePass(reportedRoom).Contains(thrown.Room) && grid.Neighbours(thrown.Room).Contains(thrown.Target)
            && (thrownAt == grid.NoRoom || thrownAt == thrown.Target);
        if (!fits)
        {
            Log.Info("The bomb kept with the seat's ticket does not fit where the match stands; it is not thrown again.");
            ResumeTickets.Of(World!).KeepThrow(null);
            return;
        }

        var landed = thrownAt != grid.NoRoom;
        Log.Info(landed ? "The host saw the bomb in the air when this game closed land; the turn passes." : "The bomb in the air when this game closed is thrown again.");
        throwKept = true;
        player.MakeThrowAgain(thrown.Room, thrown.Target, landed);
    }
}
