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

    private IReadOnlyList<string>? addresses;

    protected override void OnGui()
    {
        var manager = NetworkManager.Singleton;
        if (!StaticClass.showNetworkGui || manager is null)
            return;
        var gui = World!.Gui;
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 22, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
        if (manager.IsNetworkActive)
        {
            if (!manager.IsHost || manager.MaxConnections < 2 || manager.Connections.Count >= 2)
                return;
            addresses ??= LocalAddresses.Describe();
            var top = Screen.Height * 0.22f;
            gui.Label(new Rect(0, top, Screen.Width, 30), GameText.Get(TextKey.WaitingForSecondPlayer), style);
            gui.Label(new Rect(0, top + 30, Screen.Width, 30), GameText.Format(TextKey.JoinWith, JoinAddresses()), style);
            DrawNotice(gui, top + 64);
            return;
        }

        addresses = null;
        if (!NetworkDiscovery.SupportedOnThisPlatform)
            return;
        var title = new GuiStyle(gui.Skin.Label) { FontSize = 64, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.Yellow };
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
        var style = new GuiStyle(gui.Skin.Label) { FontSize = 22, Alignment = TextAnchor.MiddleCenter, NormalTextColor = Color.White };
        gui.Label(new Rect(0, top, Screen.Width, 30), notice, style);
    }
}
