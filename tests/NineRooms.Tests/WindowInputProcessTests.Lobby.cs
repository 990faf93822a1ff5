using System.Globalization;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

// The lobby and its screens by real keys and the wheel.
public sealed partial class WindowInputProcessTests
{
    /// <summary>Keys a person presses one after the other, each in a frame of its own.</summary>
    private void Press(string window, params string[] keys)
    {
        foreach (var key in keys)
        {
            xdo!.QuickKey(window, key);
            Thread.Sleep(150);
        }
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public void The_lobby_and_the_settings_by_keyboard_alone_shift_tab_enter_the_arrows_and_escape()
    {
        RequireTools();
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-keys-{Guid.NewGuid():N}.json");
        const string script = """
            until "Single Player" 30
            wait 0.3
            log "lobby ready"
            until "Sound volume" 20
            wait 0.3
            log "settings ready"
            until "80%" 10
            log "volume set"
            until "Single Player" 10
            wait 0.3
            log "back in the lobby"
            until "intent======singlePlayer" 20
            quit
            """;
        try
        {
            using var game = WindowStart.Open(screen.Environment(), script, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture), "--settings", settings);
            var window = xdo!.WindowOf(game);
            game.WaitForLine("lobby ready");
            // Shift+Tab from the first button goes round to the last ones: the join field's Join, the field, Settings.
            Press(window, "shift+Tab", "shift+Tab", "shift+Tab", "Return");
            game.WaitForLine("settings ready");
            // The volume slider has the focus: two steps down.
            Press(window, "Left", "Left");
            game.WaitForLine("volume set");
            Press(window, "Escape");
            game.WaitForLine("back in the lobby");
            // A new screen's focus is its first button: single player.
            Press(window, "Return");

            AssertEnded(game);
            Assert.Contains("\"volume\": 80", File.ReadAllText(settings), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public void Two_hundred_matches_are_counted_scroll_under_the_wheel_and_the_focus_and_join_by_enter()
    {
        RequireTools();
        Requires.Root();
        var top = Shots.Fresh("lobby-200-matches");
        var scrolled = Shots.Fresh("lobby-200-matches-scrolled");
        using var lan = ManyHosts.Start(200);
        var script = $"""
            until "200 matches" 30
            wait 0.5
            screenshot "{top}"
            locate "Players"
            until "127.0.1.10" 20
            log "wheeled"
            until "127.0.1.20" 20
            wait 0.3
            screenshot "{scrolled}"
            log "focus on a row"
            until "Could not connect to a host at 127.0.1." 20
            quit
            """;
        var display = screen.Display!.Name;
        using var game = GameProcess.StartWith(
            [.. lan.Namespace.Prefix, "env", "-u", "WAYLAND_DISPLAY", "DISPLAY=" + display],
            script,
            "--broadcast", "127.0.0.1");
        var window = xdo!.WindowOf(game, 40);
        var (x, y) = Located(game, "Players");
        // Under the headings, over the list: the wheel turned towards the person scrolls down.
        xdo.Wheel(window, x, y + 60, notches: 30, down: true);
        game.WaitForLine("wheeled");
        // From the menu down into the list, and on down the rows: the list follows the focus.
        Press(window, [.. Enumerable.Repeat("Down", 14)]);
        game.WaitForLine("focus on a row");
        Press(window, "Return");

        AssertEnded(game);
        Assert.True(lan.Requests > 0);
        Assert.True(File.Exists(top) && File.Exists(scrolled), $"no screenshots at {top} and {scrolled}");
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public void Characters_typed_into_the_clicked_join_field_show_in_it()
    {
        RequireTools();
        const string script = """
            until "Join by code or address" 30
            locate "Join"
            until "192.0.2.7" 20
            quit
            """;
        using var game = StartWindow(script);
        var window = xdo!.WindowOf(game);
        var (x, y) = Located(game, "Join");
        // The field lies right over its button.
        xdo.QuickClick(window, x, y - 45);
        Thread.Sleep(200);
        xdo.Type(window, "192.0.2.7");

        AssertEnded(game);
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public void Tab_to_the_relay_field_and_type_what_is_typed_goes_in_at_once_and_tab_keeps_it()
    {
        RequireTools();
        var settings = Path.Combine(Path.GetTempPath(), $"nine-rooms-field-{Guid.NewGuid():N}.json");
        const string script = """
            until "Single Player" 30
            click "Settings"
            until "Sound volume" 20
            wait 0.3
            log "settings ready"
            until "127.0.0.1:3479|" 20
            log "typed"
            until "Relay user" 5
            wait 1
            quit
            """;
        try
        {
            using var game = WindowStart.Open(screen.Environment(), script, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture), "--settings", settings);
            var window = xdo!.WindowOf(game);
            game.WaitForLine("settings ready");
            // From the volume: full screen, the language, the relay's address; then typing, with no Enter first.
            Press(window, "Tab", "Tab", "Tab");
            xdo.Type(window, "127.0.0.1:3479");
            game.WaitForLine("typed");
            Press(window, "Tab");

            AssertEnded(game);
            Assert.Contains("\"relay\": \"127.0.0.1:3479\"", File.ReadAllText(settings), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(settings);
        }
    }
}
