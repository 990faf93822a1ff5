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

    private readonly GuiStyle style = new();
    private readonly GuiStyle title = new();
    private string? waitingText;

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        var gui = World!.Gui;
        Restyle(style, gui.Skin.Label, 22);
        if (manager.IsNetworkActive)
        {
            if (!manager.IsHost || manager.MaxConnections < 2 || manager.Connections.Count >= 2)
                return;
            waitingText ??= "Waiting for a second player. They pick this match in their lobby, or start the game with --join " + string.Join(" or ", LocalAddresses.Describe());
            gui.Label(new Rect(0, Screen.Height * 0.22f, Screen.Width, 34), waitingText, style);
            return;
        }

        waitingText = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        Restyle(title, gui.Skin.Label, 64);
        gui.Label(new Rect(0, Screen.Height * 0.06f, Screen.Width, 90), Title, title);
        gui.Label(new Rect(0, Screen.Height * 0.06f + 90, Screen.Width, 30), "Hide in one of nine rooms; bomb the room where your opponent hides.", style);
    }

    // The styles are kept across frames and set afresh each one, so the GUI makes no garbage.
    private static void Restyle(GuiStyle target, GuiStyle skin, int fontSize)
    {
        target.CopyFrom(skin);
        target.FontSize = fontSize;
        target.Alignment = TextAnchor.MiddleCenter;
        target.NormalTextColor = Color.Yellow;
    }
}
