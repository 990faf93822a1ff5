using NineRooms.Engine.Controls;
using NineRooms.Engine.Objects;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>
/// Greys out the local player's on-screen buttons whose action would do nothing now: every action while it is not
/// the player's turn, a move or bomb through the house's outer wall, and "where?" once it has been used against a
/// person. Looks only: the buttons still press, and the input pass decides as always.
/// </summary>
public sealed class PadStates : Component
{
    private OnScreenButton[] buttons = [];

    // The player's state the buttons were last dimmed for.
    private (bool OnTurn, int Room, bool SinglePlayer, bool WatchedBefore)? dimmedFor;

    /// <summary>Whether the input pass would take an action of this player now.</summary>
    public static bool IsOnTurn(PlayerNetwork player) =>
        !player._isPaused && !player.done && (!player.singlePlayer || player.stop);

    /// <summary>Whether pressing the virtual button <paramref name="name"/> would do something for <paramref name="player"/> now.</summary>
    public static bool WouldAct(PlayerNetwork player, string name)
    {
        if (name == "Exit")
            return true;
        if (!IsOnTurn(player))
            return false;
        var room = player.currentPostion;
        return name switch
        {
            "mup" or "upBomb" => RoomGrid.CanGoUp(room),
            "mdown" or "downBomb" => RoomGrid.CanGoDown(room),
            "mleft" or "leftBomb" => RoomGrid.CanGoLeft(room),
            "mright" or "rightBomb" => RoomGrid.CanGoRight(room),
            "showEnemy" => player.singlePlayer || !player.watchedBefore,
            _ => true,
        };
    }

    protected override void Start() => buttons = GameObject.GetComponentsInChildren<OnScreenButton>(includeInactive: true).ToArray();

    protected override void LateUpdate()
    {
        if (GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        // What WouldAct reads of the player: the buttons change only when one of these does.
        var state = (IsOnTurn(player), player.currentPostion, player.singlePlayer, player.watchedBefore);
        if (state == dimmedFor)
            return;
        dimmedFor = state;
        foreach (var button in buttons)
            button.Dimmed = !WouldAct(player, button.ButtonName);
    }
}
