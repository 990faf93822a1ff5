using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's language button, under the share button: it reads "Français" while the game is in English and
/// "English" while it is in French, and switches at once. Shown whenever the menu is.
/// </summary>
public sealed class LanguageButton : Component
{
    // Kept and set afresh each frame, so the GUI makes no garbage.
    private readonly GuiStyle style = new();

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!StaticClass.showNetworkGui || manager is null || manager.IsServerActive || manager.IsClientActive || !NetworkDiscovery.SupportedOnThisPlatform)
            return;
        var gui = World!.Gui;
        style.CopyFrom(gui.Skin.Button);
        style.FontSize = 22;
        style.NormalTextColor = Color.Yellow;
        style.Alignment = TextAnchor.MiddleCenter;
        // Under the share button, where it never meets the menu, whose main area keeps left of that column.
        var area = LobbyLayout.SpareButton(Screen.Width);
        if (gui.Button(area, GameText.Get(TextKey.OtherLanguage), style))
        {
            LanguageChoice.Of(World).Choose(StaticClass.LanguageID == Language.French ? Language.English : Language.French);
        }
    }
}
