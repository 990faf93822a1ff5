/*
 * Keeps and draws the list of matches found on the network, and joins the one picked. Refresh
 * empties the list, broadcasts a request and schedules itself again; LookupServer asks one typed
 * address instead. Answers to both arrive through the NetworkDiscovery event in
 * OnDiscoveredServer, which accepts them only within refreshInterval of the matching request.
 * DrawMatchList shows what was accepted, and its join button hands the entry to Connect.
 */
using System.Globalization;
using System.Net;
using NineRooms.Engine;
using NineRooms.Engine.Gui;
using NineRooms.Game.Discovery;
using NineRooms.Networking.Session;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Frontend;

public sealed partial class NetworkDiscoveryHUD
{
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
        // One row per end point: a repeated answer overwrites its entry in place, so the row keeps
        // its position and shows the newest data.
        var index = m_discoveredServers.FindIndex(d => d.EndPoint.Equals(info.EndPoint));
        if (index >= 0)
            m_discoveredServers[index] = info;
        else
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

        // The port to join comes from the answer's data, not from the end point; a missing,
        // non-numeric or out-of-range value stops here, before the manager or transport is
        // changed.
        if (!info.KeyValuePairs.TryGetValue(NetworkDiscovery.kPortKey, out var portText)
            || !ushort.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            Log.Error($"The match at {info.EndPoint.Address} announced no usable port ('{portText}'); not joining.");
            return;
        }

        manager.NetworkAddress = info.EndPoint.Address.ToString();
        transport.Port = port;
        manager.StartClient();
    }

    /// <summary>"join Game" followed by the third character of the address's last part, when it has one.</summary>
    public string JoinButtonText(DiscoveryInfo info)
    {
        var parts = info.EndPoint.Address.ToString().Split('.');
        var last = parts.Length >= 4 ? parts[3] : "";
        return Label(6) + (last.Length >= 3 ? last[2].ToString() : "");
    }

    private void DrawMatchList(ImmediateGui gui, GuiStyle buttonStyle, float screenHeight)
    {
        // While refreshing, the button is drawn with another label and its click is ignored.
        if (IsRefreshing)
            gui.Button(Label(7), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.ExpandWidth(true));
        else if (gui.Button(Label(2), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.ExpandWidth(true)))
            Refresh();

        var columnWidth = (float)(width / m_headerNames.Length - 5);
        gui.BeginHorizontal();
        for (var i = 0; i < m_headerNames.Length; i++)
            gui.Button(Label(3 + i), gui.Skin.Button, GuiLayout.Width(columnWidth));
        gui.EndHorizontal();

        m_scrollViewPos = gui.BeginScrollView(m_scrollViewPos);
        // Changes the caller's style object, so the refresh button has to be drawn before this to
        // keep its larger font.
        buttonStyle.FontSize = 15;
        // Walks a copy, so a change to the list while a row is handled cannot break the
        // enumeration.
        foreach (var entry in m_discoveredServers.ToList())
        {
            gui.BeginHorizontal();
            // With 1 of 2 players the row is drawn; with 2 of 2 it stays empty, though its
            // horizontal group is still opened and closed.
            if (FirstDigit(entry, NetworkDiscovery.kNumPlayersKey) < FirstDigit(entry, NetworkDiscovery.kMaxNumPlayersKey))
            {
                if (gui.Button(JoinButtonText(entry), buttonStyle, GuiLayout.Height(0.1f * screenHeight), GuiLayout.ExpandWidth(false)))
                {
                    StaticClass.CrossSceneInformation = "multiplayer";
                    Connect(entry);
                }

                // Starts at 1 because the join button takes the first column; a key missing from
                // the answer shows as blank.
                for (var i = 1; i < m_headerNames.Length; i++)
                    gui.Label(entry.KeyValuePairs.GetValueOrDefault(m_headerNames[i]) ?? "", m_centeredLabelStyle, GuiLayout.Width(columnWidth));
            }

            gui.EndHorizontal();
        }

        gui.EndScrollView();
    }

    /// <summary>The numeric value of a value's first character (a full match is not listed); -1 when there is none.</summary>
    private static double FirstDigit(DiscoveryInfo entry, string key) =>
        entry.KeyValuePairs.GetValueOrDefault(key) is { Length: > 0 } value ? char.GetNumericValue(value[0]) : -1;
}
