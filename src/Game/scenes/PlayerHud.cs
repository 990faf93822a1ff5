using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>Tells the local player which room they stand in (rooms are shown numbered 1 to 9).</summary>
public sealed class PlayerHud : Component
{
    public UiText? RoomText { get; set; }

    protected override void LateUpdate()
    {
        if (RoomText is null || GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        RoomText.Text = $"You are in room {player.currentPostion + 1}";
    }
}
