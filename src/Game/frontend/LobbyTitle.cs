using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's title over the menu, and, while a hosted match waits for its second player, the
/// address the friend joins with (for a friend whose network does not carry the discovery broadcast).
/// </summary>
public sealed class LobbyTitle : Component
{
    public const string Title = "NineRooms";

    private string? waitingText;

    protected override void OnGui()
    {
        Notices.Draw(World!);
        var manager = NetworkManager.Singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        var gui = World!.Gui;
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 22, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        if (manager.IsNetworkActive)
        {
            if (!manager.IsHost || manager.MaxConnections < 2 || manager.SeatsTaken >= 2)
                return;
            waitingText ??= "Waiting for a second player. They pick this match in their lobby, or start the game with --join " + string.Join(" or ", LocalAddresses.Describe());
            gui.Label(new Rect(0, Screen.Height * 0.22f, Screen.Width, 34), waitingText, style);
            return;
        }

        waitingText = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        var title = new GuiStyle(gui.Skin.Label) { FontSize = 64, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.Label(new Rect(0, Screen.Height * 0.06f, Screen.Width, 90), Title, title);
        gui.Label(new Rect(0, Screen.Height * 0.06f + 90, Screen.Width, 30), "Hide in one of nine rooms; bomb the room where your opponent hides.", style);
    }
}
