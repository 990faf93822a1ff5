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

    private static readonly GuiPadding PanelPadding = new(12f, 12f, 6f, 6f);

    // The styles are kept across frames and set afresh each one, so the GUI makes no garbage.
    private readonly GuiStyle panel = new();
    private readonly GuiStyle title = new();
    private readonly GuiStyle tagline = new();
    private string? waitingText;

    // The waiting text broken into lines, kept for the width it was broken for.
    private string? wrapped;
    private float wrappedFor = -1f;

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
            Restyle(panel, gui.Skin.Box, WaitingFontSize);
            panel.Padding = PanelPadding;
            var width = screenWidth - (2f * WaitingMargin) - panel.Padding.Horizontal;
            if (wrapped is null || wrappedFor != width)
            {
                wrapped = string.Join('\n', TextWrap.Lines(gui.TextMeasurer, waitingText, panel.FontSize, width));
                wrappedFor = width;
            }

            var size = Measure(gui, wrapped, panel);
            gui.Box(LobbyLayout.Centred(screenWidth, (screenHeight * WaitingTop) + WaitingOffset, size.X, size.Y), wrapped, panel);
            return;
        }

        waitingText = null;
        wrapped = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        Restyle(title, gui.Skin.Label, 64);
        gui.Label(LobbyLayout.Title(screenWidth, screenHeight, Measure(gui, Title, title).X), Title, title);
        Restyle(tagline, gui.Skin.Label, TaglineFontSize);
        gui.Label(LobbyLayout.Tagline(screenWidth, screenHeight, Measure(gui, Tagline, tagline).X), Tagline, tagline);
    }

    private static void Restyle(GuiStyle target, GuiStyle skin, int fontSize)
    {
        target.CopyFrom(skin);
        target.FontSize = fontSize;
        target.Alignment = TextAnchor.MiddleCenter;
        target.NormalTextColor = Color.Yellow;
    }

    /// <summary>The size a label needs for <paramref name="text"/>: the text and the style's padding.</summary>
    private static System.Numerics.Vector2 Measure(ImmediateGui gui, string text, GuiStyle style) =>
        gui.TextMeasurer.MeasureText(text, style.FontSize) + new System.Numerics.Vector2(style.Padding.Horizontal, style.Padding.Vertical);
}
