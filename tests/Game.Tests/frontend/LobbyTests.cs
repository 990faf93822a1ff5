/*
 * Drives the lobby menu of a test machine and checks what it draws, logs and changes in the
 * session. Most tests open a lobby, feed found matches straight into the discovery HUD or queue
 * mouse and key input, step the machine, and then read the last drawn frame. Input and HUD changes
 * show up only in a frame stepped after them, so the order is act, step, look. Language, menu
 * visibility and the chosen mode live in static fields of StaticClass, which outlast a single
 * machine, so tests set or restore them around the steps that depend on them.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NineRooms.Engine.Gui;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;
using NineRooms.Networking.Transport;

namespace NineRooms.Game.Tests.Frontend;

/// <summary>
/// xUnit does not run the tests of one collection in parallel with each other. These tests need
/// that, because they write the static fields of StaticClass, which every machine in the process
/// shares.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class LobbyTests
{
    /// <summary>
    /// Sets both static fields to the opposite of what the lobby should leave behind, so that a
    /// test can tell that starting the lobby wrote them. After the two steps the language is 0
    /// again; a test that wants French must therefore set it after this call. The caller disposes
    /// the machine.
    /// </summary>
    private static Machine Open()
    {
        StaticClass.LanguageID = 1;
        StaticClass.showNetworkGui = false;
        var lobby = new Machine("lobby");
        lobby.Step(2);
        return lobby;
    }

    private static NetworkDiscoveryHUD HudOf(Machine lobby) =>
        lobby.World.GetSingleton<Networking.Session.NetworkManager>()!.GetComponent<NetworkDiscoveryHUD>()!;

    private static IReadOnlyList<GuiDrawCommand> Drawn(Machine m) => m.World.Gui.LastFrame;

    /// <summary>
    /// Finds the button in the last drawn frame, queues a press and release at the middle of its
    /// visible part, and steps once so that the click is handled. The visible part matters for a
    /// button cut off by a scroll view. If nothing carries the text, the exception lists what was
    /// drawn instead.
    /// </summary>
    private static void Click(Machine m, string text)
    {
        var button = Drawn(m).FindButton(text) ?? throw new InvalidOperationException($"no button '{text}' in: {string.Join(", ", Drawn(m).Texts())}");
        m.World.Input.QueueMouse(button.VisibleRect.Center, wentDown: true, wentUp: true, held: false);
        m.Step();
    }

    /// <summary>
    /// Builds the answer a host would give to a discovery request. The address and port say where
    /// the answer came from; the port to join at is a separate entry in the table, 7777 here, and
    /// tests overwrite it when they need another. A null count leaves its key out altogether, which
    /// differs from an empty string.
    /// </summary>
    internal static DiscoveryInfo Answer(string address, int port, string? players, string? max)
    {
        var table = new OrderedDictionary<string, string>
        {
            [NetworkDiscovery.kSignatureKey] = NetworkDiscovery.GetSignature(),
            [NetworkDiscovery.kPortKey] = "7777",
        };
        if (players is not null)
            table[NetworkDiscovery.kNumPlayersKey] = players;
        if (max is not null)
            table[NetworkDiscovery.kMaxNumPlayersKey] = max;
        return new DiscoveryInfo(new IPEndPoint(IPAddress.Parse(address), port), table);
    }

    [Fact]
    public void Starting_resets_the_language_shows_the_menu_and_refreshes_at_once()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        Assert.Equal(0, StaticClass.LanguageID);
        Assert.True(StaticClass.showNetworkGui);
        Assert.True(hud.IsRefreshing);
        var texts = Drawn(lobby).Texts();
        // Intersect keeps the order of the drawn texts and drops repeats and anything outside the
        // English label row, so this checks which labels are drawn and also their order on the
        // screen.
        Assert.Equal(["Single Player", "Create Match", "Refreshing", "Available Matches", "Players", "Max Number of Players"], texts.Intersect(CommaRows.Row(Language.English, CommaRows.LobbyLabels).Split(',')).ToArray());
        var single = Drawn(lobby).FindButton("Single Player")!;
        var create = Drawn(lobby).FindButton("Create Match")!;
        Assert.Equal(72f, single.Rect.Height, 0.01f);
        Assert.Equal(108f, create.Rect.Height, 0.01f);
        Assert.True(lobby.Logged("ccccccccccccccccccccc=0"));
    }

    [Fact]
    public void The_french_row_labels_the_mode_buttons()
    {
        using var lobby = Open();
        // Has to come after opening, since the start of the lobby puts the language back to 0. One
        // more step redraws the labels in French.
        StaticClass.LanguageID = 1;
        lobby.Step();
        Assert.NotNull(Drawn(lobby).FindButton("Partie solo"));
        Assert.NotNull(Drawn(lobby).FindButton("Créer une partie"));
        StaticClass.LanguageID = 0;
    }

    /// <summary>
    /// The last value is the connection limit expected of the hosted match: 0 for a single player,
    /// 2 for a match with others. Hosting is already under way after the click's own step; the
    /// limit and the hidden menu are looked at two steps later.
    /// </summary>
    [Theory]
    [InlineData("Single Player", "singlePlayer", 0)]
    [InlineData("Create Match", "multiplayer", 2)]
    public void A_mode_button_stores_the_mode_then_hosts_and_the_menu_hides(string button, string mode, int maxConnections)
    {
        using var lobby = Open();
        // Cleared first, so that the mode found after the click can only have been written by that
        // click and not by an earlier test.
        StaticClass.CrossSceneInformation = null;
        Click(lobby, button);
        Assert.Equal(mode, StaticClass.CrossSceneInformation);
        Assert.True(lobby.Manager.IsHost);
        lobby.Step(2);
        Assert.Equal(maxConnections, lobby.Manager.MaxConnections);
        Assert.Null(Drawn(lobby).FindButton("Create Match"));
    }

    /// <summary>
    /// Goes round the drawn menu: the input is a virtual button named after the mode, and it must
    /// store the same mode and start hosting just as the click does.
    /// </summary>
    [Fact]
    public void The_single_player_virtual_button_hosts_too()
    {
        using var lobby = Open();
        lobby.Button("singlePlayer");
        lobby.Step();
        Assert.Equal("singlePlayer", StaticClass.CrossSceneInformation);
        Assert.True(lobby.Manager.IsHost);
    }

    /// <summary>
    /// The wait is turned into steps at 60 to the second. With 0.2 the presses are 12 steps apart,
    /// so the fourth comes 36 steps after the first and quits; with 0.4 they are 24 apart, the
    /// fourth comes after 72, and the game goes on.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, false)]
    public void Four_escape_presses_within_their_resets_quit(float secondsBetween, bool quits)
    {
        using var lobby = Open();
        for (var press = 0; press < 4; press++)
        {
            lobby.Press("escape");
            lobby.Step((int)(secondsBetween * 60));
        }

        Assert.Equal(quits, lobby.World.Application.QuitRequested);
        Assert.Equal(quits, lobby.Logged("Exit Game!"));
    }

    [Fact]
    public void The_instructions_button_switches_the_menu_off_and_opens_the_rules()
    {
        using var lobby = Open();
        Click(lobby, NetworkDiscoveryHUD.InstructionsImage);
        // Checked before the scene has had its further steps to change: the click itself turns the
        // menu off. Coming back to the lobby turns it on again, as the end of the test shows.
        Assert.False(StaticClass.showNetworkGui);
        lobby.Step(2);
        Assert.Equal("Instructions", lobby.SceneName);
        Click(lobby, "Back");
        lobby.Step();
        Assert.Equal("Lobby", lobby.SceneName);
        Assert.True(StaticClass.showNetworkGui);
    }

    /// <summary>
    /// A match is known by its whole end point, address and port together. The fifth answer repeats
    /// the first one's end point and so replaces entry 0, whose player count becomes 0; the sixth
    /// has the same address but port 18419 and gets an entry of its own. Six answers thus leave
    /// five entries. The full match at 106 is one of those five, yet has no join button.
    /// </summary>
    [Fact]
    public void Found_matches_are_listed_once_per_end_point_unless_full()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        using (lobby.Enter())
        {
            hud.OnDiscoveredServer(Answer("192.168.1.105", 18418, "1", "2"));
            hud.OnDiscoveredServer(Answer("192.168.1.106", 18418, "2", "2"));
            hud.OnDiscoveredServer(Answer("192.168.1.107", 18418, "10", "30"));
            hud.OnDiscoveredServer(Answer("192.168.1.108", 18418, "5", "30"));
            hud.OnDiscoveredServer(Answer("192.168.1.105", 18418, "0", "2"));
            hud.OnDiscoveredServer(Answer("192.168.1.105", 18419, "1", "2"));
        }

        Assert.Equal(5, hud.m_discoveredServers.Count);
        Assert.Equal("0", hud.m_discoveredServers[0].KeyValuePairs["Players"]);
        lobby.Step();
        var joins = Drawn(lobby).Where(c => c.IsButton && c.Text.StartsWith("join Game", StringComparison.Ordinal)).Select(c => c.Text).ToList();
        Assert.Equal(["join Game5", "join Game7", "join Game5"], joins);
        var texts = Drawn(lobby).Texts();
        Assert.Contains("10", texts);
        Assert.Contains("30", texts);
    }

    private static void Answer(Machine lobby, int count, int fullOnes = 0)
    {
        var hud = HudOf(lobby);
        using var _ = lobby.Enter();
        for (var i = 0; i < count + fullOnes; i++)
            hud.OnDiscoveredServer(Answer($"10.0.{i / 250}.{(i % 250) + 1}", 18418, i < count ? "1" : "2", "2"));
    }

    private static List<GuiDrawCommand> JoinButtons(Machine m) => [.. Drawn(m).Where(c => c.IsButton && c.Text.StartsWith("join Game", StringComparison.Ordinal))];

    /// <summary>
    /// Covers the wordings for none, one and many in both languages. Full matches do not count:
    /// with 2 open and 3 full the text is "2 matches", and a single full match reads as none found.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "No matches found")]
    [InlineData(1, 0, "1 match")]
    [InlineData(2, 3, "2 matches")]
    [InlineData(1000, 0, "1000 matches")]
    [InlineData(0, 1, "Aucune partie trouvée", 1)]
    [InlineData(1, 0, "1 partie", 1)]
    [InlineData(1000, 0, "1000 parties", 1)]
    public void The_list_says_how_many_matches_it_shows_leaving_out_full_ones(int open, int full, string expected, int language = 0)
    {
        using var lobby = Open();
        StaticClass.LanguageID = language;
        Answer(lobby, open, full);
        lobby.Step();
        // The frame is already drawn, so the shared language can go back to English before the
        // assertion, and a failure there does not leave French behind for the next test.
        StaticClass.LanguageID = 0;

        Assert.Contains(expected, Drawn(lobby).Texts());
    }

    [Fact]
    public void Each_row_shows_its_hosts_address_beside_the_join_button_and_the_port_when_it_is_not_the_usual_one()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        var elsewhere = Answer("127.0.0.1", 40000, "1", "2");
        // The port on the row is the announced one, not the one the answer came from: this answer
        // comes from 40000 and is labelled 7801. The other match keeps 7777, and its label has no
        // port.
        elsewhere.KeyValuePairs[NetworkDiscovery.kPortKey] = "7801";
        using (lobby.Enter())
        {
            hud.OnDiscoveredServer(Answer("192.168.1.105", 18418, "1", "2"));
            hud.OnDiscoveredServer(elsewhere);
        }

        lobby.Step();

        foreach (var (join, address) in new[] { ("join Game5", "192.168.1.105"), ("join Game", "127.0.0.1:7801") })
        {
            var button = JoinButtons(lobby).First(b => b.Text == join);
            var label = Drawn(lobby).Single(c => c.Kind == GuiDrawCommandKind.Label && c.Text == address);
            // The label begins where the join button ends, with the same top edge; half a unit of
            // difference is allowed for rounding.
            Assert.Equal(button.Rect.Right, label.Rect.X, 0.5f);
            Assert.Equal(button.Rect.Y, label.Rect.Y, 0.5f);
        }
    }

    /// <summary>
    /// With a thousand matches stored, the frame may hold only the few rows near the view. The test
    /// moves the list first with the wheel and then with the keyboard, and checks after each that
    /// the right rows were laid out.
    /// </summary>
    [Fact]
    public void A_thousand_matches_scroll_under_the_wheel_and_the_focus_with_a_scrollbar_and_only_the_rows_in_view_laid_out()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        Answer(lobby, 1000);
        lobby.Step(2);
        Assert.InRange(JoinButtons(lobby).Count, 2, 6);
        Assert.Contains("10.0.0.1", Drawn(lobby).Texts());
        // The clip of a row's button is the scroll view's own rectangle, which gives both a place
        // to aim the wheel at and the right edge where the scrollbar has to be.
        var view = JoinButtons(lobby)[0].Clip!.Value;
        // The scrollbar is recognised by its shape: a button without text whose right edge lies on
        // the right edge of the view.
        Assert.Contains(Drawn(lobby), c => c.Kind == GuiDrawCommandKind.Button && c.Text.Length == 0 && c.Rect.Right == view.Right);

        lobby.World.Input.QueueMouse(view.Center, false, false, false, scroll: -50f);
        lobby.Step();
        Assert.True(hud.m_scrollViewPos.Y > 500f, $"the wheel did not scroll: {hud.m_scrollViewPos}");
        // Rows laid out but wholly clipped have no visible height and are left out, so the first
        // entry is the top row a player really sees. Its address must no longer be that of the
        // first match.
        var shown = JoinButtons(lobby).Where(b => b.VisibleRect.Height > 0f).ToList();
        Assert.NotEqual("10.0.0.1", Drawn(lobby).First(c => c.Kind == GuiDrawCommandKind.Label && c.Rect.Y == shown[0].Rect.Y).Text);

        // The focus goes down the list row by row, and the list follows it.
        lobby.World.Input.QueueMouse(view.Center, false, false, false, scroll: 1000f);
        // The wheel is turned far more than the way back to the top; the position has to stop at
        // exactly 0 and not go negative.
        lobby.Step();
        Assert.Equal(0f, hud.m_scrollViewPos.Y);
        // Single Player, its level, Create Match, Refresh: then the list.
        for (var press = 0; press < 4; press++)
        {
            lobby.Press("tab");
            lobby.Step();
        }

        // Twelve rows are more than fit in the view, so the list has to scroll to keep up. A
        // focused row counts as followed only if it is shown in full, that is, if its visible
        // height equals its whole height.
        for (var row = 0; row < 12; row++)
        {
            var focused = lobby.World.Gui.LastFrame.Focused()!;
            Assert.True(focused.Text.StartsWith("join Game", StringComparison.Ordinal) && focused.VisibleRect.Height == focused.Rect.Height, $"row {row}: the focus is on '{focused.Text}', {focused.VisibleRect} of {focused.Rect}");
            lobby.Press("down");
            lobby.Step();
        }

        Assert.True(hud.m_scrollViewPos.Y > 0f);
        Assert.Contains("1000 matches", Drawn(lobby).Texts());
    }

    /// <summary>
    /// The step between the refresh and the new answers matters: it draws a frame in which the list
    /// is empty and there is nothing to scroll. The position must survive that frame, so that the
    /// same 50 matches come back at the same place.
    /// </summary>
    [Fact]
    public void A_refresh_empties_and_fills_the_list_again_without_losing_the_place_it_was_scrolled_to()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        Answer(lobby, 50);
        lobby.Step(2);
        var view = JoinButtons(lobby)[0].Clip!.Value;
        lobby.World.Input.QueueMouse(view.Center, false, false, false, scroll: -20f);
        lobby.Step();
        var place = hud.m_scrollViewPos;

        using (lobby.Enter())
            hud.Refresh();
        lobby.Step();
        Answer(lobby, 50);
        lobby.Step(2);

        Assert.Equal(place, hud.m_scrollViewPos);
        Assert.Equal(50, hud.m_discoveredServers.Count);
    }

    /// <summary>
    /// With an interval of 1 second, 90 steps are a second and a half, enough to end the refresh
    /// begun at the start. An answer then is ignored, while the very same answer is stored once the
    /// Refresh button has opened a new window.
    /// </summary>
    [Fact]
    public void Answers_after_the_refreshing_window_are_dropped_and_refresh_empties_the_list()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        hud.refreshInterval = 1f;
        lobby.Step(90);
        Assert.False(hud.IsRefreshing);
        using (lobby.Enter())
            hud.OnDiscoveredServer(Answer("192.168.1.105", 18418, "1", "2"));
        Assert.Empty(hud.m_discoveredServers);

        Click(lobby, "Refresh");
        Assert.True(hud.IsRefreshing);
        using (lobby.Enter())
            hud.OnDiscoveredServer(Answer("192.168.1.105", 18418, "1", "2"));
        Assert.Single(hud.m_discoveredServers);
        // Refresh is also scheduled to run again by itself, beyond the one the button started.
        Assert.True(hud.IsInvoking(nameof(NetworkDiscoveryHUD.Refresh)));
    }

    /// <summary>
    /// The answer comes from port 40000 but announces 7801. The address is taken from the end point
    /// and the port from the table, so the transport must end up at 7801.
    /// </summary>
    [Fact]
    public void A_join_button_points_the_session_at_the_host_and_its_announced_port()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        var answer = Answer("127.0.0.1", 40000, "1", "2");
        answer.KeyValuePairs[NetworkDiscovery.kPortKey] = "7801";
        using (lobby.Enter())
            hud.OnDiscoveredServer(answer);
        lobby.Step();
        StaticClass.CrossSceneInformation = null;
        Click(lobby, "join Game");
        Assert.Equal("multiplayer", StaticClass.CrossSceneInformation);
        Assert.Equal("127.0.0.1", lobby.Manager.NetworkAddress);
        Assert.Equal(7801, lobby.Tcp.Port);
        Assert.True(lobby.Manager.IsClientActive);
    }

    /// <summary>
    /// Connect is called directly with a transport of another type. It must log exactly one error,
    /// naming the supported type, and leave the client inactive.
    /// </summary>
    [Fact]
    public void Joining_needs_the_tcp_transport()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        lobby.Manager.Transport = new IdleTransport();
        using (lobby.Enter())
            hud.Connect(Answer("127.0.0.1", 40000, "1", "2"));
        Assert.Equal([$"Only {typeof(TcpTransport).FullName} is supported"], lobby.TakeErrors());
        Assert.False(lobby.Manager.IsClientActive);
    }

    /// <summary>
    /// The announced port is text from the network. The second case holds a line feed and an escape
    /// character, which would break up the log line or act on a terminal; the log must show them as
    /// visible escapes.
    /// </summary>
    [Theory]
    [InlineData("77a", "'77a'")]
    [InlineData("7\n\u001b[2J", "'7\\n\\x1B[2J'")]
    public void An_unusable_announced_port_is_logged_escaped_and_not_joined(string announced, string logged)
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        var answer = Answer("127.0.0.1", 40000, "1", "2");
        answer.KeyValuePairs[NetworkDiscovery.kPortKey] = announced;
        using (lobby.Enter())
            hud.Connect(answer);
        Assert.Equal([$"The match at 127.0.0.1 announced no usable port ({logged}); not joining."], lobby.TakeErrors());
        Assert.False(lobby.Manager.IsClientActive);
    }

    /// <summary>
    /// Hosting hides the menu, yet the escape presses must still be counted. The presses are 12
    /// steps apart, the spacing that quits from the open menu too.
    /// </summary>
    [Theory]
    [InlineData("Create Match")]
    [InlineData("Single Player")]
    public void Four_escape_presses_quit_while_a_match_is_hosted_and_the_menu_is_hidden(string button)
    {
        using var lobby = Open();
        Click(lobby, button);
        lobby.Step(2);
        Assert.True(lobby.Manager.IsHost);
        Assert.Null(Drawn(lobby).FindButton("Create Match"));

        for (var press = 0; press < 4; press++)
        {
            // Checked before each press, so that quitting after the first, second or third fails
            // the test as well.
            Assert.False(lobby.World.Application.QuitRequested);
            lobby.Press("escape");
            lobby.Step(12);
        }

        Assert.True(lobby.World.Application.QuitRequested);
        Assert.True(lobby.Logged("Exit Game!"));
    }

    /// <summary>
    /// Outside a refresh, answers are normally dropped. A look-up makes an exception for the one
    /// end point asked, and only for the length of the refresh interval. A real UDP socket plays
    /// the host here, so that the request itself can be compared byte for byte.
    /// </summary>
    [Fact]
    public void A_look_up_asks_that_end_point_alone_and_takes_its_answers_for_the_refresh_interval()
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        hud.refreshInterval = 1f;
        lobby.Step(90);
        Assert.False(hud.IsRefreshing);
        Assert.False(hud.IsLookingUpAnyServer);

        // Port 0 lets the system pick a free port, which is read back below. The receive timeout
        // of 5000 ms makes a request that never arrives fail the test instead of hanging it.
        using var host = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        host.Client.ReceiveTimeout = 5000;
        var looked = (IPEndPoint)host.Client.LocalEndPoint!;
        hud.m_lookupServerIP = "127.0.0.1";
        hud.m_lookupServerPort = looked.Port.ToString(CultureInfo.InvariantCulture);
        using (lobby.Enter())
            hud.LookupServer();

        var from = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal(NetworkDiscovery.GetDiscoveryRequestData(), host.Receive(ref from));
        // A neighbouring port at the same address, to show that the port counts too. 65535 has no
        // next port, so 1 is taken in that case.
        var elsewhere = new IPEndPoint(IPAddress.Loopback, looked.Port == ushort.MaxValue ? 1 : looked.Port + 1);
        Assert.True(hud.IsLookingUpAnyServer);
        Assert.True(hud.IsLookingUpServer(looked));
        Assert.False(hud.IsLookingUpServer(elsewhere));
        using (lobby.Enter())
        {
            hud.OnDiscoveredServer(Answer("127.0.0.1", looked.Port, "1", "2"));
            hud.OnDiscoveredServer(Answer("127.0.0.1", elsewhere.Port, "1", "2"));
        }

        Assert.Equal([looked], hud.m_discoveredServers.Select(d => d.EndPoint));

        // The look-up lasts the refresh interval; then even that end point's answers wait for a refresh.
        lobby.Step(61);
        // 61 steps are just over the interval of 1 second. The late answer with 0 players is then
        // dropped, so the stored entry still says 1.
        Assert.False(hud.IsLookingUpAnyServer);
        Assert.False(hud.IsLookingUpServer(looked));
        using (lobby.Enter())
            hud.OnDiscoveredServer(Answer("127.0.0.1", looked.Port, "0", "2"));
        Assert.Equal("1", Assert.Single(hud.m_discoveredServers).KeyValuePairs[NetworkDiscovery.kNumPlayersKey]);
    }

    /// <summary>
    /// One bad address and three bad ports: above 65535, negative and empty. Each must give a
    /// single error and leave no look-up behind, neither active nor stored.
    /// </summary>
    [Theory]
    [InlineData("not an address", "18418")]
    [InlineData("127.0.0.1", "70000")]
    [InlineData("127.0.0.1", "-1")]
    [InlineData("127.0.0.1", "")]
    public void A_look_up_of_something_that_is_not_an_address_and_port_is_refused_with_one_error(string address, string port)
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        hud.m_lookupServerIP = address;
        hud.m_lookupServerPort = port;
        using (lobby.Enter())
            hud.LookupServer();

        Assert.Contains("Cannot look up", Assert.Single(lobby.TakeErrors()), StringComparison.Ordinal);
        Assert.False(hud.IsLookingUpAnyServer);
        Assert.Null(hud.m_lookupServer);
    }

    /// <summary>
    /// A match is listed while its players are fewer than its maximum, and a count that cannot be
    /// read is -1. Missing players against 2 gives -1 &lt; 2, so it is listed; 1 against a missing
    /// maximum gives 1 &lt; -1, so it is not; with both unreadable, -1 &lt; -1 fails too.
    /// </summary>
    [Theory]
    [InlineData(null, "2", true)]
    [InlineData("", "2", true)]
    [InlineData("x", "2", true)]
    [InlineData("1", null, false)]
    [InlineData("1", "", false)]
    [InlineData("1", "y", false)]
    [InlineData(null, null, false)]
    [InlineData("x", "y", false)]
    public void An_answer_whose_counts_are_missing_or_not_numbers_counts_them_as_minus_one(string? players, string? max, bool listed)
    {
        using var lobby = Open();
        var hud = HudOf(lobby);
        using (lobby.Enter())
        {
            hud.OnDiscoveredServer(Answer("127.0.0.105", 18418, players, max));
            hud.OnDiscoveredServer(Answer("127.0.0.106", 18418, "3", "4"));
        }

        lobby.Step();
        var joins = Drawn(lobby).Where(c => c.IsButton && c.Text.StartsWith("join Game", StringComparison.Ordinal)).Select(c => c.Text).ToList();
        Assert.Equal(listed ? ["join Game5", "join Game6"] : ["join Game6"], joins);
        // The row after it is still drawn whole.
        var texts = Drawn(lobby).Texts();
        Assert.Contains("3", texts);
        Assert.Contains("4", texts);
        // A count is drawn as it was announced, even when it is not a number: "x" appears on a
        // listed row. For a match left out, neither value may be drawn. The second match uses 3
        // and 4, so its row cannot be mistaken for these.
        foreach (var shown in new[] { players, max }.Where(v => !string.IsNullOrEmpty(v)))
            Assert.Equal(listed, texts.Contains(shown!));
    }

    /// <summary>
    /// A transport that does nothing and reports itself as neither serving nor connected. What
    /// matters is its type: it is not the TCP transport, so Connect has to turn it down.
    /// </summary>
    private sealed class IdleTransport : NineRooms.Networking.Transport.Transport
    {
        public override bool ServerActive => false;

        public override bool ClientConnected => false;

        public override void ServerStart()
        {
        }

        public override void ServerStop()
        {
        }

        public override void ServerSend(int connectionId, ReadOnlySpan<byte> message)
        {
        }

        public override void ServerDisconnect(int connectionId)
        {
        }

        public override void ClientConnect(string address)
        {
        }

        public override void ClientDisconnect()
        {
        }

        public override void ClientSend(ReadOnlySpan<byte> message)
        {
        }

        public override void Poll()
        {
        }
    }
}
