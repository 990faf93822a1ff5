using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>What the controls around the lobby's menu share: when they are shown, and how the buttons at its side look.</summary>
public static class LobbyMenu
{
    /// <summary>The menu is up: shown, with a session manager, no session running, and discovery on this platform.</summary>
    public static bool IsShown([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] NetworkManager? manager) =>
        StaticClass.showNetworkGui && manager is { IsNetworkActive: false } && NetworkDiscovery.SupportedOnThisPlatform;

    /// <summary>Sets <paramref name="style"/> afresh as a button of the column beside the menu.</summary>
    public static void StyleSideButton(GuiStyle style, ImmediateGui gui)
    {
        style.CopyFrom(gui.Skin.Button);
        style.FontSize = GuiScale.Font(22, GuiScale.Of(gui.Input.ScreenWidth, gui.Input.ScreenHeight));
        style.NormalTextColor = Color.Yellow;
        style.Alignment = TextAnchor.MiddleCenter;
    }
}
