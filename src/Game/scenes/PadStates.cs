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

    // The match state the buttons were last dimmed for.
    private (bool OnTurn, int Room, bool MayAskWhere)? dimmedFor;

    /// <summary>Whether pressing the virtual button <paramref name="name"/> would do something for the player of <paramref name="match"/> now.</summary>
    public static bool WouldAct(MatchModel match, string name)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (name == "Exit")
            return true;
        if (!match.CanAct)
            return false;
        var room = match.Room;
        return name switch
        {
            "mup" or "upBomb" => match.Grid.CanGoUp(room),
            "mdown" or "downBomb" => match.Grid.CanGoDown(room),
            "mleft" or "leftBomb" => match.Grid.CanGoLeft(room),
            "mright" or "rightBomb" => match.Grid.CanGoRight(room),
            "showEnemy" => match.MayAskWhere,
            _ => true,
        };
    }

    protected override void Start() => buttons = GameObject.GetComponentsInChildren<OnScreenButton>(includeInactive: true).ToArray();

    protected override void LateUpdate()
    {
        if (GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        // What WouldAct reads of the match: the buttons change only when one of these does.
        var match = player.Model;
        var state = (match.CanAct, match.Room, match.MayAskWhere);
        if (state == dimmedFor)
            return;
        dimmedFor = state;
        foreach (var button in buttons)
            button.Dimmed = !WouldAct(match, button.ButtonName);
    }
}
