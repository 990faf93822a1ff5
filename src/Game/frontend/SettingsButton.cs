using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>The lobby's way to the settings screen, under the language button. Shown whenever the menu is.</summary>
public sealed class SettingsButton : Component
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
        if (gui.Button(LobbyLayout.SettingsButton(Screen.Width, Screen.Height), GameText.Get(TextKey.Settings), style))
        {
            // As the instructions button does: the menu is off until the lobby starts again.
            StaticClass.showNetworkGui = false;
            SceneManager.LoadSceneAsync(SceneIndex.Settings);
        }
    }
}
