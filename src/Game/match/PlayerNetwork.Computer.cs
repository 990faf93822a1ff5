using NineRooms.Engine;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match.Computer;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>One computer turn: a random legal move or bomb, every legal action equally likely.</summary>
    public void xCheck()
    {
        xbombed = false;
        r = new Random();
        Seat ??= new ComputerSeat(Model, ComputerLevel.Easy, seed: 0);
        var action = Seat.TakeTurn(r);
        xclicked = true;
        if (action.IsBomb)
        {
            xbombed = true;
            xbombDestnation = RoomPosition(action.Room);
            ShowLanding(xbombDestnation);
            // What both screens show, for a program that plays by reading the log.
            Log.Info("the computer's bomb landed in room " + RoomNumber(action.Room));
            if (MatchModel.Hits(action.Room, currentPostion))
            {
                Model.End(won: false);
                Game.Session.GameSession.Decide(World!, won: false, againstComputer: true);
            }
        }

        stop = !stop;
        Invoke(nameof(xSwitchTurns), 1f);
    }

    /// <summary>The human player's bomb lands: a hit wins, a miss passes the turn a second later.</summary>
    public void bombx()
    {
        ShowLanding(pbombDestnation);
        Log.Info("your bomb landed in room " + RoomNumber(pbombRoomDestination));
        if (MatchModel.Hits(pbombRoomDestination, xcurrentPostion))
        {
            Model.End(won: true);
            Game.Session.GameSession.Decide(World!, won: true, againstComputer: true);
        }
        else
        {
            Seat?.PersonBombMissed(pbombRoomDestination);
            Invoke(nameof(xSwitchTurns), 1f);
        }
    }

    public void xSwitchTurns()
    {
        Network_isPaused = !_isPaused;
        if (!_isPaused && tname is not null)
            tname.Text = CommentEntry(0);
    }

    /// <summary>One blink of the opponent marker, red and yellow once a second while the room text is shown.</summary>
    public void cc()
    {
        // "m:" is in the show-enemy text only: once that text is gone, so is the blink.
        if (!footSteps.Contains("m:", StringComparison.Ordinal))
        {
            CancelInvoke(nameof(cc));
            return;
        }

        if (sphere3?.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        renderer.Material.SetColor(Material.MainColor, c ? Color.Red : Color.Yellow);
        c = !c;
        Invoke(nameof(cc), 1f);
    }
}
