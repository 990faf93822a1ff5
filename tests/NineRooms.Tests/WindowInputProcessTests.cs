using System.Globalization;
using System.Text.RegularExpressions;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The real program in a real window, driven by X input events as a person's mouse and keyboard make them,
/// each press followed at once by its release: quicker than one frame, as a touchpad tap is.
/// The screen is the tests' own, so no window of another test can be where the click lands.
/// </summary>
[Collection(OwnScreenCollection.Name)]
[Trait("Category", "Slow")]
public sealed partial class WindowInputProcessTests(OwnScreen screen)
{
    private XdoTool? xdo;

    private void RequireTools()
    {
        Requires.Tool("Xvfb");
        Requires.Tool("xdotool");
        xdo = new XdoTool(screen.Display!);
    }

    private GameProcess StartWindow(string script) =>
        WindowStart.Open(screen.Environment(), script, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits for the script's "located" line and returns the centre it names.</summary>
    private static (int X, int Y) Located(GameProcess game, string label)
    {
        var prefix = $"script: located \"{label}\" at ";
        game.WaitForLine(prefix);
        var line = game.Lines.Last(l => l.Contains(prefix, StringComparison.Ordinal));
        var match = Centre().Match(line[(line.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..]);
        Assert.True(match.Success, line);
        return (int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private void AssertEnded(GameProcess game)
    {
        Assert.True(game.WaitForExit(60) == 0, $"{game.Output}\n--- the display server:\n{screen.Display!.Messages}");
        Assert.DoesNotContain("read once a frame", game.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_quick_click_on_single_player_starts_the_match()
    {
        RequireTools();
        const string script = """
            until "Single Player" 30
            locate "Single Player"
            until "intent======singlePlayer" 20
            quit
            """;
        using var game = StartWindow(script);

        var window = xdo!.WindowOf(game);
        var (x, y) = Located(game, "Single Player");
        xdo.QuickClick(window, x, y);

        AssertEnded(game);
    }

    [SkippableFact]
    public void In_a_match_a_quick_click_on_a_move_pad_and_a_quick_key_tap_each_move_one_room()
    {
        RequireTools();
        // The player starts in room 1, the computer in room 9: neither of its first two turns can reach
        // rooms 1 or 2, so the match is still on when the key is tapped.
        const string script = """
            until "Single Player" 30
            click "Single Player"
            until "YOUR TURN" 30
            locate "mright"
            until "You are in room 2" 20
            until "OPPONENT TURN" 10
            until "YOUR TURN" 30
            log "ready for a key"
            until "You are in room 5" 20
            quit
            """;
        using var game = StartWindow(script);

        var window = xdo!.WindowOf(game);
        var (x, y) = Located(game, "mright");
        xdo.QuickClick(window, x, y);
        game.WaitForLine("ready for a key");
        xdo.QuickKey(window, "w");

        AssertEnded(game);
    }

    [SkippableFact]
    public void On_a_french_keyboard_the_keys_that_type_w_and_a_move_up_and_left_and_q_leaves()
    {
        Requires.Tool("Xvfb");
        Requires.Tool("xdotool");
        Requires.Tool("setxkbmap");
        // A screen of this test's own: the layout is the X server's, and the others expect a US one.
        using var french = VirtualDisplay.Start();
        using (var layout = System.Diagnostics.Process.Start("setxkbmap", ["-display", french.Name, "fr"]))
        {
            layout.WaitForExit();
            Assert.Equal(0, layout.ExitCode);
        }

        var keys = new XdoTool(french);
        // Rooms 1 and 2 are out of the computer's reach for its first two turns; "q" leaves before its third can land.
        const string script = """
            until "Single Player" 30
            click "Single Player"
            until "YOUR TURN" 30
            log "ready for d"
            until "You are in room 2" 20
            until "OPPONENT TURN" 10
            until "YOUR TURN" 30
            log "ready for a"
            until "You are in room 1" 20
            until "OPPONENT TURN" 10
            until "YOUR TURN" 30
            log "ready for w"
            until "You are in room 4" 20
            log "ready for q"
            until "Single Player" 20
            quit
            """;
        using var game = WindowStart.Open(new Dictionary<string, string?> { ["DISPLAY"] = french.Name, ["WAYLAND_DISPLAY"] = null }, script, "--port", GameProcess.FreePort().ToString(CultureInfo.InvariantCulture));
        var window = keys.WindowOf(game);
        foreach (var key in new[] { "d", "a", "w", "q" })
        {
            game.WaitForLine($"ready for {key}");
            // xdotool sends the key code that types this letter in the server's layout, as a French keyboard does.
            keys.QuickKey(window, key);
        }

        Assert.True(game.WaitForExit(60) == 0, $"{game.Output}\n--- the display server:\n{french.Messages}");
    }

    [GeneratedRegex(@"^(\d+) (\d+)")]
    private static partial Regex Centre();
}
