using System.Diagnostics;
using NineRooms.Game.Frontend;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;
using Xunit.Abstractions;

namespace NineRooms.Tests;

/// <summary>The lobby as a player sees it in a real window under the virtual display: at the usual size and at the smallest the window allows.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyScreenshotTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void The_lobby_shows_its_menu_and_image_buttons_at_1280x720_and_at_the_smallest_window()
    {
        Requires.Display();
        Requires.Tool("xdotool");
        var large = Shots.Fresh("lobby-1280x720");
        var small = Shots.Fresh("lobby-smallest");
        // The lobby's discovery requests go to loopback only (the fixture's --broadcast).
        using var game = GameProcess.Start($"""
            until "Create Match" 30
            wait 1
            screenshot "{large}"
            wait 3
            screenshot "{small}"
            quit
            """);
        game.WaitForLine("screenshot saved to " + large, 60);
        // A player drags the window smaller than it may be; the window keeps its minimum.
        Xdotool("search", "--sync", "--all", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", Game.GameIdentity.ProductName, "windowsize", "%@", "640", "400");
        Assert.True(game.WaitForExit(60) == 0, game.Output);
        output.WriteLine($"screenshots: {large} {small}");

        var big = Picture.Load(large);
        Assert.Equal((1280, 720), (big.Width, big.Height));
        AssertLobby(big);
        var least = Picture.Load(small);
        Assert.Equal((LobbyLayout.MinimumWidth, LobbyLayout.MinimumHeight), (least.Width, least.Height));
        AssertLobby(least);
    }

    /// <summary>Not blank, the menu's tinted buttons in the main area, and both image buttons drawn in the top right.</summary>
    private static void AssertLobby(Picture shot)
    {
        Assert.True(shot.SampledColours() >= 6, $"the lobby looks blank: {shot.SampledColours()} colours");
        // Left of the column of the image buttons (and of the language button under them).
        var menu = shot.Bounds(c => c.R > 70 && c.B > 70 && c.G < 40, shot.Width - 145);
        Assert.True(menu is { Width: > 300, Height: > 150 }, $"no magenta menu buttons found: {menu}");
        var background = shot.Mean(new System.Numerics.Vector2(8, shot.Height / 2f), 4);
        var help = shot.Mean(new System.Numerics.Vector2(shot.Width - 35, 175), 20);
        var share = shot.Mean(new System.Numerics.Vector2(shot.Width - 70, 292), 40);
        Assert.True(Picture.Distance(help, background) > 40, $"no instructions button: {help} against the background {background}");
        Assert.True(Picture.Distance(share, background) > 40, $"no share button: {share} against the background {background}");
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
        Assert.True(process.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)}: {error}");
    }
}
