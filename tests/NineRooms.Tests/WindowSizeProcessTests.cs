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

        var opened = WaitForSize(xdo, window, fittedWidth, fittedHeight);
        Assert.True(opened.X >= 0 && opened.Y >= 0 && opened.X + opened.Width <= screenWidth && opened.Y + opened.Height <= screenHeight, $"the window {opened} is not all on the {screenWidth}x{screenHeight} screen");

        xdo.QuickKey(window, "F11");
        Assert.Equal((0, 0, screenWidth, screenHeight), WaitForSize(xdo, window, screenWidth, screenHeight));
        WaitForKept(settings, "\"fullScreen\": true");

        xdo.QuickKey(window, "F11");
        Assert.Equal((fittedWidth, fittedHeight), Size(WaitForSize(xdo, window, fittedWidth, fittedHeight)));
        WaitForKept(settings, "\"fullScreen\": false");
        Assert.Contains($"\"windowWidth\": {fittedWidth}", File.ReadAllText(settings), StringComparison.Ordinal);
    }

    private static (int Width, int Height) Size((int X, int Y, int Width, int Height) g) => (g.Width, g.Height);

    /// <summary>The window's geometry once it has the size (the window system takes a frame or two), or the last seen after 10 s.</summary>
    private static (int X, int Y, int Width, int Height) WaitForSize(XdoTool xdo, string window, int width, int height)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        var seen = xdo.Geometry(window);
        while ((seen.Width, seen.Height) != (width, height) && DateTime.UtcNow < until)
        {
            Thread.Sleep(100);
            seen = xdo.Geometry(window);
        }

        Assert.True((seen.Width, seen.Height) == (width, height), $"the window is {seen}, not {width}x{height}");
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
