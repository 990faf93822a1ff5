/*
 * Starts the game in a window with a script that saves two pictures of one screen, then judges the
 * pictures by their colours. The script and the test run side by side: once the first picture is
 * reported saved, Xdotool asks for a smaller window while the script sits in its 3 second wait,
 * and the second picture shows the result. The files are loaded after the game has exited with
 * code 0. The lobby pictures go through AssertLobby, the settings pictures through checks in their
 * own test, and both find the focused control by IsFocusRing.
 */
using System.Diagnostics;
using NineRooms.Game.Frontend;
using NineRooms.Game.Text;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>The lobby as a player sees it in a real window under the virtual display: at the usual size and at the smallest the window allows.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyScreenshotTests(ITestOutputHelper output)
{
    [SkippableTheory]
    [Trait("Category", "Slow")]
    [InlineData("en")]
    [InlineData("fr")]
    public void The_lobby_shows_its_menu_and_image_buttons_with_its_first_button_focused_at_1280x720_and_at_the_smallest_window(string language)
    {
        Requires.Display();
        Requires.Tool("xdotool");
        Assert.True(Language.TryParse(language, out var id));
        var large = Shots.Fresh($"lobby-1280x720-{language}");
        var small = Shots.Fresh($"lobby-smallest-{language}");
        // The lobby's discovery requests go to loopback only (the fixture's --broadcast).
        using var game = GameProcess.Start($"""
            until "{GameText.In(id, TextKey.LabelCreateMatch)}" 30
            wait 1
            screenshot "{large}"
            wait 3
            screenshot "{small}"
            quit
            """, "--lang", language, "--settings", Path.Combine(Path.GetTempPath(), $"nine-rooms-shot-{Guid.NewGuid():N}.json"));
        // Resizing before this line appears could shrink the first picture; resizing more than
        // about 3 seconds after it would miss the second.
        game.WaitForLine("screenshot saved to " + large, 60);
        // A player drags the window smaller than it may be; the window keeps its minimum.
        Xdotool("search", "--sync", "--all", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", Game.GameIdentity.ProductName, "windowsize", "%@", "640", "400");
        Assert.True(game.WaitForExit(60) == 0, game.Output);
        output.WriteLine($"screenshots: {large} {small}");

        var big = Picture.Load(large);
        Assert.Equal((1280, 720), (big.Width, big.Height));
        AssertLobby(big);
        var least = Picture.Load(small);
        // The request was for 640 by 400, so equality with the layout's minimum shows that the
        // window stopped there and did not take the size asked for.
        Assert.Equal((LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight), (least.Width, least.Height));
        AssertLobby(least);
    }

    [SkippableTheory]
    [Trait("Category", "Slow")]
    [InlineData("en")]
    [InlineData("fr")]
    public void The_settings_screen_shows_its_rows_with_the_volume_focused_at_1280x720_and_at_the_smallest_window(string language)
    {
        Requires.Display();
        Requires.Tool("xdotool");
        Assert.True(Language.TryParse(language, out var id));
        var large = Shots.Fresh($"settings-1280x720-{language}");
        var small = Shots.Fresh($"settings-smallest-{language}");
        // The script opens the settings by clicking the translated label, so the label has to be
        // in the same language as the --lang argument.
        using var game = GameProcess.Start($"""
            until "{GameText.In(id, TextKey.Settings)}" 30
            click "{GameText.In(id, TextKey.Settings)}"
            until "{GameText.In(id, TextKey.SettingVolume)}" 10
            wait 1
            screenshot "{large}"
            wait 3
            screenshot "{small}"
            quit
            """, "--lang", language, "--settings", Path.Combine(Path.GetTempPath(), $"nine-rooms-shot-{Guid.NewGuid():N}.json"));
        game.WaitForLine("screenshot saved to " + large, 60);
        // %@ stands for the windows the search found, and --sync makes xdotool wait for a match
        // instead of giving up on a window that is not there yet.
        Xdotool("search", "--sync", "--all", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", Game.GameIdentity.ProductName, "windowsize", "%@", "640", "400");
        Assert.True(game.WaitForExit(60) == 0, game.Output);
        output.WriteLine($"screenshots: {large} {small}");

        foreach (var shot in new[] { Picture.Load(large), Picture.Load(small) })
        {
            Assert.True(shot.SampledColours() >= 4, $"the settings screen looks blank: {shot.SampledColours()} colours");
            // The slider's thumb, with the focus ring round it, in the column's right part.
            var ring = shot.Bounds(IsFocusRing);
            // A missing ring is null, which fails the pattern before ring.Value is read. At 1280
            // wide the ring has to begin right of 426.
            Assert.True(ring is { Width: >= 12 and < 60, Height: >= 20 and < 60 } && ring.Value.X > shot.Width / 3, $"no focused slider: {ring}");
        }
    }

    /// <summary>The colour the window draws the keyboard's focus in.</summary>
    private static bool IsFocusRing(Raylib_cs.Color c) => c.R < 60 && c.G > 170 && c.B > 220;

    /// <summary>Not blank, the menu's tinted buttons in the main area, the first focused, and both image buttons drawn in the top right.</summary>
    private static void AssertLobby(Picture shot)
    {
        var ring = shot.Bounds(IsFocusRing);
        Assert.True(ring is { Width: > 300, Height: > 40 and < 120 } && ring.Value.Y < shot.Height / 2, $"no focus ring round the first button: {ring}");
        Assert.True(shot.SampledColours() >= 6, $"the lobby looks blank: {shot.SampledColours()} colours");
        // Left of the column of the image buttons (and of the language button under them).
        var menu = shot.Bounds(c => c.R > 70 && c.B > 70 && c.G < 40, shot.Width - 145);
        Assert.True(menu is { Width: > 300, Height: > 150 }, $"no magenta menu buttons found: {menu}");
        var background = shot.Mean(new System.Numerics.Vector2(8, shot.Height / 2f), 4);
        // Both buttons are sampled at fixed distances from the right and top edges, so the same
        // offsets serve the two window sizes.
        var help = shot.Mean(new System.Numerics.Vector2(shot.Width - 35, 175), 20);
        var share = shot.Mean(new System.Numerics.Vector2(shot.Width - 70, 292), 40);
        Assert.True(Picture.Distance(help, background) > 40, $"no instructions button: {help} against the background {background}");
        Assert.True(Picture.Distance(share, background) > 40, $"no share button: {share} against the background {background}");
        // At 1280 wide the search above stops at 1135 but the menu must end by 1130, so a menu
        // that runs too far right is still seen to cross the limit. Keep the search limit the
        // larger of the two.
        Assert.True(menu!.Value.X + menu.Value.Width <= shot.Width - 150, $"the menu {menu} reaches under the share button");
    }

    private static void Xdotool(params string[] arguments)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        // ExitCode can be read only once the process has ended, so the wait has to succeed first.
        Assert.True(process.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)}: {error}");
    }
}
