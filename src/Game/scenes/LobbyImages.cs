using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;

namespace NineRooms.Game.Scenes;

/// <summary>The lobby's two image buttons; without picture files they show a caption instead.</summary>
public static class LobbyImages
{
    public static void Register()
    {
        Resources.Register(NetworkDiscoveryHUD.InstructionsImage, new GuiImage(NetworkDiscoveryHUD.InstructionsImage, 64, 64) { Caption = "?" });
        Resources.Register(NetworkDiscoveryHUD.ShareImage, new GuiImage(NetworkDiscoveryHUD.ShareImage, 192, 192) { Caption = GameText.Get(TextKey.Share) });
    }
}
