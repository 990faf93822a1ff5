using System.Globalization;
using NineRooms.Game.Scenes;
using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// The window as X11 has it: its icon property (_NET_WM_ICON, what taskbars and window lists show) holds the game's
/// icon in each of its sizes, pixel for pixel, and its class is the one the menu entry names; the Windows build's
/// window under Wine shows the same icon.
/// </summary>
[Collection(OwnScreenCollection.Name)]
[Trait("Category", "Slow")]
public sealed class WindowIconProcessTests(OwnScreen screen)
{
    [SkippableFact]
    public void The_window_carries_the_games_icon_in_every_size_and_the_menu_entrys_class()
    {
        Requires.Tool("Xvfb");
        Requires.Tool("xdotool");
        Requires.Tool("xprop");
        using var game = WindowStart.Open(screen.Environment(), "until \"Single Player\" 30\nwait 60\nquit\n");
        var window = new XdoTool(screen.Display!).WindowOf(game);
        game.WaitForLine("script: until matched \"Single Player\"");

        var images = Images(Property(window, "_NET_WM_ICON"));

        Assert.Equal(GameIcon.WindowSizes, images.Select(i => i.Size));
        Assert.All(images, i => Assert.Equal(GameIcon.Paint(i.Size), i.Rgba));
        Assert.Equal("WM_CLASS(STRING) = \"NineRooms\", \"NineRooms\"", Xprop(window, "WM_CLASS"));
    }

    [SkippableFact]
    public void The_windows_build_under_wine_gives_its_window_the_games_icon_too()
    {
        Requires.Tool("Xvfb");
        Requires.Tool("xdotool");
        Requires.Tool("xprop");
        Requires.Tool("wine");
        var program = Environment.GetEnvironmentVariable("NINEROOMS_WINDOWS_BUILD");
        Requires.That(program is { Length: > 0 } && File.Exists(program), "NINEROOMS_WINDOWS_BUILD names no published NineRooms.exe (.ci/run sets it after dotnet publish -r win-x64)");
        var wine = Directory.CreateTempSubdirectory("nine-rooms-wine-").FullName;
        var environment = new Dictionary<string, string?>(screen.Environment()) { ["WINEPREFIX"] = wine, ["WINEDEBUG"] = "-all", ["HOME"] = wine };
        try
        {
            using (var game = GameProcess.StartProgram(["wine", program!], environment, "until \"Single Player\" 60\nwait 60\nquit\n", "--verbose"))
            {
                game.WaitForLine("script: until matched \"Single Player\"", 120);
                var window = new XdoTool(screen.Display!).WindowOf(game);

                // Wine hands the window system the sizes it asks of the program's window (its title bar's and its taskbar's).
                var images = Images(Property(window, "_NET_WM_ICON"));
                Assert.NotEmpty(images);
                Assert.All(images, i => Assert.Equal(GameIcon.Paint(i.Size), i.Rgba));
            }

            // Wine's own server for this folder ends a few seconds after its last program.
            using var server = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("wineserver", "-w") { Environment = { ["WINEPREFIX"] = wine } })!;
            server.WaitForExit(TimeSpan.FromSeconds(30));
        }
        finally
        {
            Directory.Delete(wine, recursive: true);
        }
    }

    /// <summary>The images of an icon property: width, height, then each pixel as one number (alpha, red, green, blue from the high byte down).</summary>
    private static List<(int Size, byte[] Rgba)> Images(List<uint> icon)
    {
        var images = new List<(int Size, byte[] Rgba)>();
        for (var at = 0; at < icon.Count;)
        {
            var (width, height) = ((int)icon[at], (int)icon[at + 1]);
            Assert.Equal(width, height);
            var rgba = icon.Skip(at + 2).Take(width * height).SelectMany(p => new[] { (byte)(p >> 16), (byte)(p >> 8), (byte)p, (byte)(p >> 24) }).ToArray();
            images.Add((width, rgba));
            at += 2 + (width * height);
        }

        return images;
    }

    /// <summary>A property of 32-bit numbers, read with xprop as decimal numbers.</summary>
    private List<uint> Property(string window, string name)
    {
        var said = Xprop(window, "-notype", "-f", name, "32c", name);
        Assert.StartsWith($"{name} = ", said, StringComparison.Ordinal);
        return [.. said[(name.Length + 3)..].Split(',', StringSplitOptions.TrimEntries).Select(n => uint.Parse(n, CultureInfo.InvariantCulture))];
    }

    private string Xprop(string window, params string[] arguments)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = screen.Display!.Name;
        foreach (var a in new[] { "-id", window }.Concat(arguments))
            info.ArgumentList.Add(a);
        using var xprop = System.Diagnostics.Process.Start(info)!;
        var output = xprop.StandardOutput.ReadToEnd();
        Assert.True(xprop.WaitForExit(TimeSpan.FromSeconds(10)), "xprop did not end");
        Assert.True(xprop.ExitCode == 0, $"xprop {string.Join(' ', arguments)}: {xprop.StandardError.ReadToEnd()}");
        return output.Trim();
    }
}
