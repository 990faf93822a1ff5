/*
 * Lays out real frames of the lobby, a match, the rules and the settings at many window sizes,
 * then checks the rectangles and texts they drew. Most tests build a machine, resize it, and pass
 * what it drew to checks that return lists of faults, which must be empty; the board is drawn in
 * 3D, so its corners are projected to the screen and compared like a control. The language lives
 * in static state, so tests that need English set it to 0 first and those that switch to French
 * put it back.
 */
using System.Net;
using System.Numerics;
using NineRooms.Engine.Controls;
using NineRooms.Engine.Gui;
using NineRooms.Engine.Objects;
using NineRooms.Engine.Rendering;
using NineRooms.Game.Discovery;
using NineRooms.Game.Frontend;
using NineRooms.Game.Match;
using NineRooms.Game.Scenes;
using NineRooms.Game.Tests.Fixtures;
using NineRooms.Game.Text;

namespace NineRooms.Game.Tests.Scenes;

/// <summary>
/// Nothing on screen covers anything else, and every control shows whole inside its area and the screen, from the
/// smallest window up to 3840 × 2160, in the lobby, a match, the settings and the rules; the lobby grows with the screen.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// The two mixed rows, narrowest with 1080 high and 1920 with lowest, let one side limit the
    /// layout while the other has space to spare, which rows of similar proportions would not
    /// exercise.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight },
        { 1280, 720 },
        { 1366, 768 },
        { 1920, 1080 },
        { LobbyLayout.MinimumWidth, 1080 },
        { 1920, LobbyLayout.MinimumHeight },
        { 2560, 1440 },
        { 3840, 2160 },
    };

    /// <summary>
    /// Catches controls that a clip rectangle cut in the last drawn frame. Such a control can lie
    /// within the screen and overlap nothing, so the other two checks would pass it. The message
    /// gives both the rectangle and its clip.
    /// </summary>
    private static void AssertWhole(Machine machine) =>
        AssertNone([.. machine.World.Gui.LastFrameCut.Select(c => $"{c.Kind} '{c.Text}' {c.Rect} clipped to {c.Clip}")]);

    /// <summary>
    /// Builds what discovery holds after one host answered. The endpoint carries the discovery
    /// port, while the port to play on travels as text in the data; the player counts "1" and "2"
    /// are the values the list test later looks for in the row.
    /// </summary>
    private static DiscoveryInfo Answer(string address) => new(new IPEndPoint(IPAddress.Parse(address), NetworkDiscovery.kDefaultServerPort), new OrderedDictionary<string, string>
    {
        [NetworkDiscovery.kSignatureKey] = NetworkDiscovery.GetSignature(),
        [NetworkDiscovery.kPortKey] = "7777",
        [NetworkDiscovery.kNumPlayersKey] = "1",
        [NetworkDiscovery.kMaxNumPlayersKey] = "2",
    });

    /// <summary>
    /// Leaves the lobby with a frame already drawn that lists two matches, so callers can read the
    /// last frame at once. The two answers differ only in address.
    /// </summary>
    private static (Machine Machine, NetworkDiscoveryHUD Hud) LobbyWithTwoMatches(int width, int height)
    {
        // The labels are looked up by their English text, and a test that ran earlier may have
        // left another language in this static field.
        StaticClass.LanguageID = 0;
        var lobby = new Machine("lobby");
        OnScreen.Resize(lobby, width, height);
        var hud = lobby.Manager.GetComponent<NetworkDiscoveryHUD>()!;
        using (lobby.Enter())
        {
            hud.OnDiscoveredServer(Answer("192.168.1.105"));
            hud.OnDiscoveredServer(Answer("192.168.1.117"));
        }

        // The answers arrive outside drawing, so a further frame is needed before their rows show
        // up in the last frame.
        lobby.Step();
        return (lobby, hud);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_lobby_controls_never_cover_one_another_and_stay_on_screen(int width, int height)
    {
        var (lobby, _) = LobbyWithTwoMatches(width, height);
        var controls = OnScreen.Controls(lobby);
        // These three must be found before the overlap checks mean anything: a lobby that drew
        // nothing would have no overlaps and nothing off screen.
        Assert.Contains(controls, c => c.Name.Contains("join Game5", StringComparison.Ordinal));
        Assert.Contains(controls, c => c.Name.Contains(NetworkDiscoveryHUD.ShareImage, StringComparison.Ordinal));
        Assert.Contains(controls, c => c.Name.Contains(LobbyTitle.Title, StringComparison.Ordinal));
        AssertNone(OnScreen.Overlaps(controls));
        AssertNone(OnScreen.OffScreen(controls, width, height));
        AssertWhole(lobby);
    }

    /// <summary>
    /// The scale follows whichever side has less room, measured against 1280 × 720. For 2560 × 1080
    /// the ratios are 2 and 1.5, so 1.5 applies and the extra width stays empty around the centred
    /// menu.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(3840, 2160, 3f)]
    [InlineData(2560, 1080, 1.5f)]
    public void The_lobby_grows_with_the_screen_and_its_menu_stands_in_the_middle(int width, int height, float scale)
    {
        var (lobby, hud) = LobbyWithTwoMatches(width, height);
        var frame = lobby.World.Gui.LastFrame;
        var first = frame.FindButton(CommaRows.Row(Language.English, CommaRows.LobbyLabels).Split(',')[0])!;
        // MathF.Round takes halves to the even number: at scale 1.5, 25 becomes 37.5 and the
        // expected size is 38.
        Assert.Equal((int)MathF.Round(25 * scale), first.Style.FontSize);
        // The area is computed by the same layout function from the hud's own width and height, so
        // its width and centre are checked here apart from any drawn control.
        var area = LobbyLayout.MainArea(width, height, hud.width, hud.height);
        Assert.Equal(LobbyScene.MenuWidth * scale, area.Width, 0.5f);
        Assert.Equal(width / 2f, area.Center.X, 0.5f);
        // The side column keeps its margin from the edge, the share button as large as the screen makes it.
        var share = frame.FindButton(NetworkDiscoveryHUD.ShareImage)!;
        Assert.Equal(width - (LobbyLayout.Margin * scale), share.Rect.Right, 0.5f);
        Assert.Equal(LobbyLayout.SideWidth * scale, share.Rect.Width, 0.5f);
        AssertNone(OnScreen.Overlaps(OnScreen.Controls(lobby)));
        AssertWhole(lobby);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void In_the_lobby_the_whole_board_stands_behind_the_menu(int width, int height)
    {
        var (lobby, hud) = LobbyWithTwoMatches(width, height);
        AssertBoardBehindMenu(lobby, hud, width, height);
    }

    /// <summary>The camera is placed again when the window changes size, and put back when something else moved it.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void After_the_window_changes_size_the_board_still_stands_behind_the_menu(int width, int height)
    {
        // Starting from 1600 × 900, which none of the numeric rows in Sizes uses, makes the later
        // resize a real change for them.
        var (lobby, hud) = LobbyWithTwoMatches(1600, 900);
        var camera = lobby.World.FindComponents<Camera>().Single().Transform;
        var placed = camera.Position;
        // The window keeps its size here, so only a check of the camera's position in each step
        // can undo this shift. The comparison is exact: the camera must return to the very same
        // place, not near it.
        camera.Position += new Vector3(1f, 0f, 0f);
        lobby.Step();
        Assert.Equal(placed, camera.Position);

        OnScreen.Resize(lobby, width, height);
        AssertBoardBehindMenu(lobby, hud, width, height);
    }

    /// <summary>
    /// Projects the board's four outer corners at wall height and requires each inside the menu's
    /// area. The size passed in must be the one the machine was last resized to, as both the
    /// projection and the area are computed from it.
    /// </summary>
    private static void AssertBoardBehindMenu(Machine lobby, NetworkDiscoveryHUD hud, int width, int height)
    {
        // Camera.Main is read as ambient state, so the machine stays entered until the method
        // ends.
        using var entered = lobby.Enter();
        var camera = Camera.Main!;
        var area = LobbyLayout.MainArea(width, height, hud.width, hud.height);
        var half = LobbyScene.RoomSpacing / 2f;
        // Room centres lie at 0, 1 and 2 spacings, so the outer walls stand half a spacing beyond
        // the first and last: from -0.5 to 2.5 spacings on each axis.
        foreach (var x in new[] { -half, (2f * LobbyScene.RoomSpacing) + half })
        {
            foreach (var z in new[] { -half, (2f * LobbyScene.RoomSpacing) + half })
            {
                var p = camera.WorldToScreenPoint(new Vector3(x, RoomModel.WallHeight, z), width, height);
                // Z must be positive because a point behind the camera also projects to screen
                // coordinates, which could fall inside the area by chance.
                Assert.True(p.Z > 0f && p.X >= area.X && p.X <= area.Right && p.Y >= area.Y && p.Y <= area.Bottom, $"the board's corner ({x}, {z}) shows at {p}, outside the menu {area}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_match_list_rows_line_up_under_their_headings(int width, int height)
    {
        var (lobby, hud) = LobbyWithTwoMatches(width, height);
        var frame = lobby.World.Gui.LastFrame;
        // The headings are the labels at indexes 3, 4 and 5 of the comma-separated row: first the
        // join column, then the two player counts.
        var headings = Enumerable.Range(3, 3).Select(i => frame.FindButton(CommaRows.Row(Language.English, CommaRows.LobbyLabels).Split(',')[i])!.Rect).ToList();
        var join = frame.Where(c => c.IsButton && c.Text.StartsWith("join Game", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, join.Count);
        foreach (var button in join)
        {
            // Half a pixel of tolerance absorbs rounding from scaling without hiding a visible
            // shift.
            Assert.Equal(headings[0].X, button.Rect.X, 0.5f);
            // The join button and its host's address share the first column.
            var labels = frame.Where(c => c.Kind == GuiDrawCommandKind.Label && MathF.Abs(c.Rect.Y - button.Rect.Y) < 0.5f).OrderBy(c => c.Rect.X).ToList();
            // The first column is split between two controls: the button starts at the heading's
            // left edge, the address begins where the button ends and closes at the heading's
            // right edge.
            Assert.Equal(button.Rect.Right, labels[0].Rect.X, 0.5f);
            Assert.Equal(headings[0].Right, labels[0].Rect.Right, 0.5f);
            var values = labels.Skip(1).ToList();
            Assert.Equal(["1", "2"], values.Select(v => v.Text));
            // The address was skipped from the values, so they run one behind the headings: column
            // 1 matches values[0] and column 2 matches values[1].
            for (var column = 1; column < 3; column++)
            {
                Assert.Equal(headings[column].X, values[column - 1].Rect.X, 0.5f);
                Assert.Equal(headings[column].Width, values[column - 1].Rect.Width, 0.5f);
            }
        }

        Assert.Equal(2, hud.m_discoveredServers.Count);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_host_waiting_for_its_friend_sees_its_panel_clear_of_the_buttons_texts_and_board(int width, int height)
    {
        var (machine, _) = SoloHost.Start();
        OnScreen.Resize(machine, width, height);
        // The board is not a control, so its projected rectangle is appended by hand to take part
        // in the same overlap and edge checks.
        var items = OnScreen.Controls(machine).Concat(OnScreen.Texts(machine)).Append((Name: "board", Rect: BoardOnScreen(width, height))).ToList();
        Assert.Equal(10, items.Count(i => i.Name.StartsWith("pad", StringComparison.Ordinal)));
        Assert.Contains(items, i => i.Name.Contains("Waiting for a second player", StringComparison.Ordinal));
        AssertNone(OnScreen.Overlaps(items));
        AssertNone(OnScreen.OffScreen(items, width, height));
        AssertWhole(machine);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void In_a_match_the_buttons_the_longest_texts_and_the_board_never_cover_one_another(int width, int height)
    {
        var (machine, player) = SoloHost.Start("singlePlayer");
        // French is chosen before the turn is set up and the texts are filled, so whatever the
        // game writes by itself in between is in French as well.
        StaticClass.LanguageID = 1;
        SoloHost.PutOnTurn(machine, player, 8);
        using (machine.Enter())
        {
            player.xppos = "88";
            // The widest texts the game can show there: French, the show-enemy text straight after the footprint.
            var french = CommaRows.Row(Language.French, CommaRows.Comments).Split(',');
            player.tname!.Text = french[1];
            player.footStepsUi!.Text = french[2] + french[3] + " 9";
        }

        OnScreen.Resize(machine, width, height);
        // Restored before the assertions rather than after them, since a failing one would
        // otherwise leave French behind for later tests.
        StaticClass.LanguageID = 0;
        var items = OnScreen.Controls(machine).Concat(OnScreen.Texts(machine)).Append((Name: "board", Rect: BoardOnScreen(width, height))).ToList();
        Assert.Equal(10, items.Count(i => i.Name.StartsWith("pad", StringComparison.Ordinal)));
        Assert.Equal(3, items.Count(i => i.Name.StartsWith("text", StringComparison.Ordinal)));
        AssertNone(OnScreen.Overlaps(items));
        AssertNone(OnScreen.OffScreen(items, width, height));
        var scale = Engine.Gui.GuiScale.Of(width, height);
        // A layout could avoid overlaps by shrinking the buttons; this pins their width to the
        // scale of the window.
        Assert.All(items.Where(i => i.Name.StartsWith("pad", StringComparison.Ordinal)), pad => Assert.Equal(PadLayout.ButtonWidth * scale, pad.Rect.Width, 0.5f));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_rules_are_laid_out_in_lines_that_fit_and_never_cover_one_another(int width, int height)
    {
        var machine = new Machine("rules");
        machine.World.LoadScene(SceneIndex.Instructions, inBackground: false);
        OnScreen.Resize(machine, width, height);
        var controls = OnScreen.Controls(machine);
        Assert.Contains(controls, c => c.Name == "Button 'Back'");
        // The Back button accounts for one control, so one for each rule takes the count above the
        // number of rules. A rule wrapped over several lines only raises it.
        Assert.True(controls.Count > InstructionsScreen.Rules.Length, "every rule is on screen");
        AssertNone(OnScreen.Overlaps(controls));
        AssertNone(OnScreen.OffScreen(controls, width, height));
        AssertWhole(machine);
        var measurer = new OnScreen.GenerousMeasurer();
        // The overlap check compares rectangles and would not notice text running past its own, so
        // each line is measured as well.
        foreach (var label in machine.World.Gui.LastFrame.Where(c => c.Kind == GuiDrawCommandKind.Label))
            Assert.True(measurer.MeasureText(label.Text, label.Style.FontSize).X <= label.Rect.Width + 0.5f, $"'{label.Text}' is wider than its line");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_settings_rows_in_french_with_the_relay_set_from_outside_never_cover_one_another(int width, int height)
    {
        using var machine = new Machine("settings");
        var outside = new Dictionary<string, string>
        {
            [Game.Net.RelaySettings.UserVariable] = "a-rather-long-relay-user-name@example.org",
            [Game.Net.RelaySettings.CredentialVariable] = "secret",
        };
        // The lookup returns null for a variable missing from the dictionary, as an unset
        // environment variable would. It is installed before the settings scene loads, so the
        // screen finds the relay already set from outside.
        machine.World.SetSingleton(new Game.Net.RelaySource(outside.GetValueOrDefault, "turn.a-long-host-name.example.org:3478"));
        try
        {
            LanguageChoice.Of(machine.World).Choose(Game.Text.Language.French);
            machine.World.LoadScene(SceneIndex.Settings, inBackground: false);
            OnScreen.Resize(machine, width, height);
            var controls = OnScreen.Controls(machine);
            Assert.Contains(controls, c => c.Name.Contains("défini par NINEROOMS_RELAY_CREDENTIAL", StringComparison.Ordinal));
            Assert.Contains(controls, c => c.Name == "Button 'Retour'");
            AssertNone(OnScreen.Overlaps(controls));
            AssertNone(OnScreen.OffScreen(controls, width, height));
            AssertWhole(machine);
            var measurer = new OnScreen.GenerousMeasurer();
            // Text has to fit the box's width less its horizontal padding, with half a pixel to
            // spare; height is held against the full box. The "is var size" pattern matches
            // whatever is measured and only names the result for both comparisons.
            foreach (var box in machine.World.Gui.LastFrame.Where(c => c.Kind == GuiDrawCommandKind.Box && c.Text.Length > 0))
                Assert.True(measurer.MeasureText(box.Text, box.Style.FontSize) is var size && size.X <= box.Rect.Width - box.Style.Padding.Horizontal + 0.5f && size.Y <= box.Rect.Height, $"'{box.Text}' does not fit its box");
        }
        finally
        {
            StaticClass.LanguageID = 0;
        }
    }

    [Fact]
    public void Every_button_of_a_match_has_one_readable_font_size_and_room_for_its_label()
    {
        using var solo = SoloHost.Start("singlePlayer");
        var machine = solo.Machine;
        OnScreen.Resize(machine, 1280, 720);
        var measurer = new OnScreen.GenerousMeasurer();
        using var entered = machine.Enter();
        var pads = machine.World.Visible<OnScreenButton>().ToList();
        Assert.Equal(PadLayout.Pads.Count, pads.Count);
        // The count above is compared with the layout's list first, so a button missing from the
        // scene cannot slip through this loop unchecked.
        foreach (var pad in pads)
        {
            Assert.Equal(PadLayout.FontSize, pad.FontSize);
            Assert.True(pad.FontSize >= 16, $"'{pad.Label}' is drawn at {pad.FontSize} px");
            var (_, _, width, height) = pad.PixelRect(1280, 720);
            var label = measurer.MeasureText(pad.Label, pad.FontSize);
            // A label may fill nine tenths of the width: on a button 100 pixels wide, 90 at most.
            Assert.True(label.X <= width * 0.9f && label.Y <= height, $"'{pad.Label}' ({label}) does not fit its button {width} x {height}");
        }
    }

    /// <summary>
    /// Compares layout constants only, without starting a machine. Each cross counts twice, so
    /// making CrossWidth 10 larger raises the smallest allowed width by 20.
    /// </summary>
    [Fact]
    public void The_window_cannot_be_made_smaller_than_the_layout_allows()
    {
        // Two crosses of buttons side by side, with a margin at each edge, are what sets the smallest width.
        Assert.True(LobbyLayout.MinimumWidth >= (2f * (PadLayout.CrossWidth + PadLayout.Margin)) + 64f);
    }

    /// <summary>
    /// Joins the whole list into the message, so one failing run names every fault at that size.
    /// </summary>
    private static void AssertNone(List<string> faults) => Assert.True(faults.Count == 0, string.Join('\n', faults));

    /// <summary>Where the nine rooms, walls included, appear through the match camera.</summary>
    private static Rect BoardOnScreen(int width, int height)
    {
        // Works from the match camera's constants, not from a running scene, so callers need only
        // the window size.
        var rotation = Transform.LookRotation(BoardViewCamera.LookAt - BoardViewCamera.Position);
        var half = LobbyScene.RoomSpacing / 2f;
        // Collects eight points, the four outer corners at floor level and at wall height, because
        // perspective decides which of them reach furthest on screen.
        var points = new List<Vector2>();
        foreach (var x in new[] { -half, (2f * LobbyScene.RoomSpacing) + half })
        {
            foreach (var z in new[] { -half, (2f * LobbyScene.RoomSpacing) + half })
            {
                foreach (var y in new[] { 0f, RoomModel.WallHeight })
                {
                    var p = Camera.Project(BoardViewCamera.Position, rotation, 60f, new Vector3(x, y, z), width, height);
                    points.Add(new Vector2(p.X, p.Y));
                }
            }
        }

        // The result is the upright rectangle around all eight points. It also covers the empty
        // corners beside the slanted board, which makes the overlap checks stricter than the drawn
        // shape.
        var (left, top) = (points.Min(p => p.X), points.Min(p => p.Y));
        return new Rect(left, top, points.Max(p => p.X) - left, points.Max(p => p.Y) - top);
    }
}
