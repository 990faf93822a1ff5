using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's language button, under the share button: it names the next language of the table in that
/// language ("Français" while the game is in English, "English" while it is in French) and switches to it at
/// once, going round the table's languages. Shown whenever the menu is.
/// </summary>
public sealed class LanguageButton : Component
{
    // Kept and set afresh each frame, so the GUI makes no garbage.
    private readonly GuiStyle style = new();

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!LobbyMenu.IsShown(manager))
            return;
        var gui = World!.Gui;
        LobbyMenu.StyleSideButton(style, gui);
        // Under the share button, where it never meets the menu, whose main area keeps left of that column.
        var area = LobbyLayout.SpareButton(Screen.Width, Screen.Height);
        var next = Language.Next(StaticClass.LanguageID);
        if (gui.Button(area, GameText.In(next, TextKey.LanguageName), style))
            LanguageChoice.Of(World).Choose(next);
    }
}
