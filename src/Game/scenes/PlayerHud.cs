using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>
/// The local player's own texts: which room they stand in (rooms are shown numbered 1 to 9) and the
/// notice under the turn text.
/// </summary>
public sealed class PlayerHud : Component
{
    private string roomLine = "";
    private int roomLineRoom = -1;
    private int roomLineLanguage = -1;

    public UiText? RoomText { get; set; }

    public UiText? NoticeText { get; set; }

    protected override void LateUpdate()
    {
        if (GetComponent<PlayerNetwork>() is not { IsLocalPlayer: true } player)
            return;
        // Set every frame, made only when the room or the language changes.
        if (player.Model.Room != roomLineRoom || StaticClass.LanguageID != roomLineLanguage)
        {
            roomLineRoom = player.Model.Room;
            roomLineLanguage = StaticClass.LanguageID;
            roomLine = GameText.Format(TextKey.YouAreInRoom, roomLineRoom + 1);
        }

        // While the host waits for its second player, the waiting panel stands across this band: it shows the
        // notice itself, and the gold room says where the host stands.
        var waiting = LobbyTitle.IsWaiting(Networking.Session.NetworkManager.Singleton);
        if (RoomText is not null)
            RoomText.Text = waiting ? "" : roomLine;
        if (NoticeText is not null)
            NoticeText.Text = waiting ? "" : NoticeBoard.Of(World!).Current ?? "";
    }
}
