using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Match;

namespace NineRooms.Game.Scenes;

/// <summary>Tells the local player which room they stand in (rooms are shown numbered 1 to 9).</summary>
public sealed class PlayerHud : Component
{
    private string roomLine = "";
    private int roomLineRoom = -1;

    public UiText? RoomText { get; set; }

    protected override void LateUpdate()
    {
        if (RoomText is null || GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        // Set every frame, made only when the room changes.
        if (player.currentPostion != roomLineRoom)
        {
            roomLineRoom = player.currentPostion;
            roomLine = $"You are in room {roomLineRoom + 1}";
        }

        RoomText.Text = roomLine;
    }
}
