/*
 * Walks the lobby and the screens it opens by key presses alone, reading after each step which
 * control the last drawn frame marks as focused. Lobby prepares a machine in English, Key presses
 * and steps, and Focused turns the control into a string to compare. The tests cover the tab ring,
 * the arrow moves, the keys that press a button, and the way back from other scenes.
 */
using NineRooms.Engine.Gui;
using NineRooms.Game.Frontend;
using NineRooms.Game.Tests.Fixtures;

namespace NineRooms.Game.Tests.Frontend;

/// <summary>The lobby, the rules and the settings with the keyboard alone.</summary>
[Collection(MatchCollection.Name)]
public sealed class KeyboardTests
{
    private static Machine Lobby()
    {
        StaticClass.LanguageID = 0;
        StaticClass.showNetworkGui = false;
        var lobby = new Machine("lobby");
        lobby.Step(2);
        return lobby;
    }

    /// <summary>What the focused control shows: its text, or its image's name.</summary>
    private static string Focused(Machine m)
    {
        // Image buttons are known by their image's name, which is why the tests compare them with
        // constants such as ShareImage. "(none)" makes a lost focus readable in a failed
        // assertion.
        var focused = m.World.Gui.LastFrame.Focused();
        return focused is null ? "(none)" : focused.Kind == GuiDrawCommandKind.ImageButton ? focused.Image?.Name ?? "image" : focused.Text;
    }

    private static void Key(Machine m, string key, int frames = 1)
    {
        m.Press(key);
        m.Step(frames);
    }

    [Fact]
    public void The_focus_starts_on_single_player_and_tab_goes_down_the_menu_and_the_list_then_round_the_buttons_at_the_side()
    {
        using var lobby = Lobby();
        var hud = lobby.Manager.GetComponent<NetworkDiscoveryHUD>()!;
        // The answer is handed in directly, so the list has a match to show without a real host;
        // the step after it draws the new row.
        using (lobby.Enter())
            hud.OnDiscoveredServer(LobbyTests.Answer("192.168.1.105", 18418, "1", "2"));
        lobby.Step();

        // The starting control plus eleven tabs give twelve entries. The last equals the first, so
        // the ring holds eleven controls. "|" is the empty join field showing its caret.
        var order = new List<string> { Focused(lobby) };
        for (var i = 0; i < 11; i++)
        {
            Key(lobby, "tab");
            order.Add(Focused(lobby));
        }

        Assert.Equal(
            ["Single Player", "Easy", "Create Match", "Refreshing", "join Game5", NetworkDiscoveryHUD.InstructionsImage, NetworkDiscoveryHUD.ShareImage, "Français", "Settings", "|", "Join", "Single Player"],
            order);
        Key(lobby, GuiKeyNames.ShiftTab);
        Assert.Equal("Join", Focused(lobby));
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("kpenter")]
    public void Enter_or_space_presses_the_focused_button(string key)
    {
        using var lobby = Lobby();
        // Down goes from Single Player straight to Create Match; Easy sits beside it and is
        // reached with right.
        Key(lobby, "down");
        Assert.Equal("Create Match", Focused(lobby));

        Key(lobby, key);

        Assert.Equal("multiplayer", StaticClass.CrossSceneInformation);
        Assert.True(lobby.Manager.IsHost);
        // The waiting host's screen is a new one: its first button has the focus at once.
        lobby.Step();
        Assert.Equal("Share invitation", Focused(lobby));
    }

    [Fact]
    public void The_arrows_go_from_the_menu_to_the_buttons_beside_it_and_back()
    {
        using var lobby = Lobby();
        Key(lobby, "right");
        Assert.Equal("Easy", Focused(lobby));
        Key(lobby, "right");
        Assert.Equal(NetworkDiscoveryHUD.ShareImage, Focused(lobby));
        Key(lobby, "down");
        Assert.Equal("Français", Focused(lobby));
        // Two presses, since Share lies between Français and the instructions button.
        Key(lobby, "up");
        Key(lobby, "up");
        Assert.Equal(NetworkDiscoveryHUD.InstructionsImage, Focused(lobby));
        Key(lobby, "left");
        Assert.Equal("Easy", Focused(lobby));
        Key(lobby, "left");
        Assert.Equal("Single Player", Focused(lobby));
    }

    [Theory]
    [InlineData(NetworkDiscoveryHUD.InstructionsImage, "Instructions", "enter")]
    [InlineData(NetworkDiscoveryHUD.InstructionsImage, "Instructions", "escape")]
    [InlineData("Settings", "Settings", "escape")]
    public void The_rules_and_the_settings_open_by_keyboard_and_enter_on_back_or_escape_returns_to_the_lobby(string button, string scene, string back)
    {
        using var lobby = Lobby();
        // The button must be part of the tab ring, because only reaching it ends the loop.
        while (Focused(lobby) != button)
            Key(lobby, "tab");

        Key(lobby, "enter", 3);
        Assert.Equal(scene, lobby.SceneName);
        // Enter works only through the focused control, so Back must already have the focus;
        // escape leaves whichever control is focused.
        if (back == "enter")
            Assert.Equal("Back", Focused(lobby));

        Key(lobby, back, 2);
        Assert.Equal("Lobby", lobby.SceneName);
        Assert.Equal("Single Player", Focused(lobby));
    }
}
