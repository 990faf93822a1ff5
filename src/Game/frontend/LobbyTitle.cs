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

    /// <summary>Space kept at each side of the waiting panel.</summary>
    public const float WaitingMargin = 24f;

    /// <summary>The waiting panel's top: under the turn text, which stands at 5 % of the height.</summary>
    public const float WaitingTop = 0.05f;
    public const float WaitingOffset = 26f;
    public const int WaitingFontSize = 18;
    public const int TaglineFontSize = 20;

    private string? waitingText;

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        var gui = World!.Gui;
        var screenWidth = (float)Screen.Width;
        var screenHeight = (float)Screen.Height;
        if (manager.IsNetworkActive)
        {
            if (!manager.IsHost || manager.MaxConnections < 2 || manager.Connections.Count >= 2)
                return;
            waitingText ??= "Waiting for a second player.\nThey pick this match in their lobby, or start the game with --join " + string.Join(" or ", LocalAddresses.Describe());
            // On a panel of its own, in the band between the turn text and the board.
            var panel = new GuiStyle(gui.Skin.Box) { FontSize = WaitingFontSize, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow, Padding = new GuiPadding(12f, 12f, 6f, 6f) };
            var text = string.Join('\n', TextWrap.Lines(gui.TextMeasurer, waitingText, panel.FontSize, screenWidth - (2f * WaitingMargin) - panel.Padding.Horizontal));
            var size = Measure(gui, text, panel);
            gui.Box(LobbyLayout.Centred(screenWidth, (screenHeight * WaitingTop) + WaitingOffset, size.X, size.Y), text, panel);
            return;
        }

        waitingText = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        var title = new GuiStyle(gui.Skin.Label) { FontSize = 64, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.Label(LobbyLayout.Title(screenWidth, screenHeight, Measure(gui, Title, title).X), Title, title);
        var tagline = new GuiStyle(gui.Skin.Label) { FontSize = TaglineFontSize, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        gui.Label(LobbyLayout.Tagline(screenWidth, screenHeight, Measure(gui, Tagline, tagline).X), Tagline, tagline);
    }

    /// <summary>The size a label needs for <paramref name="text"/>: the text and the style's padding.</summary>
    private static System.Numerics.Vector2 Measure(ImmediateGui gui, string text, GuiStyle style) =>
        gui.TextMeasurer.MeasureText(text, style.FontSize) + new System.Numerics.Vector2(style.Padding.Horizontal, style.Padding.Vertical);
}
