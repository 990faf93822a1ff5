using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's language button, beside the menu: it reads "Français" while the game is in English and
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
        var area = new Rect((0.37f * Screen.Width) - 180f, 0.35f * Screen.Height, 170f, 0.1f * Screen.Height);
        if (gui.Button(area, GameText.Get(TextKey.OtherLanguage), style))
        {
            LanguageChoice.Of(World).Choose(StaticClass.LanguageID == Language.French ? Language.English : Language.French);
        }
    }
}
