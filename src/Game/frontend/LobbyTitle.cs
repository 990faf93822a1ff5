using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Game.Discovery;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;

namespace NineRooms.Game.Frontend;

/// <summary>
/// The lobby's title over the menu, and, while a hosted match waits for its second player, the
/// address the friend joins with (for a friend whose network does not carry the discovery broadcast).
/// Under either sits the lobby's place for notices.
/// </summary>
public sealed class LobbyTitle : Component
{
    public static string Title => GameText.Get(TextKey.Title);

    private readonly GuiStyle style = new();
    private readonly GuiStyle title = new();
    private readonly GuiStyle noticeStyle = new();
    private IReadOnlyList<string>? addresses;
    private string? joinLine;
    private int joinLineLanguage = -1;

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
            if (addresses is null || joinLineLanguage != StaticClass.LanguageID)
            {
                addresses ??= LocalAddresses.Describe();
                joinLineLanguage = StaticClass.LanguageID;
                joinLine = GameText.Format(TextKey.JoinWith, JoinAddresses());
            }

            var top = Screen.Height * 0.22f;
            gui.Label(new Rect(0, top, Screen.Width, 30), GameText.Get(TextKey.WaitingForSecondPlayer), style);
            gui.Label(new Rect(0, top + 30, Screen.Width, 30), joinLine ?? "", style);
            DrawNotice(gui, top + 64);
            return;
        }

        addresses = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        Restyle(title, gui.Skin.Label, 64);
        gui.Label(new Rect(0, Screen.Height * 0.06f, Screen.Width, 90), Title, title);
        gui.Label(new Rect(0, Screen.Height * 0.06f + 90, Screen.Width, 30), GameText.Get(TextKey.Subtitle), style);
        DrawNotice(gui, Screen.Height * 0.06f + 124);
    }

    private string JoinAddresses() =>
        addresses is { Count: > 0 } known ? string.Join(GameText.Get(TextKey.AddressSeparator), known) : GameText.Get(TextKey.AddressUnknown);

    private void DrawNotice(ImmediateGui gui, float top)
    {
        if (NoticeBoard.Of(World!).Current is not { } notice)
            return;
        Restyle(noticeStyle, gui.Skin.Label, 22);
        noticeStyle.NormalTextColor = Color.White;
        gui.Label(new Rect(0, top, Screen.Width, 30), notice, noticeStyle);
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
