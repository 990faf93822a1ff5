using System.Globalization;
using System.Net;
using System.Runtime.CompilerServices;
using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Discovery;
using NineRooms.Game.Text;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Frontend;

public sealed partial class NetworkDiscoveryHUD
{
    /// <summary>The share of the first column the join button takes; the host's address takes the rest.</summary>
    public const float JoinShare = 0.47f;

    public const int CountFontSize = 18;

    private readonly ConditionalWeakTable<DiscoveryInfo, RowText> joinTexts = [];

    // The entries the list shows (those not full), by their index in the list; kept, so a frame makes no garbage.
    private readonly List<int> listed = [];
    private readonly GuiStyle countStyle = new();
    private readonly GuiStyle addressStyle = new();
    private readonly GuiStyle headingStyle = new();
    private string countText = "";
    private (int Count, int Language) countFor = (-1, -1);

    public bool IsRefreshing => Time.RealtimeSinceStartup - m_timeWhenRefreshed < refreshInterval;

    public bool IsLookingUpAnyServer => Time.RealtimeSinceStartup - m_timeWhenLookedUpServer < refreshInterval && m_lookupServer is not null;

    /// <summary>
    /// The event is static, so this pairs with the removal in OnDisable; without it a disabled list
    /// would stay referenced and keep receiving answers.
    /// </summary>
    protected override void OnEnable() => NetworkDiscovery.onReceivedServerResponse += OnDiscoveredServer;

    protected override void OnDisable() => NetworkDiscovery.onReceivedServerResponse -= OnDiscoveredServer;

    /// <summary>Empties the list, asks every network again, and comes back in three seconds.</summary>
    public void Refresh()
    {
        // Drops the pending repeat first, so a click on the refresh button replaces the timer and
        // does not start a second chain of refreshes.
        CancelInvoke(nameof(Refresh));
        m_discoveredServers.Clear();
        // Set before the broadcast, because OnDiscoveredServer drops answers while IsRefreshing is
        // false.
        m_timeWhenRefreshed = Time.RealtimeSinceStartup;
        NetworkDiscovery.SendBroadcast();
        Invoke(nameof(Refresh), 3f);
    }

    public bool IsLookingUpServer(IPEndPoint endPoint) =>
        Time.RealtimeSinceStartup - m_timeWhenLookedUpServer < refreshInterval && m_lookupServer is not null && m_lookupServer.Equals(endPoint);

    public void OnDiscoveredServer(DiscoveryInfo info)
    {
        if (!IsRefreshing && !IsLookingUpServer(info.EndPoint))
            return;
        // A plain walk: a lambda over info would be one more object per answer.
        for (var i = 0; i < m_discoveredServers.Count; i++)
        {
            if (m_discoveredServers[i].EndPoint.Equals(info.EndPoint))
            {
                m_discoveredServers[i] = info;
                return;
            }
        }

        m_discoveredServers.Add(info);
    }

