using NineRooms.Engine.Objects;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>
/// On the player's object: once it is this machine's player, tells the scene's board and opponent marker whose match
/// to show. They are found once per player object, so no frame searches the scene.
/// </summary>
public sealed class RoomBoardLink : Component
{
    private bool linked;

    protected override void LateUpdate()
    {
        if (linked || GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        linked = true;
        World!.FindComponents<RoomBoard>().FirstOrDefault()?.Follow(player);
        World.FindComponents<OpponentMarker>().FirstOrDefault()?.Follow(player);
    }
}
