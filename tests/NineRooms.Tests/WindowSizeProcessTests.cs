using NineRooms.Testing;
using NineRooms.Tests.Fixtures;

namespace NineRooms.Tests;

/// <summary>
/// A window kept larger than the screen it opens on comes up fitted and centred on it, and F11 switches to full screen
/// on the whole monitor and back to that window, each switch kept in the settings. Each case has a screen of its own
/// size, so no other test's window is where the keys go.
/// </summary>
[Trait("Category", "Slow")]
[Collection(WindowCollection.Name)]
public sealed class WindowSizeProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"nine-rooms-window-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [InlineData(1920, 1080, 3000, 2000, 1458, 972)]
    [InlineData(1280, 720, 1600, 900, 1152, 648)]
    public void A_window_larger_than_the_screen_opens_fitted_and_f11_goes_full_screen_and_back(
        int screenWidth, int screenHeight, int keptWidth, int keptHeight, int fittedWidth, int fittedHeight)
    {
        Requires.Tool("Xvfb");
        Requires.Tool("xdotool");
        using var display = VirtualDisplay.Start(screenWidth, screenHeight);
        var xdo = new XdoTool(display);
        Directory.CreateDirectory(folder);
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, $$"""{ "windowWidth": {{keptWidth}}, "windowHeight": {{keptHeight}} }""");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null };
        using var game = WindowStart.Open(environment, "wait 90\nquit\n", "--settings", settings);
        var window = xdo.WindowOf(game);

        // The window system applies a size and a place one after the other: each wait is for the whole of what it checks.
        var opened = WaitFor(xdo, window, g => Size(g) == (fittedWidth, fittedHeight) && g.X >= 0 && g.Y >= 0 && g.X + g.Width <= screenWidth && g.Y + g.Height <= screenHeight,
            $"{fittedWidth}x{fittedHeight} and all on the {screenWidth}x{screenHeight} screen");
        Assert.Equal((fittedWidth, fittedHeight), Size(opened));

        xdo.QuickKey(window, "F11");
        Assert.Equal((0, 0, screenWidth, screenHeight), WaitFor(xdo, window, g => g == (0, 0, screenWidth, screenHeight), $"the whole {screenWidth}x{screenHeight} screen"));
        WaitForKept(settings, "\"fullScreen\": true");

        xdo.QuickKey(window, "F11");
        Assert.Equal((fittedWidth, fittedHeight), Size(WaitFor(xdo, window, g => Size(g) == (fittedWidth, fittedHeight), $"{fittedWidth}x{fittedHeight}")));
        WaitForKept(settings, "\"fullScreen\": false");
        Assert.Contains($"\"windowWidth\": {fittedWidth}", File.ReadAllText(settings), StringComparison.Ordinal);
    }

    private static (int Width, int Height) Size((int X, int Y, int Width, int Height) g) => (g.Width, g.Height);

    /// <summary>
    /// The window's geometry once it is <paramref name="what"/> (the window system takes a frame or two, and may apply a
    /// size before the place that goes with it); fails with the last seen after 10 s.
    /// </summary>
    private static (int X, int Y, int Width, int Height) WaitFor(XdoTool xdo, string window, Func<(int X, int Y, int Width, int Height), bool> holds, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        var seen = xdo.Geometry(window);
        while (!holds(seen) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            seen = xdo.Geometry(window);
        }

        Assert.True(holds(seen), $"the window is {seen}, not {what}");
        return seen;
    }

    private static void WaitForKept(string settings, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.ReadAllText(settings).Contains(text, StringComparison.Ordinal) && DateTime.UtcNow < until)
            Thread.Sleep(100);
        Assert.Contains(text, File.ReadAllText(settings), StringComparison.Ordinal);
    }
}
