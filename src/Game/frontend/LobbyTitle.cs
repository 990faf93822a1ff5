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

    public const string Tagline = "Hide in one of nine rooms; bomb the room where your opponent hides.";

    private string? waitingText;

    /// <summary>The size a label needs for <paramref name="text"/>: the text and the style's padding.</summary>
    private static System.Numerics.Vector2 Measure(ImmediateGui gui, string text, GuiStyle style) =>
        gui.TextMeasurer.MeasureText(text, style.FontSize) + new System.Numerics.Vector2(style.Padding.Horizontal, style.Padding.Vertical);

    protected override void OnGui()
    {
        var manager = NetworkManager.singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        var gui = World!.Gui;
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 22, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        if (manager.isNetworkActive)
        {
            if (!manager.IsHost || manager.maxConnections < 2 || manager.connections.Count >= 2)
                return;
            waitingText ??= "Waiting for a second player.\nThey pick this match in their lobby, or start the game with --join " + string.Join(" or ", LocalAddresses.Describe());
            var size = Measure(gui, waitingText, style);
            gui.Label(LobbyLayout.Centred(screenWidth, screenHeight * 0.22f, size.X, size.Y), waitingText, style);
            return;
        }

        waitingText = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        var title = new GuiStyle(gui.Skin.Label) { FontSize = 64, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.Label(LobbyLayout.Title(screenWidth, screenHeight, Measure(gui, Title, title).X), Title, title);
        gui.Label(LobbyLayout.Tagline(screenWidth, screenHeight, Measure(gui, Tagline, style).X), Tagline, style);
    }
}
