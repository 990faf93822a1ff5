using NineRooms.Engine;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;

namespace NineRooms.Game.Match;

public sealed partial class PlayerNetwork
{
    /// <summary>One computer turn: a random legal move or bomb, every legal action equally likely.</summary>
    public void xCheck()
    {
        xbombed = false;
        r = new Random();
        xclicked = false;
        var target = RoomGrid.NoRoom;
        while (!xclicked)
        {
            var x = xcurrentPostion;
            switch (r.Next(0, 8))
            {
                case 0 when RoomGrid.CanGoUp(x):
                    xcurrentPostion = x + 3;
                    xclicked = true;
                    break;
                case 1 when RoomGrid.CanGoDown(x):
                    xcurrentPostion = x - 3;
                    xclicked = true;
                    break;
                case 2 when RoomGrid.CanGoLeft(x):
                    xcurrentPostion = x - 1;
                    xclicked = true;
                    break;
                case 3 when RoomGrid.CanGoRight(x):
                    xcurrentPostion = x + 1;
                    xclicked = true;
                    break;
                case 4 when RoomGrid.CanGoRight(x):
                    target = x + 1;
                    break;
                case 5 when RoomGrid.CanGoLeft(x):
                    target = x - 1;
                    break;
                case 6 when RoomGrid.CanGoUp(x):
                    target = x + 3;
                    break;
                case 7 when RoomGrid.CanGoDown(x):
                    target = x - 3;
                    break;
            }

            if (target != RoomGrid.NoRoom)
            {
                xbombDestnation = RoomPosition(target);
                xclicked = true;
                xbombed = true;
            }
        }

        if (xbombed)
        {
            ShowLanding(xbombDestnation);
            if (target == currentPostion)
                SceneManager.LoadSceneAsync(SceneIndex.Lose);
        }

        xppos += RoomGrid.Text(xcurrentPostion);
        stop = !stop;
        Invoke(nameof(xSwitchTurns), 1f);
    }

    /// <summary>The human player's bomb lands: a hit wins, a miss passes the turn a second later.</summary>
    public void bombx()
    {
        ShowLanding(pbombDestnation);
        if (pbombRoomDestination == xcurrentPostion)
            SceneManager.LoadSceneAsync(SceneIndex.Win);
        else
            Invoke(nameof(xSwitchTurns), 1f);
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