    public void LookupServer()
    {
        // NumberStyles.None admits digits only, so signs and spaces are refused, as is anything
        // above 65535.
        if (!IPAddress.TryParse(m_lookupServerIP, out var address)
            || !ushort.TryParse(m_lookupServerPort, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            Log.Error($"Cannot look up '{m_lookupServerIP}:{m_lookupServerPort}': not an address and port.");
            return;
        }

        // Time and end point are both recorded before sending, since IsLookingUpServer needs them
        // to let the answer in.
        m_timeWhenLookedUpServer = Time.RealtimeSinceStartup;
        m_lookupServer = new IPEndPoint(address, port);
        NetworkDiscovery.SendDiscoveryRequest(m_lookupServer);
    }

    /// <summary>Joins the match that answered with <paramref name="info"/>, at its address and announced port.</summary>
    public void Connect(DiscoveryInfo info)
    {
        var manager = NetworkManager.Singleton;
        if (manager is null)
            return;
        var transport = NetworkManager.ActiveTransport;
        if (transport is null)
            return;
        // The lobby joins over TCP only: the answer's port is a TCP port.
        if (transport is not TcpTransport)
        {
            Log.Error($"Only {typeof(TcpTransport).FullName} is supported");
            return;
        }

        if (!info.KeyValuePairs.TryGetValue(NetworkDiscovery.kPortKey, out var portText)
            || !ushort.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            Log.Error($"The match at {info.EndPoint.Address} announced no usable port ('{PeerText.ForLog(portText)}'); not joining.");
            return;
        }

        manager.NetworkAddress = info.EndPoint.Address.ToString();
        transport.Port = port;
        manager.StartClient();
    }

    /// <summary>"join Game" followed by the third character of the address's last part, when it has one.</summary>
    public string JoinButtonText(DiscoveryInfo info) => RowTexts(info).Join;

    /// <summary>The host's address as a person joins it by hand: the address, and the game's port when it is not the usual one.</summary>
    public string HostAddressText(DiscoveryInfo info) => RowTexts(info).Address;

    /// <summary>"1000 matches": how many the list shows, in the current language; made again only when that changes.</summary>
    public string MatchCountText(int count)
    {
        if (countFor != (count, StaticClass.LanguageID))
        {
            var key = count switch { 0 => TextKey.MatchCountNone, 1 => TextKey.MatchCountOne, _ => TextKey.MatchCountMany };
            countText = GameText.Format(key, count);
            countFor = (count, StaticClass.LanguageID);
        }

        return countText;
    }

    // Drawn every frame for every row in view: made once per answer and language.
    private RowText RowTexts(DiscoveryInfo info)
    {
        var row = LabelRow();
        if (joinTexts.TryGetValue(info, out var cached) && ReferenceEquals(cached.Row, row))
            return cached;
        var address = info.EndPoint.Address.ToString();
        var parts = address.Split('.');
        var last = parts.Length >= 4 ? parts[3] : "";
        var join = Label(6) + (last.Length >= 3 ? last[2].ToString() : "");
        if (info.KeyValuePairs.TryGetValue(NetworkDiscovery.kPortKey, out var portText)
            && ushort.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port != Scenes.GameScenes.DefaultGamePort)
            address += ":" + port.ToString(CultureInfo.InvariantCulture);
        var texts = new RowText(row, join, address);
        joinTexts.AddOrUpdate(info, texts);
        return texts;
    }

    private sealed record RowText(string Row, string Join, string Address);

    private void DrawMatchList(ImmediateGui gui, GuiStyle buttonStyle, float screenHeight, float areaWidth, float scale)
    {
        if (IsRefreshing)
            gui.Button(Label(7), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.ExpandWidth(true));
        else if (gui.Button(Label(2), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.ExpandWidth(true)))
            Refresh();

        // Full matches are not shown, and not counted.
        listed.Clear();
        for (var index = 0; index < m_discoveredServers.Count; index++)
        {
            var entry = m_discoveredServers[index];
            if (FirstDigit(entry, NetworkDiscovery.kNumPlayersKey) < FirstDigit(entry, NetworkDiscovery.kMaxNumPlayersKey))
                listed.Add(index);
        }

        countStyle.CopyFrom(gui.Skin.Label);
        countStyle.FontSize = GuiScale.Font(CountFontSize, scale);
        countStyle.Alignment = TextAnchor.MiddleCenter;
        gui.Label(MatchCountText(listed.Count), countStyle, GuiLayout.Height(LobbyLayout.CountRowHeight * scale));

        // The columns share the main area's width as the lobby's own width setting does at 1280 × 720.
        var columnWidth = MathF.Floor(areaWidth / m_headerNames.Length) - (5f * scale);
        headingStyle.CopyFrom(gui.Skin.Button);
        headingStyle.FontSize = GuiScale.Font(gui.Skin.DefaultFontSize, scale);
        // Headings drawn as buttons do nothing: the keyboard's focus passes them by.
        gui.Focusable = false;
        gui.BeginHorizontal();
        for (var i = 0; i < m_headerNames.Length; i++)
            gui.Button(Label(3 + i), headingStyle, GuiLayout.Width(columnWidth));
        gui.EndHorizontal();
        gui.Focusable = true;

        m_scrollViewPos = gui.BeginScrollView(m_scrollViewPos);
        buttonStyle.FontSize = GuiScale.Font(15, scale);
        addressStyle.CopyFrom(m_centeredLabelStyle!);
        addressStyle.FontSize = buttonStyle.FontSize;
        var rowHeight = 0.1f * screenHeight;
        var spacing = gui.Skin.Spacing;
        var pitch = rowHeight + spacing;
        // Only the rows in view, and one beyond each edge for the keyboard's focus to move to, are laid out;
        // the others are room kept for them, so a thousand matches cost what a handful do.
        var view = gui.VisibleScrollContent;
        var first = Math.Clamp((int)MathF.Floor(view.Y / pitch) - 1, 0, listed.Count);
        var end = Math.Clamp((int)MathF.Ceiling(view.Bottom / pitch) + 1, first, listed.Count);
        if (first > 0)
            gui.Space((first * pitch) - spacing);
        var joinWidth = MathF.Round(columnWidth * JoinShare);
        for (var row = first; row < end; row++)
        {
            var entry = m_discoveredServers[listed[row]];
            // Named by its host, so the focus stays on that host's row while the list scrolls or comes back in another order.
            gui.BeginHorizontal(entry.EndPoint.GetHashCode());
            if (gui.Button(JoinButtonText(entry), buttonStyle, GuiLayout.Height(rowHeight), GuiLayout.ExpandWidth(false), GuiLayout.Width(joinWidth)))
            {
                StaticClass.CrossSceneInformation = "multiplayer";
                Connect(entry);
            }

            gui.Label(HostAddressText(entry), addressStyle, GuiLayout.Width(columnWidth - joinWidth), GuiLayout.Height(rowHeight));
            for (var i = 1; i < m_headerNames.Length; i++)
                gui.Label(entry.KeyValuePairs.GetValueOrDefault(m_headerNames[i]) ?? "", m_centeredLabelStyle, GuiLayout.Width(columnWidth), GuiLayout.Height(rowHeight));
            gui.EndHorizontal();
        }

        if (end < listed.Count)
            gui.Space(((listed.Count - end) * pitch) - spacing);
        gui.EndScrollView();
    }

    /// <summary>The numeric value of a value's first character (a full match is not listed); -1 when there is none.</summary>
    private static double FirstDigit(DiscoveryInfo entry, string key) =>
        entry.KeyValuePairs.GetValueOrDefault(key) is { Length: > 0 } value ? char.GetNumericValue(value[0]) : -1;
}
